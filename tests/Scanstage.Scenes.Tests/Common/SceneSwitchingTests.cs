using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Input;
using Scanstage.Engine.Interaction;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Scenes;
using Scanstage.Scenes.Common;
using Scanstage.Scenes.Gimbal;
using Scanstage.Testing;
using Scanstage.Headset;

namespace Scanstage.Scenes.Tests.Common;

[Collection(HeapGroup.Name)]
public class SceneSwitchingTests
{
    private static HeadlessRunner Start(string scene) => SceneHost.Start(SceneRegistry.RegisterAll, scene, steps: 2).Runner;

    private static Toggle ToggleNamed(HeadlessRunner runner, string name) =>
        runner.Scene!.FindIncludingInactive(name)!.GetComponent<Toggle>()!;

    private static string ToggleOf(string scene) => scene switch
    {
        SceneRegistry.Selection => SceneSwitching.SelectionToggleName,
        SceneRegistry.Gimbal => SceneSwitching.GimbalToggleName,
        SceneRegistry.Street => SceneSwitching.StreetToggleName,
        SceneRegistry.World => SceneSwitching.WorldToggleName,
        _ => SceneSwitching.ViewerToggleName,
    };

    [Theory]
    [InlineData(SceneRegistry.Selection)]
    [InlineData(SceneRegistry.Gimbal)]
    [InlineData(SceneRegistry.Street)]
    [InlineData(SceneRegistry.Viewer)]
    [InlineData(SceneRegistry.World)]
    public void EverySceneLightsOnlyItsOwnOfTheFiveTogglesAndReachesTheOthers(string scene)
    {
        var runner = Start(scene);
        var names = new[] { SceneRegistry.Selection, SceneRegistry.Gimbal, SceneRegistry.Street, SceneRegistry.Viewer, SceneRegistry.World };
        var toggles = names.Select(n => ToggleNamed(runner, ToggleOf(n))).ToArray();
        Assert.Equal(names, toggles.Select(t => t.label));
        Assert.Equal(names.Select(n => n == scene), toggles.Select(t => t.isOn));
        Assert.All(toggles, t => Assert.Same(toggles[0].group, t.group));
        // Two rows of three in the top strip, in reading order, none over another.
        var rects = toggles.Select(t => t.GetScreenRect(1280, 720)).ToArray();
        Assert.True(rects[0].Right <= rects[1].X && rects[1].Right <= rects[2].X && rects[3].Right <= rects[4].X);
        Assert.True(rects[0].Bottom <= rects[3].Y && rects[1].Bottom <= rects[4].Y);
        Assert.All(rects, r => Assert.True(r.Bottom <= SceneSwitching.StripBottom));
        Assert.Equal(1, runner.Loop.Scenes.LoadCount);

        foreach (var other in names.Where(n => n != scene).Append(scene))
            SwitchTo(runner, other);
        Assert.Equal(6, runner.Loop.Scenes.LoadCount);
        Assert.Equal(0, runner.Loop.Log.ErrorCount);
    }

    private static void SwitchTo(HeadlessRunner runner, string scene)
    {
        ToggleNamed(runner, ToggleOf(scene)).Click();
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
        Assert.Equal((selectionOn, !selectionOn), (selection.isOn, gimbal.isOn));
        Assert.NotNull(selection.group);
        Assert.Same(selection.group, gimbal.group);
        Assert.Equal(Anchor.TopCenter, selection.ParentWidget!.anchor);
        Assert.Equal(1, runner.Loop.Scenes.LoadCount);

        // Above the middle of the screen, side by side.
        var a = selection.GetScreenRect(1280, 720);
        var b = gimbal.GetScreenRect(1280, 720);
        Assert.True(a.Y < 80 && b.Y == a.Y && a.Right <= b.X && a.X < 640 && b.Right > 640);
    }

    [Fact]
    public void LogShowsTheLevelLineBeforeStartAndTheHeadsetRunsLow()
    {
        var runner = Start(SceneRegistry.Gimbal);
        var lines = runner.Loop.Log.Lines.Select(l => l.Text).ToList();
        int level = lines.IndexOf(FFRManager.EnabledLine);
        Assert.True(level >= 0);
        Assert.True(lines.IndexOf("Start") > level);
        Assert.True(lines.Count(l => l == "Start") >= 2);
        Assert.Equal(FoveationLevel.Low, runner.Loop.Headset.FixedFoveatedRenderingLevel);
    }

    [Fact]
    public void ClickingTheOtherToggleSwitchesAndClickingTheLitOneDoesNothing()
    {
        var runner = Start(SceneRegistry.Gimbal);
        ToggleNamed(runner, SceneSwitching.GimbalToggleName).Click();
        runner.Step();
        Assert.Equal(1, runner.Loop.Scenes.LoadCount);

        SwitchTo(runner, SceneRegistry.Selection);
        Assert.True(ToggleNamed(runner, SceneSwitching.SelectionToggleName).isOn);
        SwitchTo(runner, SceneRegistry.Gimbal);
        Assert.Equal(3, runner.Loop.Scenes.LoadCount);
    }

    [Fact]
    public void SwitchingThreeThousandTimesKeepsObjectsErrorsAndMemoryFlat()
    {
        var runner = Start(SceneRegistry.Gimbal);
        // The log keeps its most recent lines and a switch writes a few: kept short, it is full
        // before the warm heap is read, so filling it is not counted as growth.
        runner.Loop.Log.Capacity = 100;
        var objects = new Dictionary<string, int>();
        int errors = -1;
        WeakReference? firstScene = null;
        // Warm: the first switches fill caches that fill once (JIT tiers, the runtime's cast and
        // dispatch caches, the log).
        const int WarmRounds = 150;
        const int Segments = 5;
        const int SegmentRounds = 300;
        var readings = new List<long>();

        for (int round = 1; round <= WarmRounds + Segments * SegmentRounds; round++)
        {
            foreach (var scene in new[] { SceneRegistry.Selection, SceneRegistry.Gimbal })
            {
                SwitchTo(runner, scene);
                int count = runner.Scene!.Objects.Count;
                if (!objects.TryAdd(scene, count))
                    Assert.True(objects[scene] == count, $"'{scene}' had {objects[scene]} objects at first, {count} in round {round}");
            }
            if (round == 1)
            {
                errors = runner.Loop.Log.ErrorCount;
                firstScene = WeakReferenceToScene(runner);
            }
            else Assert.Equal(errors, runner.Loop.Log.ErrorCount);
            if (round >= WarmRounds && (round - WarmRounds) % SegmentRounds == 0) readings.Add(SettledMemory());
        }
        Assert.False(firstScene!.IsAlive, "a scene switched away from thousands of switches ago is still reachable");

        // Growth is read per segment of six hundred switches and the median segment is bounded:
        // a rise that happens once lands in one segment and does not count, while a leak grows
        // every segment alike. What rises once: the test host's first progress report (sent
        // about a second into a running test) builds its JSON serializer's contracts, some
        // 290 KB kept for the process's life; once in a while the runtime also drops ~24 KB of
        // its own. The reading is what the collection itself found alive, which moves by tens of
        // bytes (the total-memory figure also counts an 8 KB allocation quantum handed to a
        // thread after the collection, and wandered by that much). One object kept per load with
        // its list slot costs ~32 B a switch; 4 B a switch sits well above the noise and well
        // below that. (These two scenes cast no ray batches: the physics tests hold the helper
        // threads to one set across loads.)
        const int SwitchesPerSegment = 2 * SegmentRounds;
        const long BytesPerSwitch = 4;
        var growth = readings.Zip(readings.Skip(1), (a, b) => b - a).Order().ToArray();
        long median = growth[growth.Length / 2];
        Assert.True(median < BytesPerSwitch * SwitchesPerSegment,
            $"the managed heap grew by {median} bytes in the median segment of {SwitchesPerSegment} switches " +
            $"({median / (double)SwitchesPerSegment:F1} B a switch, bound {BytesPerSwitch}); segments: {string.Join(", ", readings.Zip(readings.Skip(1), (a, b) => b - a))}");
    }

    // Out of line, so no stack slot of the test's own frame keeps the scene reachable.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference WeakReferenceToScene(HeadlessRunner runner) => new(runner.Scene!);

    /// <summary>The bytes the last of two full compacting collections found alive.</summary>
    private static long SettledMemory()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetGCMemoryInfo(GCKind.FullBlocking).PromotedBytes;
    }
}
