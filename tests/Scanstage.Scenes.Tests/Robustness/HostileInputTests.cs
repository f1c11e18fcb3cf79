/*
 * Feeds seeded random input to scenes and checks that they stay healthy, in two runs. One gives
 * each registered scene 3000 frames of pointer, key and widget input; the other clicks the scene
 * toggles 1000 times with a little random input after each switch. Both work inside a watchdog,
 * naming the current step before doing it, and regularly check the log and the scene for errors
 * and non-finite numbers. Random input leaves the scene toggles alone in both runs, so only the
 * switching loop changes the scene.
 */
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Input;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.PointClouds.Export;
using Scanstage.Scenes.Common;
using Xunit.Abstractions;

namespace Scanstage.Scenes.Tests.Robustness;

/// <summary>
/// Seeded random pointer, key and widget input over every scene, and a thousand scene switches
/// through the real toggles: nothing may throw, hang, log an error, leave a non-finite number
/// behind, repeat a warning, or grow the object count or managed memory from switch to switch.
/// </summary>
[Collection(RobustnessGroup.Name)]
public sealed class HostileInputTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The seed is fixed, so each run draws the same sequence and a failure at a given frame can be
    /// repeated.
    /// </summary>
    private const int Seed = 13;
    private static readonly Key[] keys = Enum.GetValues<Key>();
    private static readonly PointerButton[] buttons = Enum.GetValues<PointerButton>();

    /// <summary>Where random presses of "Export scan" save, so the sweep writes nothing into the working folder.</summary>
    private static readonly string ScansFolder = Path.Combine(Path.GetTempPath(), $"scanstage-hostile-scans-{Environment.ProcessId}");

    public void Dispose()
    {
        if (Directory.Exists(ScansFolder)) Directory.Delete(ScansFolder, recursive: true);
    }

    private static HeadlessRunner Start(string scene)
    {
        var runner = new HeadlessRunner(Seed);
        SceneRegistry.RegisterAll(runner.Loop.Scenes);
        // Subscribed before the first load, so the export folder is redirected in the starting
        // scene and again after each switch, when a new export component is in place.
        runner.Loop.Scenes.SceneLoaded += s =>
        {
            if (s.FindComponent<ScanExport>() is { } export) export.folder = ScansFolder;
        };
        runner.Load(scene);
        runner.Step(2);
        return runner;
    }

    /// <summary>One frame of random input: the pointer anywhere (off screen too), buttons and keys flipping, now and then a widget worked.</summary>
    private static void RandomInput(HeadlessRunner runner, RandomSource random, bool switchScenes)
    {
        var screen = runner.Loop.Screen;
        // Reaches a fifth of the screen past each edge: on a width of 1280, x runs from -256 to
        // 1536.
        runner.SetPointer(random.Range(-0.2f, 1.2f) * screen.Width, random.Range(-0.2f, 1.2f) * screen.Height);
        if (random.Value < 0.2f) runner.SetButton(random.Value < 0.5f, buttons[random.Range(0, buttons.Length)]);
        if (random.Value < 0.2f) runner.SetKey(keys[random.Range(0, keys.Length)], random.Value < 0.5f);
        if (random.Value < 0.25f) WorkAWidget(runner.Scene!, random, switchScenes);
    }

    private static void WorkAWidget(Scene scene, RandomSource random, bool switchScenes)
    {
        var widgets = scene.FindComponents<Widget>();
        if (widgets.Count == 0) return;
        var w = widgets[random.Range(0, widgets.Count)];
        switch (w)
        {
            // When switching is off, a scene toggle fails this guard, matches no other case and is
            // left alone. A new scene's toggle must be added to this list, or random input could
            // leave the scene under test.
            case Toggle t when switchScenes || t.SceneObject.Name is not (SceneSwitching.SelectionToggleName or SceneSwitching.GimbalToggleName or SceneSwitching.StreetToggleName or SceneSwitching.ViewerToggleName or SceneSwitching.WorldToggleName):
                t.Click();
                break;
            case Slider s:
                // A little past either end as well: the slider clamps.
                float span = s.maxValue - s.minValue;
                // For a slider from 0 to 10 this draws values from -1 to 11.
                s.Value = s.minValue + span * random.Range(-0.1f, 1.1f);
                break;
            case Selector s:
                // The integer range excludes its upper end, so three options give -1 to 3: one
                // index too low, the valid ones and one too high.
                s.Value = random.Range(-1, s.options.Count + 1);
                break;
            case Button b:
                b.Click();
                break;
        }
    }

    private static void AssertHealthy(HeadlessRunner runner, string where)
    {
        var log = runner.Loop.Log;
        Assert.True(log.ErrorCount == 0, $"{where}: {log.Lines.LastOrDefault(l => l.Level == LogLevel.Error).Text}");
        if (SceneHealth.FirstNonFinite(runner.Scene!) is { } bad) Assert.Fail($"{where}: non-finite {bad}");
    }

    [Theory]
    [MemberData(nameof(RegisteredScenes.All), MemberType = typeof(RegisteredScenes))]
    public void RandomPointerKeyAndWidgetInputRaisesNothing(string scene)
    {
        var watchdog = new Watchdog();
        var runner = Start(scene);
        var random = new RandomSource(Seed);
        watchdog.Run(() =>
        {
            for (int frame = 0; frame < 3000; frame++)
            {
                watchdog.Enter($"{scene}, random input frame {frame}");
                RandomInput(runner, random, switchScenes: false);
                runner.Step();
                // Checked each frame, so a scene change is caught on the frame where it happens.
                Assert.Equal(scene, runner.Scene!.Name);
                if (frame % 50 == 0) AssertHealthy(runner, $"{scene} frame {frame}");
            }
        });
        AssertHealthy(runner, scene);
        AssertNoWarningRepeats(runner.Loop.Log);
    }

    [Fact]
    public void AThousandSwitchesThroughTheTogglesKeepObjectsAndMemoryFlat()
    {
        var watchdog = new Watchdog();
        var runner = Start(SceneRegistry.Gimbal);
        var random = new RandomSource(Seed);
        var objects = new Dictionary<string, int>();
        long warmMemory = 0;
        int switches = 0;
        watchdog.Run(() =>
        {
            while (switches < 1000)
            {
                // The run starts in the gimbal scene and alternates, so odd switches go to the
                // selection scene and even ones come back.
                string target = runner.Scene!.Name == SceneRegistry.Gimbal ? SceneRegistry.Selection : SceneRegistry.Gimbal;
                watchdog.Enter($"switch {switches + 1} to {target}");
                string toggle = target == SceneRegistry.Selection ? SceneSwitching.SelectionToggleName : SceneSwitching.GimbalToggleName;
                runner.Scene.FindIncludingInactive(toggle)!.GetComponent<Toggle>()!.Click();
                // One frame must be enough to complete the switch the click asked for.
                runner.Step();
                Assert.Equal(target, runner.Scene!.Name);
                switches++;

                // Counted as loaded: the input that follows may make objects of its own (strokes, labels).
                int count = runner.Scene!.Objects.Count;
                // The first visit records the scene's object count and each later visit must match
                // it exactly, so a single leaked object fails the test.
                if (!objects.TryAdd(target, count))
                    Assert.True(objects[target] == count, $"'{target}' had {objects[target]} objects at first, {count} at switch {switches}");

                // A few frames of random input in the new scene before leaving it.
                for (int f = random.Range(1, 4); f > 0; f--)
                {
                    // Runs one to three times per visit, as the upper end of the range is
                    // excluded.
                    RandomInput(runner, random, switchScenes: false);
                    runner.Step();
                }
                if (switches % 100 == 0) AssertHealthy(runner, $"switch {switches}");
                // The baseline waits for 100 switches so that caches filled early on are not taken
                // for growth.
                if (switches == 100) warmMemory = SettledMemory();
            }
        });
        AssertHealthy(runner, "after the switches");
        long growth = SettledMemory() - warmMemory;
        output.WriteLine($"{switches} switches, {runner.Loop.Scenes.LoadCount} loads, managed memory growth {growth} bytes after the first 100");
        Assert.True(growth < 2_000_000, $"managed memory grew by {growth} bytes over 900 switches");
        // One starting load plus 1000 switches; any extra load would mean that something other
        // than the toggles changed the scene.
        Assert.Equal(1001, runner.Loop.Scenes.LoadCount);
    }

    private static void AssertNoWarningRepeats(DebugLog log)
    {
        // Warnings are grouped by their exact text, so two that differ only in a number count as
        // different.
        var repeated = log.Lines.Where(l => l.Level == LogLevel.Warning).GroupBy(l => l.Text).FirstOrDefault(g => g.Count() > 1);
        Assert.True(repeated is null, $"warning logged {repeated?.Count()} times: {repeated?.Key}");
    }

    private static long SettledMemory()
    {
        // The first collection finds objects with finalizers, the wait lets those run, and the
        // next collection frees what they held. Without this, dead objects would be measured as
        // growth.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
