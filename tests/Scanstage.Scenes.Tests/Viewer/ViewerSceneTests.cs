/*
 * Loads the viewer on small test clouds and checks the framing of the camera, the change from file
 * axes to scene axes, the splitting of large clouds, the export button and the handling of extreme
 * coordinates. Document writes a cloud of known bounds and opens it; Load starts the viewer scene
 * on that document and runs a single step. A file has to be opened before Load is called, and
 * tests that need special coordinates write their own. Results are read from the camera, the
 * OpenedCloud meshes and named scene objects.
 */
using System.Numerics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.PointClouds;
using Scanstage.PointClouds.Viewing;
using Scanstage.Scenes.Builders;
using Scanstage.Scenes.Common;
using Scanstage.Scenes.Viewer;
using Scanstage.Testing;

namespace Scanstage.Scenes.Tests.Viewer;

public sealed class ViewerSceneTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("scanstage-viewer-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>A cloud file of points spread over a box of <paramref name="size"/> (file axes) about <paramref name="centre"/>.</summary>
    private CloudDocument Document(Vector3 centre, Vector3 size, int count = 500, string name = "c.pcd")
    {
        // Needs a count of at least 2, because the first two points are overwritten with opposite
        // corners of the box.
        var points = new CloudPoint[count];
        // A fixed seed gives the same points from run to run, so a framing failure can be
        // repeated.
        var random = new Engine.Runtime.RandomSource(4);
        for (int i = 0; i < count; i++)
        {
            var p = centre + (new Vector3(random.Value, random.Value, random.Value) - new Vector3(0.5f)) * size;
            points[i] = new CloudPoint(p.X, p.Y, p.Z, i % 100, (ushort)(i % 16), 0f);
        }
        // The box's corners themselves, so the bounds are exactly the box.
        points[0] = new CloudPoint(centre.X - size.X / 2, centre.Y - size.Y / 2, centre.Z - size.Z / 2);
        points[1] = new CloudPoint(centre.X + size.X / 2, centre.Y + size.Y / 2, centre.Z + size.Z / 2);
        string path = Path.Combine(dir, name);
        PointCloudFile.Write(path, PointCloudData.Unorganized(points));
        var document = new CloudDocument();
        document.Open(path);
        return document;
    }

    private static Scene Load(CloudDocument document, int width = 1280, int height = 720) =>
        SceneHost.Start(m => SceneRegistry.RegisterAll(m, document), SceneRegistry.Viewer, steps: 1, width: width, height: height).Scene;

    /// <summary>
    /// The cases vary what limits the framing: clouds far from the origin, long thin boxes, nearly
    /// flat ones, and both landscape and portrait windows.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 2f, 2f, 2f, 1280, 720)]
    [InlineData(250f, -40f, 3f, 120f, 80f, 10f, 1280, 720)]
    [InlineData(10f, 5f, 0f, 0.3f, 40f, 0.2f, 800, 600)]
    [InlineData(-3f, 0f, 12f, 500f, 500f, 30f, 720, 1280)]
    [InlineData(0f, 0f, 0.2f, 4f, 4f, 0.4f, 800, 600)]
    [InlineData(0f, 0f, 0.2f, 3f, 20f, 0.4f, 1280, 720)]
    public void TheCameraSeesTheWholeCloudFillingMostOfTheWindow(float cx, float cy, float cz, float sx, float sy, float sz, int width, int height)
    {
        var document = Document(new Vector3(cx, cy, cz), new Vector3(sx, sy, sz));
        var scene = Load(document, width, height);
        var camera = scene.MainCamera!;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var p in OpenedCloudArea.ScenePoints(document.Result!.Cloud))
        {
            var s = camera.WorldToScreenPoint(p);
            // Depth is checked as well as window position, since a point behind the camera can
            // still project to coordinates inside the window.
            Assert.True(s.Z > camera.nearClipPlane && s.Z < camera.farClipPlane, $"point {p} at depth {s.Z}");
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        var size = new Vector2(width, height);
        Assert.True(min.X >= 0f && min.Y >= 0f && max.X <= width && max.Y <= height, $"the cloud spans {min} to {max} of {size}");
        // The cloud meets about four fifths of the window on its tighter side, centred.
        var share = (max - min) / size;
        // Only the tighter side has to reach Fill: a cloud 576 pixels high in a 720 pixel window
        // has a share of 0.8, even if its width leaves much of the window free.
        Assert.InRange(MathF.Max(share.X, share.Y), CloudFraming.Fill - 0.02f, CloudFraming.Fill + 0.005f);
        var middle = (min + max) * 0.5f - size * 0.5f;
        Assert.True(MathF.Abs(middle.X) < 0.06f * width && MathF.Abs(middle.Y) < 0.06f * height, $"the cloud's middle is {middle} off the window's");
        // The camera orbits about a point in the cloud's box, as F leaves it, even for a flat
        // cloud seen from above (whose middle depth straight ahead lies well under it).
        var bounds = OpenedCloud.SceneBounds(document.Result!.Cloud);
        var pivot = camera.Transform.Position + camera.Transform.Forward * camera.orbitDistance;
        // Rounding grows with the cloud, so the slack does too: 0.35 for an extents length of 350,
        // and no less than 0.001 for small ones.
        var slack = new Vector3(1e-3f * MathF.Max(1f, bounds.Extents.Length()));
        // Max with the lower corner leaves pivot unchanged only if no component lies below it, and
        // Min does the same for the upper corner; together they test that the pivot is inside the
        // box.
        Assert.True(Vector3.Max(pivot, bounds.Min - slack) == pivot && Vector3.Min(pivot, bounds.Max + slack) == pivot, $"pivot {pivot}, box {bounds.Min}..{bounds.Max}");
    }

    [Fact]
    public void TheCloudIsShownInTheSceneFrame()
    {
        // Point 0 is the box's low corner (9.5, 1.5, 0.5) in file axes, which becomes (-1.5, 0.5,
        // 9.5) in the scene; the file's x of about 10 therefore turns up as the mesh centre's Z.
        var document = Document(new Vector3(10f, 2f, 1f), new Vector3(1f, 1f, 1f), count: 50);
        var scene = Load(document);
        var cloud = scene.Find(OpenedCloudArea.CloudName)!.GetComponent<OpenedCloud>()!;
        var mesh = Assert.Single(cloud.Meshes);
        Assert.Equal(50, mesh.VertexCount);
        Assert.Equal(MeshTopology.Points, mesh.GetTopology());
        // File x forward, y left, z up: the scene's Z, −X and Y.
        var first = document.Result!.Cloud.Points[0];
        Assert.Equal(new Vector3(-first.Y, first.Z, first.X), mesh.Vertices[0]);
        Assert.InRange(mesh.Bounds.Center.Z, 9f, 11f);
        // The ground lies just under the cloud, hidden until the view panel shows it.
        var ground = scene.FindIncludingInactive(SceneKit.GroundName)!;
        Assert.False(ground.ActiveSelf);
        Assert.InRange(ground.Transform.Position.Y, mesh.Bounds.Min.Y - 0.1f, mesh.Bounds.Min.Y);
    }

    [Fact]
    public void ALargeCloudIsSplitIntoMeshesOfAtMostTheChunkSize()
    {
        // Ten points over the chunk size must leave a full mesh followed by one of 10, not two
        // halves.
        var document = Document(Vector3.Zero, new Vector3(50f), count: OpenedCloud.ChunkPoints + 10, name: "big.pcd");
        var scene = Load(document);
        var cloud = scene.Find(OpenedCloudArea.CloudName)!.GetComponent<OpenedCloud>()!;
        Assert.Equal([OpenedCloud.ChunkPoints, 10], cloud.Meshes.Select(m => m.VertexCount));
    }

    [Fact]
    public void WithNothingOpenTheViewerSaysHowToOpenAFile()
    {
        var scene = Load(new CloudDocument());
        Assert.Empty(scene.Find(OpenedCloudArea.CloudName)!.GetComponent<OpenedCloud>()!.Meshes);
        Assert.Contains(scene.FindComponents<Engine.Widgets.TextLabel>(), l => l.text == ViewerPanel.NothingOpen);
        // Nothing to save: the export button is greyed out, not a click that ends in an error.
        var export = Assert.Single(scene.FindComponents<Engine.Widgets.Button>(), b => b.label == ExportSetup.ExportButtonLabel);
        Assert.False(export.interactable);
        Assert.Equal(0, scene.Log.ErrorCount);
    }

    [Fact]
    public void WithACloudOpenTheExportButtonIsLive()
    {
        var scene = Load(Document(Vector3.Zero, Vector3.One, count: 20));
        var export = Assert.Single(scene.FindComponents<Engine.Widgets.Button>(), b => b.label == ExportSetup.ExportButtonLabel);
        Assert.True(export.interactable);
    }

    /// <summary>
    /// Finite coordinates whose box overflows a float (its size, its centre or its radius): the
    /// view and the clip handles must not take infinities from it.
    /// </summary>
    [Theory]
    [InlineData(3e38f)]
    [InlineData(1e25f)]
    public void ACloudTooWideToMeasureLeavesTheViewAndHandlesFinite(float far)
    {
        string path = Path.Combine(dir, "far.pcd");
        // With 3e38 the box's width is 6e38, past the float limit of about 3.4e38. With 1e25 the
        // width of 2e25 fits, but its square, needed for a length, is 4e50 and overflows.
        PointCloudFile.Write(path, PointCloudData.Unorganized(
        [
            new CloudPoint(far, far, far), new CloudPoint(-far, -far, far), new CloudPoint(1f, 2f, 3f),
        ]));
        var document = new CloudDocument();
        document.Open(path);
        var scene = Load(document);

        var camera = scene.MainCamera!;
        // Length squares the components, so this also fails for a position that is finite but too
        // large to measure.
        Assert.True(float.IsFinite(camera.Transform.Position.Length()), $"camera at {camera.Transform.Position}");
        Assert.True(float.IsFinite(camera.farClipPlane));
        foreach (var name in new[] { ViewerClouds.CentreName, ClipPanel.ClipBoxName, ClipPanel.ClipPlaneName })
        {
            // Looked up among inactive objects too, so a clip handle that is hidden when the scene
            // starts is still checked.
            var t = scene.FindIncludingInactive(name)!.Transform;
            Assert.True(float.IsFinite(t.Position.Length()) && float.IsFinite(t.LocalScale.Length()), $"{name}: {t.Position} {t.LocalScale}");
        }
        Assert.Equal(0, scene.Log.ErrorCount);
    }

    [Fact]
    public void AViewpointBeyondFloatRangeLeavesRangeMeasuredFromTheCloudsOrigin()
    {
        // Written as text because the viewpoint's x, 1e39, is beyond what a float can hold;
        // converted to one it becomes infinity. The points themselves are ordinary, so only the
        // viewpoint can bring in a value that is not finite.
        string path = Path.Combine(dir, "viewpoint.pcd");
        File.WriteAllText(path, "VERSION 0.7\nFIELDS x y z\nSIZE 4 4 4\nTYPE F F F\nCOUNT 1 1 1\nWIDTH 2\nHEIGHT 1\n"
            + "VIEWPOINT 1e39 0 0 1 0 0 0\nPOINTS 2\nDATA ascii\n0 0 0\n5 5 5\n");
        var document = new CloudDocument();
        document.Open(path);
        var scene = Load(document);
        var viewpoint = scene.FindIncludingInactive(ViewerClouds.ViewpointName)!.Transform;
        Assert.True(float.IsFinite(viewpoint.Position.Length()), $"viewpoint at {viewpoint.Position}");
        Assert.Equal(0, scene.Log.ErrorCount);
    }
}

