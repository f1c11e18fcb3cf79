/*
 * Loads real scenes headless, lays out their panels and the status box through ImGui, and compares
 * the resulting rectangles with one another and with the scene's subjects projected by the main
 * camera. One test covers each scene at each window size, the other a resize while the panels are
 * showing. Both read the harness's Shown list after the windows have settled and collect every
 * clash as text before asserting, so one failure lists them all. Projected and Overlaps supply the
 * geometry for both.
 */
using System.Numerics;
using Scanstage.Desktop.Ui.Panels;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Scenes;
using Scanstage.Scenes.Gimbal;
using Scanstage.Scenes.Selection;
using Scanstage.Scenes.Street;
using Scanstage.Selection;

namespace Scanstage.Desktop.Tests.Ui;

/// <summary>
/// Where the panels start, through the real ImGui layer: at each supported window size no panel
/// window (nor the status box) covers the things its scene is about, as the default camera sees
/// them, no two windows overlap, and every window stays on screen.
/// </summary>
[Collection(ImGuiTurns.Name)]
public class PanelLayoutTests
{
    /// <summary>Each scene's subjects: objects whose renderers must stay in view.</summary>
    internal static readonly Dictionary<string, string[]> Subjects = new()
    {
        [SceneRegistry.Gimbal] = new[]
        {
            MaskArea.AxisStatueName, "Plane Cube", "Plane Ball", "Plane Drum", MaskArea.SphereWallName,
            MaskArea.BoxTankName, InteractionBench.BenchTableName, "Scanner",
        },
        [SceneRegistry.Selection] = new[]
        {
            PlanarGallery.PlanarBackdropName, "Solid Backdrop", "Sketch Sphere", "Sketch Slab", PointerFeatures.FollowedBlockName,
            "Grid (XZ, centred)", "Circle (XZ)", "Rectangle (XZ, right/bottom)", "Corner (XZ)", "Cross (XZ)",
        },
        // The sensor's view: the vehicle carrying it and the road ahead of it where it starts.
        [SceneRegistry.Street] = new[] { SensorVehicle.Name },
        // Empty until a file is opened: only the panels themselves.
        [SceneRegistry.Viewer] = Array.Empty<string>(),
    };

    /// <summary>
    /// Four scenes at three sizes make twelve cases.
    /// </summary>
    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var scene in new[] { SceneRegistry.Gimbal, SceneRegistry.Selection, SceneRegistry.Street, SceneRegistry.Viewer })
            foreach (var (w, h) in new[] { (1280, 720), (800, 600), (1920, 1080) })
                data.Add(scene, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void PanelsLeaveTheSubjectsInView(string sceneName, int width, int height)
    {
        // Runner and harness get the same size, since the camera's projection and the panel
        // rectangles are compared in the same pixels.
        var runner = new HeadlessRunner(width: width, height: height);
        SceneRegistry.RegisterAll(runner.Loop.Scenes);
        var scene = runner.Load(sceneName)!;
        runner.Step();
        using var ui = new PanelHarness(runner, width, height) { WithStatus = true };
        // The gimbal scene has a tab selector, so it is checked once for each of tabs 0 to 2; the
        // others have a single view.
        var tabs = sceneName == SceneRegistry.Gimbal ? MaskTabs(scene) : null;
        int views = tabs is null ? 1 : 3;
        var problems = new List<string>();
        for (int view = 0; view < views; view++)
        {
            // Set on the model rather than clicked. The frames below then lay the panels out again
            // for the chosen tab before anything is measured.
            if (tabs is not null) tabs.Value = view;
            ui.Frame(new Vector2(width / 2f, height / 2f), false);
            ui.Settle();
            foreach (var p in ui.Shown)
            {
                // The right and bottom edges get half a pixel of slack for fractional sizes: in an
                // 800 wide window a panel ending at 800.4 passes and one ending at 800.6 is
                // reported.
                if (p.X < 0 || p.Y < 0 || p.X + p.Width > width + 0.5f || p.Y + p.Height > height + 0.5f)
                    problems.Add($"view {view}: '{p.Title}' {Show(p)} leaves the screen");
                // A pair counts only when o's title sorts before p's, which reports each clash
                // once and keeps a window from being compared with itself.
                foreach (var o in ui.Shown)
                    if (!ReferenceEquals(o.Title, p.Title) && string.CompareOrdinal(o.Title, p.Title) < 0 && Overlaps(p, new ScreenRect(o.X, o.Y, o.Width, o.Height)))
                        problems.Add($"view {view}: '{p.Title}' {Show(p)} overlaps '{o.Title}' {Show(o)}");
                foreach (var name in Subjects[sceneName])
                {
                    // A subject is projected anew for each view, so a change made by the tab is
                    // taken into account.
                    var r = Projected(scene, name);
                    if (Overlaps(p, r)) problems.Add($"view {view}: '{p.Title}' {Show(p)} covers {name} {r}");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData(1280, 720, 800, 600)]
    [InlineData(1920, 1080, 800, 600)]
    [InlineData(800, 600, 1920, 1080)]
    public void AfterAResizeThePanelsStillLeaveTheVehicleInViewAndOneAnother(int fromW, int fromH, int toW, int toH)
    {
        var runner = new HeadlessRunner(width: fromW, height: fromH);
        SceneRegistry.RegisterAll(runner.Loop.Scenes);
        var scene = runner.Load(SceneRegistry.Street)!;
        runner.Step();
        using var ui = new PanelHarness(runner, fromW, fromH) { WithStatus = true };
        ui.Frame(new Vector2(fromW / 2f, fromH / 2f), false);
        ui.Settle();
        // The window is made smaller or bigger; the pointer stays out of the way.
        ui.Width = toW;
        ui.Height = toH;
        // The runner's screen has to change together with the harness: the panels are laid out
        // from the one and the scene runs with the other. The step lets the scene take up the new
        // size before the panels are drawn.
        runner.Loop.Screen.Width = toW;
        runner.Loop.Screen.Height = toH;
        runner.Step();
        ui.Frame(new Vector2(toW / 2f, toH / 2f), false);
        ui.Settle();
        // Projected only after the resize, because the vehicle's place on the screen depends on
        // the window's size.
        var vehicle = Projected(scene, SensorVehicle.Name);
        var problems = new List<string>();
        foreach (var p in ui.Shown)
        {
            if (Overlaps(p, vehicle)) problems.Add($"'{p.Title}' {Show(p)} covers the vehicle {vehicle}");
            foreach (var o in ui.Shown)
                if (string.CompareOrdinal(o.Title, p.Title) < 0 && Overlaps(p, new ScreenRect(o.X, o.Y, o.Width, o.Height)))
                    problems.Add($"'{p.Title}' {Show(p)} overlaps '{o.Title}' {Show(o)}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Takes the first selector at or below the tabs object, and fails on the index if there is
    /// none.
    /// </summary>
    private static Selector MaskTabs(Scene scene) =>
        scene.Find(MaskArea.MaskTabsName)!.GetComponentsInChildren<Selector>()[0];

    private static string Show(PanelReport p) => $"({p.X:0},{p.Y:0} {p.Width:0}x{p.Height:0})";

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: a panel spanning x
    /// 0 to 300 is clear of one that starts at 300.
    /// </summary>
    internal static bool Overlaps(PanelReport p, ScreenRect r) =>
        p.X < r.Right && r.X < p.X + p.Width && p.Y < r.Bottom && r.Y < p.Y + p.Height;

    /// <summary>The screen rectangle (top-left origin) of an object's renderer, or of its children's when it has none.</summary>
    internal static ScreenRect Projected(Scene scene, string name)
    {
        // Inactive objects are found too, and a missing name throws, so a renamed subject fails
        // the test rather than dropping out of the check.
        var o = scene.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no object '{name}'");
        var own = o.GetComponent<MeshRenderer>();
        var renderers = own is not null ? new List<MeshRenderer> { own } : o.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.NotEmpty(renderers);
        // Starts from the first renderer's bounds, not from an empty box, so the world origin is
        // not drawn into the result; the loop then widens it to hold them all.
        var b = renderers[0].Bounds;
        foreach (var r in renderers) b.Encapsulate(r.Bounds);
        // What is projected is the world box around the renderers, not their outline, so a panel
        // can be reported for covering an empty corner of that box.
        return BoxSelection.GUIRectWithObject(scene.MainCamera!, b);
    }
}
