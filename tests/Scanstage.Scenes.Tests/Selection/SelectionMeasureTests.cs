using System.Numerics;
using Scanstage.Engine.Physics;
using Scanstage.Scenes.Common;
using Scanstage.Testing;
using Scanstage.Tools.Measure;
using Scanstage.Selection;

namespace Scanstage.Scenes.Tests.Selection;

/// <summary>Measuring on the "Selection" floor, headless: the floor is measurable yet never framed.</summary>
public class SelectionMeasureTests
{
    [Fact]
    public void TheFloorTakesMeasuresButPointerSelectionPassesThroughIt()
    {
        var (runner, scene) = SceneHost.Start(SceneRegistry.RegisterAll, SceneRegistry.Selection, width: 1280, height: 720);
        var camera = scene.MainCamera!;
        var tool = scene.FindComponent<MeasureTool>()!;
        var selection = scene.FindComponent<BoxSelection>()!;

        // Two bare spots of floor in the near left and right.
        var a = new Vector3(-5f, 0f, -8f);
        var b = new Vector3(5f, 0f, -8f);
        Vector2 Screen(Vector3 w) { var p = camera.WorldToScreenPoint(w); return new Vector2(p.X, p.Y); }
        Assert.True(scene.Physics.Raycast(camera.ScreenPointToRay(Screen(a)), out var hit, 100f, PhysicsWorld.AllLayers));
        Assert.Equal(SceneKit.MeasureSurfaceName, hit.Collider.SceneObject.Name);

        runner.SetPointer(Screen(a).X, Screen(a).Y);
        runner.Step();
        runner.Step();
        Assert.Null(selection.Framed);

        tool.Active = true;
        Assert.True(tool.ClickAt(Screen(a)));
        Assert.True(tool.ClickAt(Screen(b)));
        var m = Assert.Single(tool.Measures);
        Assert.Equal(10.0, m.Value, 1);
        Assert.Equal(0f, m.Points[0].Y, 2);
        // Scene +X is the files' −y.
        var panel = scene.FindComponent<MeasurePanel>()!;
        Assert.Equal("Δx 0.00  Δy -10.00  Δz 0.00 m", panel.deltaLabel!.text);
        Assert.Contains("x forward, y left, z up", panel.axesLabel!.text, StringComparison.Ordinal);

        // A height from a point over the floor reaches it, and the distance's Δ goes with it.
        tool.HeightMode = true;
        Assert.True(tool.AddPoint(new Vector3(-5f, 1.25f, -8f)));
        Assert.Equal(1.25, tool.Measures[^1].Value, 2);
        Assert.Equal("", panel.deltaLabel.text);
        Assert.Equal("", panel.axesLabel.text);
    }
}
