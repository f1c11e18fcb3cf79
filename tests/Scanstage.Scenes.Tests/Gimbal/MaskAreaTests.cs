/*
 * Drives the cut-away area of the gimbal scene through its own widgets and reads the results from
 * materials, transforms and panel rectangles. Each test loads a fresh scene, picks a tab on the
 * column's selector to bring up a group of controls, then sets sliders and selectors through a
 * shared lookup. Many checks read the material straight after a widget is set, with no frame
 * between, so they also require the change to be immediate. The drag test is different: pointer
 * input takes effect only as frames run, so it steps between each stage of the gesture. The layout
 * test repeats its checks for each tab at two window sizes.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Input;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Masks;
using Scanstage.Scenes;
using Scanstage.Scenes.Common;
using Scanstage.Scenes.Gimbal;
using Scanstage.Testing;

namespace Scanstage.Scenes.Tests.Gimbal;

/// <summary>The cut-away area of the "Gimbal" scene, headless: its controls, its panels and its log.</summary>
public class MaskAreaTests
{
    /// <summary>
    /// Three frames run before a test starts, so errors from start-up are already in the log when
    /// it is first read.
    /// </summary>
    private static (HeadlessRunner Runner, Scene Scene) LoadGimbal(int width = 1280, int height = 720) =>
        SceneHost.Start(SceneRegistry.RegisterAll, SceneRegistry.Gimbal, steps: 3, width: width, height: height);

    /// <summary>
    /// Built with nameof so that renaming a component keeps the log filter in step with it.
    /// </summary>
    private static readonly string[] MaskComponents =
    {
        nameof(AxisControl), nameof(AnimateCutout), nameof(UpdateWorldPos), nameof(PlaneAndSphereMask),
        nameof(MultiplePlaneMask), nameof(BoxMask),
    };

    /// <summary>Log lines from the mask components (exceptions name their component type).</summary>
    private static List<string> MaskLogLines(HeadlessRunner runner)
    {
        var found = new List<string>();
        // The inner loop stops at the first name it finds, so a line that mentions two components
        // is listed once.
        foreach (var line in runner.Loop.Log.Lines)
            foreach (var name in MaskComponents)
                if (line.Text.Contains(name, StringComparison.Ordinal)) { found.Add(line.Text); break; }
        return found;
    }

    /// <summary>
    /// Looks up the panel's background object even when it is inactive, then finds the control
    /// under it by its label. Controls on a hidden tab can therefore be reached too.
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
        Assert.Empty(MaskLogLines(runner));

        var statue = scene.Find(MaskArea.AxisStatueName)!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.True(statue.IsKeywordEnabled(DissolveNames.MaskAxisGlobal));
        // Setting the slider to 1 must put 4 in the material's offset before any frame runs.
        Control<Slider>(scene, MaskArea.AxisPanelName, "Offset").Value = 1f;
        Assert.Equal(4f, statue.GetFloat(DissolveNames.MaskOffset), 4);

        // The plane/sphere controls sit behind the column's selector until it is picked.
        var show = Control<Selector>(scene, MaskArea.MaskTabsName, "Controls");
        show.Value = 1;
        Assert.False(scene.FindIncludingInactive(MaskArea.AxisPanelName)!.ActiveInHierarchy);
        Assert.True(scene.FindIncludingInactive(MaskArea.PlanePanelName)!.ActiveInHierarchy);
        // Mode 1 swaps the plane panel for the sphere panel within the same tab, so exactly one of
        // the two is active after each choice.
        Control<Selector>(scene, MaskArea.PlaneSpherePanelName, "Mode").Value = 1;
        Assert.False(scene.FindIncludingInactive(MaskArea.PlanePanelName)!.ActiveInHierarchy);
        Assert.True(scene.FindIncludingInactive(MaskArea.SpherePanelName)!.ActiveInHierarchy);
        Control<Slider>(scene, MaskArea.SpherePanelName, "Radius").Value = 2f;
        // The gizmo's scale is twice the radius on each axis: a radius of 2 gives 4.
        Assert.Equal(new Vector3(4f), scene.Find(MaskArea.MaskGizmoName)!.Transform.LocalScale);

        var wall = scene.Find(MaskArea.SphereWallName)!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        show.Value = 2;
        Control<Selector>(scene, MaskArea.SphereMasksPanelName, "Spheres").Value = 1;
        // Picking the two-sphere count must turn its keyword on and leave the four-sphere one off,
        // because a stale keyword would leave both set on the material.
        Assert.True(wall.IsKeywordEnabled(DissolveNames.CountTwo));
        Assert.False(wall.IsKeywordEnabled(DissolveNames.CountFour));

        // Errors raised in per-frame updates appear only once frames run, so the log is read again
        // after five of them.
        runner.Step(5);
        Assert.Empty(MaskLogLines(runner));
    }

    [Fact]
    public void TheWorldXOffsetSweepsAcrossTheColonnadeClearOfTheScannersProps()
    {
        var (runner, scene) = LoadGimbal();
        var statue = scene.Find(MaskArea.AxisStatueName)!.GetComponent<MeshRenderer>()!;
        var colonnade = scene.Find(MaskArea.AxisColonnadeName)!.GetComponent<MeshRenderer>()!;
        var material = statue.SharedMaterial!;
        // Both renderers share one material, so the offset read through the statue is also the one
        // that cuts the colonnade.
        Assert.Same(material, colonnade.SharedMaterial);

        Control<Selector>(scene, MaskArea.AxisPanelName, "Axis").Value = 0;
        Assert.True(material.IsKeywordEnabled(DissolveNames.MaskAxisGlobal));
        var offset = Control<Slider>(scene, MaskArea.AxisPanelName, "Offset");
        // The slider's two ends give the world X positions between which the cut travels.
        offset.Value = 0f;
        float start = material.GetFloat(DissolveNames.MaskOffset);
        offset.Value = 1f;
        float end = material.GetFloat(DissolveNames.MaskOffset);

        // The statue stands past the range's end; the colonnade lies inside it from end to end,
        // so the slider takes the cut along all of it.
        Assert.True(statue.Bounds.Min.X > end, "the statue has come into the world X range; the colonnade may no longer be needed");
        // These bounds are read once and compared with the colliders at every sample below, so the
        // check treats the colonnade as standing still.
        var b = colonnade.Bounds;
        Assert.True(start < b.Min.X && b.Max.X < end, $"the colonnade spans {b.Min.X}..{b.Max.X}, the slider {start}..{end}");

        // Nothing the scanner can hit, moving or not, ever reaches into it.
        for (int frame = 0; frame < 300; frame += 30)
        {
            foreach (var c in scene.Components)
            {
                // The ground is left out by name, and disabled or inactive colliders are skipped.
                if (c is not Engine.Physics.Collider collider || !collider.IsActiveAndEnabled || collider.SceneObject.Name == SceneKit.GroundName) continue;
                var o = collider.Bounds;
                // Two boxes overlap only if their ranges overlap on all three axes. The
                // comparisons are strict, so boxes that merely touch do not count.
                bool overlap = b.Min.X < o.Max.X && o.Min.X < b.Max.X && b.Min.Y < o.Max.Y && o.Min.Y < b.Max.Y && b.Min.Z < o.Max.Z && o.Min.Z < b.Max.Z;
                Assert.False(overlap, $"'{collider.SceneObject.Name}' reaches into the colonnade at frame {frame}");
            }
            // Moves the props on between samples, giving ten checks at loop frames 0, 30 and so on
            // up to 270.
            runner.Step(30);
        }
    }

    [Fact]
    public void ASphereMaskDraggedWithTheRightButtonMovesItsCut()
    {
        var (runner, scene) = LoadGimbal();
        // The handles show (and can be grabbed) while the sphere masks' controls are chosen.
        Control<Selector>(scene, MaskArea.MaskTabsName, "Controls").Value = 2;
        runner.Step();
        var wall = scene.Find(MaskArea.SphereWallName)!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        var sphere = scene.Find("Sphere Mask 1")!.Transform;
        var start = sphere.Position;
        var camera = scene.MainCamera!;
        // The sphere's centre is projected to the screen so that the press lands on the handle
        // wherever the camera stands.
        var at = camera.WorldToScreenPoint(start);

        // The pointer rests on the handle for a frame before the button goes down, and the press
        // gets a frame of its own before the move. Setting all of these in one frame would show
        // the scene only the final state, with no drag from the start point.
        runner.SetPointer(at.X, at.Y);
        runner.Step();
        runner.SetButton(true, PointerButton.Secondary);
        runner.Step();
        runner.SetPointer(at.X - 40f, at.Y);
        runner.Step(2);
        runner.SetButton(false, PointerButton.Secondary);
        runner.Step();

        var moved = sphere.Position;
        Assert.True(Vector3.Distance(start, moved) > 0.3f, $"the sphere stayed at {moved}");
        // A sideways drag must keep the sphere's height, to three decimals.
        Assert.Equal(start.Y, moved.Y, 3);
        // The material stores a four-part vector; only its first three parts are compared with the
        // sphere's position.
        var written = wall.GetVector(DissolveNames.MaskPosition);
        Assert.Equal(moved, new Vector3(written.X, written.Y, written.Z));
    }

    private static readonly string[] MaskPanels =
    {
        MaskArea.MaskTabsName, MaskArea.AxisPanelName, MaskArea.PlaneSpherePanelName,
        MaskArea.PlanePanelName, MaskArea.SpherePanelName, MaskArea.SphereMasksPanelName,
    };

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void MaskPanelsStayOnScreenAndClearOfEveryOtherPanel(int width, int height)
    {
        var (_, scene) = LoadGimbal(width, height);
        var show = Control<Selector>(scene, MaskArea.MaskTabsName, "Controls");
        for (int tab = 0; tab < 3; tab++)
        {
            // Visibility and rectangles are read right after the tab changes, without a frame
            // between.
            show.Value = tab;
            var shown = new List<(string Name, ScreenRect Rect)>();
            foreach (var c in scene.Components)
                if (c is Panel p && p.SceneObject.ActiveInHierarchy) shown.Add((p.Name, p.GetScreenRect(width, height)));
            Assert.Contains(shown, x => x.Name == MaskArea.MaskTabsName + " Background");
            foreach (var (name, r) in shown)
            {
                // The names listed above are bare panel names, while the panels found in the scene
                // carry the " Background" suffix.
                bool mine = Array.Exists(MaskPanels, m => m + " Background" == name);
                if (!mine) continue;
                Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= width && r.Bottom <= height, $"{name} leaves the screen: {r}");
                // The window's status box takes the bottom-right corner, under the mask column.
                Assert.False(r.Right > width - MaskArea.StatusCornerWidth && r.Bottom > height - MaskArea.StatusCornerHeight,
                    $"{name} {r} takes the status corner");
                foreach (var (other, o) in shown)
                {
                    if (other == name) continue;
                    // Strict comparisons let panels share an edge: one ending at 200 and another
                    // starting at 200 do not overlap.
                    bool overlap = r.X < o.Right && o.X < r.Right && r.Y < o.Bottom && o.Y < r.Bottom;
                    Assert.False(overlap, $"{name} {r} overlaps {other} {o}");
                }
            }
        }
    }
}
