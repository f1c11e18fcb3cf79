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
        var points = new CloudPoint[count];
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

    [Theory]
    [InlineData(0f, 0f, 0f, 2f, 2f, 2f, 1280, 720)]
    [InlineData(250f, -40f, 3f, 120f, 80f, 10f, 1280, 720)]
    [InlineData(10f, 5f, 0f, 0.3f, 40f, 0.2f, 800, 600)]
    [InlineData(-3f, 0f, 12f, 500f, 500f, 30f, 720, 1280)]
    public void TheCameraSeesTheWholeCloud(float cx, float cy, float cz, float sx, float sy, float sz, int width, int height)
    {
        var document = Document(new Vector3(cx, cy, cz), new Vector3(sx, sy, sz));
        var scene = Load(document, width, height);
        var camera = scene.MainCamera!;
        var bounds = OpenedCloud.SceneBounds(document.Result!.Cloud);
        for (int corner = 0; corner < 8; corner++)
        {
            var e = bounds.Extents;
            var p = bounds.Center + new Vector3((corner & 1) == 0 ? -e.X : e.X, (corner & 2) == 0 ? -e.Y : e.Y, (corner & 4) == 0 ? -e.Z : e.Z);
            var s = camera.WorldToScreenPoint(p);
            Assert.True(s.Z > camera.nearClipPlane && s.Z < camera.farClipPlane, $"corner {p} at depth {s.Z}");
            Assert.InRange(s.X, 0f, width);
            Assert.InRange(s.Y, 0f, height);
        }
        // The camera orbits about the cloud's centre.
        var pivot = camera.Transform.Position + camera.Transform.Forward * camera.orbitDistance;
        Assert.True(Vector3.Distance(pivot, bounds.Center) < 1e-3f * camera.orbitDistance + 1e-3f, $"pivot {pivot}, centre {bounds.Center}");
    }

    [Fact]
    public void TheCloudIsShownInTheSceneFrame()
    {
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
        // The ground lies just under the cloud.
        Assert.InRange(scene.Find(SceneKit.GroundName)!.Transform.Position.Y, mesh.Bounds.Min.Y - 0.1f, mesh.Bounds.Min.Y);
    }

    [Fact]
    public void ALargeCloudIsSplitIntoMeshesOfAtMostTheChunkSize()
    {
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
        PointCloudFile.Write(path, PointCloudData.Unorganized(
        [
            new CloudPoint(far, far, far), new CloudPoint(-far, -far, far), new CloudPoint(1f, 2f, 3f),
        ]));
        var document = new CloudDocument();
        document.Open(path);
        var scene = Load(document);

        var camera = scene.MainCamera!;
        Assert.True(float.IsFinite(camera.Transform.Position.Length()), $"camera at {camera.Transform.Position}");
        Assert.True(float.IsFinite(camera.farClipPlane));
        foreach (var name in new[] { ViewerClouds.CentreName, ClipPanel.ClipBoxName, ClipPanel.ClipPlaneName })
        {
            var t = scene.FindIncludingInactive(name)!.Transform;
            Assert.True(float.IsFinite(t.Position.Length()) && float.IsFinite(t.LocalScale.Length()), $"{name}: {t.Position} {t.LocalScale}");
        }
        Assert.Equal(0, scene.Log.ErrorCount);
    }

    [Fact]
    public void AViewpointBeyondFloatRangeLeavesRangeMeasuredFromTheCloudsOrigin()
    {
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

