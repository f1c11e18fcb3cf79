/*
 * Checks how the Street scene's sensor cloud is coloured, labelled, pointed at and clipped, from
 * the panel widgets down to the mesh and material that are drawn. Every test loads its own scene
 * with LoadStreet, and Widget finds the panel controls by label. A change made on a panel or on
 * CloudLook is followed by a step before the mesh, material or hover text is read, since those are
 * brought up to date as frames run. Class colours are compared with the labels the lidar itself
 * reports in its last revolution.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Masks;
using Scanstage.PointClouds.Colouring;
using Scanstage.PointClouds.Display;
using Scanstage.Scenes.Builders;
using Scanstage.Scenes.Street;
using Scanstage.Semantics;
using Scanstage.Sensors;
using Scanstage.Testing;
using Scanstage.Tools.Hover;

namespace Scanstage.Scenes.Tests.Street;

public class StreetCloudsTests
{
    private static (HeadlessRunner Runner, Scene Scene) LoadStreet() =>
        SceneHost.Start(SceneRegistry.RegisterAll, SceneRegistry.Street, steps: 2);

    /// <summary>
    /// Looks through inactive objects too, so a control is found even while its panel is closed.
    /// The label must match the object's name exactly, and a missing control throws with the type,
    /// label and panel instead of returning null.
    /// </summary>
    private static T Widget<T>(Scene scene, string panel, string label) where T : Widget
    {
        foreach (var w in scene.FindIncludingInactive(panel)!.GetComponentsInChildren<T>(true))
            if (w.SceneObject.Name == label) return w;
        throw new InvalidOperationException($"no {typeof(T).Name} '{label}' on {panel}");
    }

    [Fact]
    public void TheSensorCloudStartsByIntensityAndOffersOnlyWhatTheSensorGives()
    {
        var (_, scene) = LoadStreet();
        var look = scene.FindComponent<CloudLook>()!;
        Assert.Equal(ColourMode.Intensity, look.Mode);
        // SetMode refuses a mode the cloud has no data for and returns false. The selector leaves
        // the same mode out of its options below.
        Assert.False(look.SetMode(ColourMode.Rgb));
        Assert.Equal(scene.FindComponent<SpinningLidar>()!.Profile.Channels, look.rings);
        var modes = Widget<Selector>(scene, StreetClouds.CloudPanelName, CloudPanel.ModeLabel).options;
        Assert.Equal(new[] { "White", "Height", "Range", "Intensity", "Ring", "Sensor", "Class" }, modes);
    }

    [Fact]
    public void InClassModeEachPointShowsItsClassColourAndTheLegendNamesTheClassesSeen()
    {
        var (runner, scene) = LoadStreet();
        var look = scene.FindComponent<CloudLook>()!;
        var lidar = scene.FindComponent<SensorRig>()!.Sensors[0];
        runner.Step(30);
        // K cycles to it, as a user would reach it.
        while (look.Mode != ColourMode.Class) Assert.NotEqual(ColourMode.Intensity, look.CycleMode());
        runner.Step(1);
        var material = look.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal((float)ColourMode.Class, material.GetFloat(CloudLookNames.ColourMode));
        Assert.Equal(CloudLookNames.ClassFromColour, material.GetFloat(CloudLookNames.ClassSource));

        // Keyed by the exact position, which works because the mesh holds the same float values as
        // the returns. If two returns share a position, the later label wins.
        var labelAt = new Dictionary<Vector3, ushort>();
        foreach (var p in lidar.LastRevolution)
            if (p.Hit) labelAt[p.WorldPosition] = p.Label;
        var mesh = look.GetComponent<SensorCloud>()!.Mesh!;
        int car = 0, road = 0;
        var carColour = SemanticClasses.Get(SemanticClasses.CarId).Colour;
        var roadColour = SemanticClasses.Get(SemanticClasses.RoadId).Colour;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            // Vertices with no hit of the last revolution at their position have no label to
            // compare with and are skipped.
            if (!labelAt.TryGetValue(mesh.Vertices[i], out var label)) continue;
            var c = mesh.Colors[i];
            // Red, green and blue are compared one by one, and alpha is left out of the check.
            if (label == SemanticClasses.CarId) { car++; Assert.Equal((carColour.R, carColour.G, carColour.B), (c.R, c.G, c.B)); }
            else if (label == SemanticClasses.RoadId) { road++; Assert.Equal((roadColour.R, roadColour.G, roadColour.B), (c.R, c.G, c.B)); }
            else Assert.NotEqual((carColour.R, carColour.G, carColour.B), (c.R, c.G, c.B));
        }
        // Proves the loop compared enough points, since one that skipped every vertex would pass
        // without a single check.
        Assert.True(car > 50 && road > 1000, $"{car} car and {road} road points drawn");

        var present = new List<SemanticClass>();
        // Fills the list it is given instead of returning one.
        look.PresentClasses(present);
        var names = present.Select(c => c.Name).ToList();
        Assert.Contains("car", names);
        Assert.Contains("road", names);
        Assert.Contains("building", names);
        Assert.DoesNotContain("parking", names);
        // Comparing the list with a copy sorted by id shows that it was already in id order.
        Assert.Equal(present.OrderBy(c => c.Id).ToList(), present);
    }

    [Fact]
    public void PointingAtACarPointInClassModeNamesItsClassAndInstance()
    {
        var (runner, scene) = LoadStreet();
        var look = scene.FindComponent<CloudLook>()!;
        var rig = scene.FindComponent<SensorRig>()!;
        var hover = scene.FindComponent<PointLabelHover>()!;
        runner.Step(30);
        // Paused so that the chosen point stays under the pointer: the mesh and the vehicle would
        // otherwise move on between projecting the point and reading the hover.
        rig.SetPaused(true);
        runner.Step(1);
        var camera = scene.MainCamera!;
        var cloud = look.GetComponent<SensorCloud>()!;
        var mesh = cloud.Mesh!;
        Vector3 target = default;
        ushort instance = 0;
        // Instance 0 stands for nothing found yet, so the loop ends at the first car point that
        // passes the tests below.
        for (int i = 0; i < mesh.VertexCount && instance == 0; i++)
        {
            if (!cloud.TryGetLabel(mesh, i, out var label, out var inst) || label != SemanticClasses.CarId) continue;
            var s = camera.WorldToScreenPoint(mesh.Vertices[i]);
            // A point nearer than the near plane has no usable screen position. The margins keep
            // the target away from the edges: in a view of 1280 by 720 pixels it must lie within
            // 300 to 980 across and 100 to 620 up.
            if (s.Z <= camera.nearClipPlane || s.X < 300f || s.Y < 100f || s.X > camera.PixelWidth - 300f || s.Y > camera.PixelHeight - 100f) continue;
            target = s;
            instance = inst;
        }
        // Stops here if no car point was in view, before the pointer is sent to the default
        // position.
        Assert.NotEqual(0, instance);
        runner.SetPointer(target.X, target.Y);
        runner.Step(1);
        // Not in class mode: nothing is named.
        Assert.False(hover.HasPoint);

        // The pointer is left where it is, so the change of mode alone makes the name appear.
        Assert.True(look.SetMode(ColourMode.Class));
        runner.Step(1);
        Assert.True(hover.HasPoint);
        Assert.Equal(SemanticClasses.CarId, hover.Label);
        Assert.Equal(instance, hover.Instance);
        Assert.Equal($"car, instance {instance}", hover.Text);
    }

    [Fact]
    public void TheClippingPanelsBoxAndPlaneReachTheCloudsMaterial()
    {
        var (runner, scene) = LoadStreet();
        // Fetched once and read throughout, so the clip settings have to be written to this same
        // material. A material swapped in later would leave these checks reading old values.
        var cloud = scene.FindComponent<CloudLook>()!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        var mode = Widget<Selector>(scene, StreetClouds.ClipPanelName, ClipPanel.ModeLabel);
        Assert.True(cloud.IsKeywordEnabled(DissolveNames.MaskNone));

        // The value is an index into the selector's options: 1 turns on the box and 2, further
        // down, the plane.
        mode.Value = 1;
        runner.Step(2);
        var box = scene.FindIncludingInactive(ClipPanel.ClipBoxName)!;
        Assert.True(box.ActiveInHierarchy);
        Assert.True(cloud.IsKeywordEnabled(CloudLookNames.ClipBox));
        // The bounds are measured from the centre of the box, so the upper corner is half the
        // size.
        Assert.Equal(new Vector4(StreetClouds.ClipBoxSize * 0.5f, 0f), cloud.GetVector(DissolveNames.BoxBoundsMax));
        // Dragged elsewhere, the box takes the cut with it.
        box.Transform.Position += new Vector3(10f, 0f, 0f);
        runner.Step(2);
        var toBox = cloud.GetMatrix(DissolveNames.BoxTRS);
        // The matrix leads from the world into the box's own space, where the box's position has
        // to come out as the origin.
        Assert.True(Vector3.Distance(Vector3.Zero, Vector3.Transform(box.Transform.Position, toBox)) < 1e-3f);
        Assert.Equal(1f, cloud.GetFloat(DissolveNames.AxisInvert));
        Widget<Toggle>(scene, StreetClouds.ClipPanelName, ClipPanel.InvertLabel).IsOn = true;
        runner.Step(2);
        Assert.Equal(-1f, cloud.GetFloat(DissolveNames.AxisInvert));

        mode.Value = 2;
        runner.Step(2);
        Assert.False(box.ActiveInHierarchy);
        // The masks exclude each other: choosing the plane must switch the box keyword off as well
        // as its own on.
        Assert.True(cloud.IsKeywordEnabled(DissolveNames.MaskPlane));
        Assert.False(cloud.IsKeywordEnabled(CloudLookNames.ClipBox));
        var plane = scene.FindIncludingInactive(ClipPanel.ClipPlaneName)!;
        Assert.Equal(new Vector4(plane.Transform.Position, 0f), cloud.GetVector(DissolveNames.MaskPosition));
    }

    [Fact]
    public void TheSensorLooksThroughTheClipHandles()
    {
        var (_, scene) = LoadStreet();
        var sensor = scene.FindComponent<SpinningLidar>()!;
        // The bit of the handle layer is clear in the mask, so the sensor's rays ignore whatever
        // lies on that layer.
        Assert.Equal(0, sensor.layerMask & (1 << ClipControls.HandleLayer));
        // Ties the mask to the scene: the check above means something only if the box object
        // really is on that layer.
        Assert.Equal(ClipControls.HandleLayer, scene.FindIncludingInactive(ClipPanel.ClipBoxName)!.Layer);
    }
}
