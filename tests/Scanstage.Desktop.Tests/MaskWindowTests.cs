/*
 * Loads the Gimbal scene headless and works its mask panels as a user would, by setting the values
 * of sliders and selectors. One test checks that the values reach materials, objects and panel
 * visibility; the other checks the panels' layout at two screen sizes. LoadGimbal prepares the
 * scene for both, and Control finds a widget by its panel and label.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Masks;
using Scanstage.Scenes;

namespace Scanstage.Desktop.Tests;

public class MaskWindowTests
{
    private static (HeadlessRunner Runner, Scene Scene) LoadGimbal(int width = 1280, int height = 720)
    {
        var runner = new HeadlessRunner(seed: 1, width, height);
        SceneRegistry.RegisterAll(runner.Loop.Scenes);
        var scene = runner.Load(SceneRegistry.Gimbal)!;
        // A few frames run first, so the scene's start-up work is done before a test touches a
        // control.
        runner.Step(3);
        return (runner, scene);
    }

    /// <summary>
    /// The panel's object is named after it with " Background" added, and the control is a direct
    /// child named by its label. Inactive objects are searched too, so controls behind another tab
    /// are still found.
    /// </summary>
    private static T Control<T>(Scene scene, string panel, string label) where T : Widget
    {
        var found = scene.FindIncludingInactive(panel + " Background")!.Transform.Find(label);
        Assert.NotNull(found);
        return found!.SceneObject.GetComponent<T>()!;
    }

    [Fact]
    public void GimbalMaskControlsDriveTheirMaterialsAtOnce()
    {
        var (runner, scene) = LoadGimbal();
        Assert.Equal(0, runner.Loop.Log.ErrorCount);

        // The shared material is fetched once and read again after the changes, so the controls
        // must write to this instance and not to a copy.
        var statue = scene.Find(GimbalScene.AxisStatueName)!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.True(statue.IsKeywordEnabled(DissolveNames.MaskAxisGlobal));
        // No step runs between setting a value and reading it back, so the change must arrive
        // within the setter. A slider value of 1 reads back as 4 on the material.
        Control<Slider>(scene, GimbalScene.AxisPanelName, "Offset").Value = 1f;
        Assert.Equal(4f, statue.GetFloat(DissolveNames.MaskOffset), 4);

        // The plane/sphere controls sit behind the column's selector until it is picked.
        var show = Control<Selector>(scene, GimbalScene.MaskTabsName, "Controls");
        show.Value = 1;
        Assert.False(scene.FindIncludingInactive(GimbalScene.AxisPanelName)!.ActiveInHierarchy);
        Assert.True(scene.FindIncludingInactive(GimbalScene.PlanePanelName)!.ActiveInHierarchy);
        Control<Selector>(scene, GimbalScene.PlaneSpherePanelName, "Mode").Value = 1;
        Assert.False(scene.FindIncludingInactive(GimbalScene.PlanePanelName)!.ActiveInHierarchy);
        Assert.True(scene.FindIncludingInactive(GimbalScene.SpherePanelName)!.ActiveInHierarchy);
        Control<Slider>(scene, GimbalScene.SpherePanelName, "Radius").Value = 2f;
        // The gizmo's scale is a diameter: radius 2 gives 4 on each axis.
        Assert.Equal(new Vector3(4f), scene.Find(GimbalScene.MaskGizmoName)!.Transform.LocalScale);

        var wall = scene.Find(GimbalScene.SphereWallName)!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        show.Value = 2;
        Control<Selector>(scene, GimbalScene.SphereMasksPanelName, "Spheres").Value = 1;
        Assert.True(wall.IsKeywordEnabled(DissolveNames.CountTwo));
        Assert.False(wall.IsKeywordEnabled(DissolveNames.CountFour));

        // Frames run after all the changes, so errors they cause only while the scene updates are
        // counted as well.
        runner.Step(5);
        Assert.Equal(0, runner.Loop.Log.ErrorCount);
    }

    /// <summary>
    /// These names lack the " Background" ending, which is added when they are compared with the
    /// panels on screen.
    /// </summary>
    private static readonly string[] MaskPanels =
    {
        GimbalScene.MaskTabsName, GimbalScene.AxisPanelName, GimbalScene.PlaneSpherePanelName,
        GimbalScene.PlanePanelName, GimbalScene.SpherePanelName, GimbalScene.SphereMasksPanelName,
    };

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void MaskPanelsStayOnScreenAndClearOfEveryOtherPanel(int width, int height)
    {
        var (_, scene) = LoadGimbal(width, height);
        var show = Control<Selector>(scene, GimbalScene.MaskTabsName, "Controls");
        for (int tab = 0; tab < 3; tab++)
        {
            show.Value = tab;
            var shown = new List<(string Name, ScreenRect Rect)>();
            foreach (var c in scene.Components)
                if (c is Panel p && p.SceneObject.ActiveInHierarchy) shown.Add((p.Name, p.GetScreenRect(width, height)));
            // Makes sure the selector's own panel is among those collected, so the loop below
            // cannot pass for want of panels.
            Assert.Contains(shown, x => x.Name == GimbalScene.MaskTabsName + " Background");
            foreach (var (name, r) in shown)
            {
                // Only mask panels are held to the rules, though each is compared with all the
                // panels shown, mask or not.
                bool mine = Array.Exists(MaskPanels, m => m + " Background" == name);
                if (!mine) continue;
                Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= width && r.Bottom <= height, $"{name} leaves the screen: {r}");
                foreach (var (other, o) in shown)
                {
                    if (other == name) continue;
                    // The comparisons are strict, so panels that only share an edge, one ending at
                    // x 300 and the next starting there, do not overlap.
                    bool overlap = r.X < o.Right && o.X < r.Right && r.Y < o.Bottom && o.Y < r.Bottom;
                    Assert.False(overlap, $"{name} {r} overlaps {other} {o}");
                }
            }
        }
    }
}
