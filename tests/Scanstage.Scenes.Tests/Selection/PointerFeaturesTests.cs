using Scanstage.Testing;
using Scanstage.Wire;
using Scanstage.Selection;

namespace Scanstage.Scenes.Tests.Selection;

/// <summary>The pointer panel of the "Selection" scene, headless: its toggles drive the selection overlay and the drawing.</summary>
public class PointerFeaturesTests
{
    private const int Width = 1280, Height = 720;

    [Fact]
    public void PanelTogglesDriveTheOverlayAndTheDrawing()
    {
        var (runner, scene) = SceneHost.Start(SceneRegistry.RegisterAll, SceneRegistry.Selection, width: Width, height: Height);
        var toggles = scene.FindComponents<Engine.Widgets.Toggle>();
        Engine.Widgets.Toggle Toggle(string label) => toggles.Single(t => t.label == label);
        var selection = scene.FindComponent<BoxSelection>()!;
        var drawing = scene.FindComponent<WireFreeLineDrawing>()!;

        Toggle("Frame: circle").Click();
        Assert.Equal(SelectionType.Circle, selection.Type);
        Assert.False(Toggle("Frame: box").IsOn);

        Assert.False(drawing.EnableDrawing);
        Toggle("Draw: drag in mid-air").Click();
        Assert.True(drawing.EnableDrawing);

        // A drag in mid-air leaves a stroke under the drawing object.
        runner.SetPointer(700, 650);
        runner.SetButton(true);
        runner.Step();
        runner.SetPointer(720, 650);
        runner.Step();
        runner.SetButton(false);
        runner.Step();
        Assert.Null(drawing.CurrentLine);
        Assert.Contains(drawing.SceneObject.Transform.Children, c => c.SceneObject.GetComponent<WireLine>() is { VertexCount: 1 });
        // Laid that far out, a stroke must still fall inside the view's far clip plane.
        Assert.True(scene.MainCamera!.farClipPlane > WireFreeLineDrawing.distance * 1.1f);

        Toggle("...or hover on surfaces").Click();
        Assert.True(drawing.drawOnCollision);
    }
}
