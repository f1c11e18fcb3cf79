/*
 * Runs the registered scenes in a headless runner, switches between Selection and Gimbal by
 * clicking their toggles, and plays a scripted pointer over the Gimbal scene's interactive
 * objects. Start gives a test its own runner with one scene loaded, and SwitchTo clicks, steps and
 * confirms the new scene. Bench wraps such a runner for the pointer tests. Input is followed by a
 * step before its effect is asserted, and objects are looked up through the runner's current
 * scene, because a switch replaces it.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Input;
using Scanstage.Engine.Interaction;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Scenes.Common;
using Scanstage.Scenes.Gimbal;
using Scanstage.Scenes;
using Scanstage.UI;

namespace Scanstage.Scenes.Tests;

public class SceneSwitchingTests
{
    /// <summary>
    /// Registration comes before the load because Load finds the scene by name. The two frames run
    /// before any test looks at the scene, and the load count stands at 1 when this returns.
    /// </summary>
    private static HeadlessRunner Start(string scene)
    {
        var runner = new HeadlessRunner();
        SceneRegistry.RegisterAll(runner.Loop.Scenes);
        runner.Load(scene);
        runner.Step(2);
        return runner;
    }

    /// <summary>
    /// Inactive objects are searched too. A missing object or toggle is not asserted here; it
    /// surfaces as a null reference in this helper or in the caller.
    /// </summary>
    private static Toggle ToggleNamed(HeadlessRunner runner, string name) =>
        runner.Scene!.FindIncludingInactive(name)!.GetComponent<Toggle>()!;

    private static void SwitchTo(HeadlessRunner runner, string scene)
    {
        // The toggle clicked belongs to the scene being left, since both scenes carry the pair.
        // Any name other than Selection picks the Gimbal toggle.
        ToggleNamed(runner, scene == SceneRegistry.Selection ? SceneSwitching.SelectionToggleName : SceneSwitching.GimbalToggleName).Click();
        // One frame has to be enough for the switch: the name is asserted before the two extra
        // frames run, so a slower switch fails here.
        runner.Step();
        Assert.Equal(scene, runner.Scene!.Name);
        runner.Step(2);
    }

    [Theory]
    [InlineData(SceneRegistry.Selection, true)]
    [InlineData(SceneRegistry.Gimbal, false)]
    public void EachSceneCarriesTheExclusivePairWithItsOwnToggleOn(string scene, bool selectionOn)
    {
        var runner = Start(scene);
        var selection = ToggleNamed(runner, SceneSwitching.SelectionToggleName);
        var gimbal = ToggleNamed(runner, SceneSwitching.GimbalToggleName);

        Assert.Equal(("Selection", "Gimbal"), (selection.label, gimbal.label));
        // Exactly one of the pair is on, and sharing one group object, checked below, ties the two
        // together.
        Assert.Equal((selectionOn, !selectionOn), (selection.isOn, gimbal.isOn));
        Assert.NotNull(selection.group);
        Assert.Same(selection.group, gimbal.group);
        Assert.Equal(Anchor.TopCenter, selection.ParentWidget!.anchor);
        Assert.Equal(1, runner.Loop.Scenes.LoadCount);

        // Above the middle of the screen, side by side.
        var a = selection.GetScreenRect(1280, 720);
        var b = gimbal.GetScreenRect(1280, 720);
        // With a 1280 wide screen the middle is 640: Selection starts left of it, Gimbal ends
        // right of it, and the two may touch but not overlap.
        Assert.True(a.Y < 80 && b.Y == a.Y && a.Right <= b.X && a.X < 640 && b.Right > 640);
    }

    [Fact]
    public void LogShowsTheLevelLineBeforeStartAndTheHeadsetRunsLow()
    {
        var runner = Start(SceneRegistry.Gimbal);
        var lines = runner.Loop.Log.Lines.Select(l => l.Text).ToList();
        int level = lines.IndexOf(FFRManager.EnabledLine);
        // IndexOf gives -1 for an absent line, so presence is checked first; otherwise a "Start"
        // at index 0 would satisfy the order check against -1.
        Assert.True(level >= 0);
        Assert.True(lines.IndexOf("Start") > level);
        Assert.True(lines.Count(l => l == "Start") >= 2);
        Assert.Equal(FoveationLevel.Low, runner.Loop.Headset.FixedFoveatedRenderingLevel);
    }

    [Fact]
    public void ClickingTheOtherToggleSwitchesAndClickingTheLitOneDoesNothing()
    {
        var runner = Start(SceneRegistry.Gimbal);
        // The Gimbal toggle is already lit in its own scene, so the load count must stay at the 1
        // left by Start.
        ToggleNamed(runner, SceneSwitching.GimbalToggleName).Click();
        runner.Step();
        Assert.Equal(1, runner.Loop.Scenes.LoadCount);

        SwitchTo(runner, SceneRegistry.Selection);
        Assert.True(ToggleNamed(runner, SceneSwitching.SelectionToggleName).isOn);
        SwitchTo(runner, SceneRegistry.Gimbal);
        // One load from Start plus two switches makes 3.
        Assert.Equal(3, runner.Loop.Scenes.LoadCount);
    }

    [Fact]
    public void SwitchingAHundredTimesKeepsObjectsErrorsAndMemoryFlat()
    {
        var runner = Start(SceneRegistry.Gimbal);
        var objects = new Dictionary<string, int>();
        // The -1 is overwritten at the end of round 1, before any round compares against it.
        int errors = -1;
        long warmMemory = 0;

        for (int round = 1; round <= 100; round++)
        {
            foreach (var scene in new[] { SceneRegistry.Selection, SceneRegistry.Gimbal })
            {
                SwitchTo(runner, scene);
                int count = runner.Scene!.Objects.Count;
                // TryAdd succeeds only on the first visit and stores the baseline; later visits
                // must match it exactly, so even one object left over per switch fails in round 2.
                if (!objects.TryAdd(scene, count))
                    Assert.True(objects[scene] == count, $"'{scene}' had {objects[scene]} objects at first, {count} in round {round}");
            }
            // Errors are not required to be zero, only to stop growing after the first round.
            if (round == 1) errors = runner.Loop.Log.ErrorCount;
            else Assert.Equal(errors, runner.Loop.Log.ErrorCount);
            // The memory baseline waits for round 10, so one-time allocations of the early rounds
            // do not count as growth.
            if (round == 10) warmMemory = SettledMemory();
        }

        // A scene leaked per switch would cost far more than this over ninety round trips.
        long growth = SettledMemory() - warmMemory;
        // Ninety rounds are 180 switches, so the limit allows about 11 KB kept per switch.
        Assert.True(growth < 2_000_000, $"managed memory grew by {growth} bytes over 90 round trips");
    }

    /// <summary>
    /// The first collection finds objects with finalizers, the wait lets those run, and the second
    /// reclaims what they held, so the figure covers live objects rather than garbage.
    /// </summary>
    private static long SettledMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>Scripted pointer over the real Gimbal scene, aimed through its main camera.</summary>
    private sealed class Bench
    {
        public readonly HeadlessRunner Runner = Start(SceneRegistry.Gimbal);

        public Scene Scene => Runner.Scene!;
        public SceneObject Object(string name) => Scene.FindIncludingInactive(name)!;
        public Color ColorOf(string name) => Object(name).GetComponent<MeshRenderer>()!.SharedMaterial!.GetColor(Material.Props.Color);
        public string Counters => Object(InteractionBench.CounterLabelName).GetComponent<TextLabel>()!.text;

        /// <summary>The scene's camera yaws with the pointer, so aim a few times until the aim holds.</summary>
        public void PointAt(Vector3 world)
        {
            // Each pass projects the point through the camera as the last frame left it. The pass
            // count is fixed, and with a button held the same six frames act as a drag.
            for (int i = 0; i < 6; i++)
            {
                var p = Scene.MainCamera!.WorldToScreenPoint(world);
                Runner.SetPointer(p.X, p.Y);
                Runner.Step();
            }
        }

        /// <summary>
        /// Sends one edge only: true presses, false releases. A full click takes two calls, each
        /// with its own frame.
        /// </summary>
        public void Click(PointerButton button, bool down)
        {
            Runner.SetButton(down, button);
            Runner.Step();
        }
    }

    [Fact]
    public void ClickingTheCubeRecoloursItAndTheLampSwitchLightsTheBulb()
    {
        var bench = new Bench();
        var before = bench.ColorOf(InteractionBench.UseCubeName);
        bench.PointAt(bench.Object(InteractionBench.UseCubeName).Transform.Position);
        bench.Click(PointerButton.Primary, true);
        bench.Click(PointerButton.Primary, false);
        Assert.NotEqual(before, bench.ColorOf(InteractionBench.UseCubeName));

        var bulbOff = bench.ColorOf(InteractionBench.LampBulbName);
        bench.PointAt(bench.Object(InteractionBench.LampSwitchName).Transform.Position);
        bench.Click(PointerButton.Primary, true);
        bench.Click(PointerButton.Primary, false);
        Assert.NotEqual(bulbOff, bench.ColorOf(InteractionBench.LampBulbName));
        // The counters add up over the bench: one use of the cube and one of the lamp switch give
        // 2.
        Assert.Contains("Used 2", bench.Counters);
        Assert.Contains("Touched 2", bench.Counters);
        Assert.Contains("Lamp on", bench.Counters);
    }

    [Fact]
    public void DraggingTheSphereOntoThePadSnapsItAndLogsIt()
    {
        var bench = new Bench();
        var sphere = bench.Object(InteractionBench.SnapSphereName);
        var zone = bench.Object(InteractionBench.DropZoneName).GetComponent<SnapZone>()!;
        var padBefore = bench.ColorOf(InteractionBench.DropZonePadName);
        // Remembering the log length keeps lines written while the scene loaded out of the order
        // check below.
        int logBefore = bench.Runner.Loop.Log.Lines.Count;

        bench.PointAt(sphere.Transform.Position);
        bench.Click(PointerButton.Secondary, true);
        bench.PointAt(zone.Transform.Position);
        // The drag ends 0.2 above the zone's centre, so the exact position match after the release
        // comes from the snap, not from where the pointer stopped.
        bench.PointAt(zone.Transform.Position + new Vector3(0f, 0.2f, 0f));
        bench.Click(PointerButton.Secondary, false);

        Assert.Same(sphere, zone.SnappedObject);
        Assert.Equal(zone.Transform.Position, sphere.Transform.Position);
        Assert.NotEqual(padBefore, bench.ColorOf(InteractionBench.DropZonePadName));
        Assert.Contains("Snapped 1", bench.Counters);
        var lines = bench.Runner.Loop.Log.Lines.Skip(logBefore).Select(l => l.Text).ToList();
        // The filter keeps order and repeats, so a second "Touched" fails, while unrelated lines
        // in between are ignored.
        Assert.Equal(new[] { "Touched", "Grabbed", "Snapped" }, lines.Where(l => l is "Touched" or "Grabbed" or "Snapped"));

        // Grabbing it out again frees the zone and greys the pad.
        bench.PointAt(sphere.Transform.Position);
        // The press alone must free the zone; the button is still down when the checks run.
        bench.Click(PointerButton.Secondary, true);
        Assert.Null(zone.SnappedObject);
        Assert.Equal(padBefore, bench.ColorOf(InteractionBench.DropZonePadName));
        Assert.Contains("UnSnapped", bench.Runner.Loop.Log.Lines.Select(l => l.Text));
    }
}
