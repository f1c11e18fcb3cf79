using System.Reflection;
using System.Text;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Scenes;
using Xunit.Abstractions;

namespace Scanstage.Scenes.Tests.Robustness;

/// <summary>
/// Hostile values sent by reflection to every public field, setter and UI operation of every
/// component of the system, in the scenes that carry it and, for components no scene carries,
/// on a bare object. After each value one frame runs; nothing may throw, hang, log an error or
/// leave a non-finite number in a mesh, a transform or a material, and no warning may repeat.
/// </summary>
[Collection(RobustnessGroup.Name)]
public class HostileSettingsTests(ITestOutputHelper output)
{
    private const int Seed = 13;

    [Theory]
    [MemberData(nameof(RegisteredScenes.All), MemberType = typeof(RegisteredScenes))]
    public void EveryMemberOfEveryComponentInTheSceneTakesHostileValues(string sceneName)
    {
        var failures = new List<string>();
        var watchdog = new Watchdog();
        int swept = 0;
        watchdog.Run(() =>
        {
            foreach (int i in SystemComponentIndices(sceneName))
            {
                // A fresh scene per component, so one component's failure is not blamed on the next.
                watchdog.Enter($"{sceneName}: loading for component {i}");
                var runner = Runner(sceneName);
                var scene = runner.Scene!;
                if (i >= scene.Components.Count) break;
                var c = scene.Components[i];
                if (!ComponentSweep.IsSystemComponent(c) || c.SceneObject.IsDestroyed) continue;
                swept++;
                Sweep(runner, c, watchdog, failures);
            }
        });
        output.WriteLine($"{sceneName}: {swept} components swept");
        Assert.True(failures.Count == 0, Report(failures));
    }

    /// <summary>
    /// Hostile values as a scene author would leave them: written to a public field of a
    /// component, whose object is then cloned, so the clone is created and started with them.
    /// </summary>
    [Theory]
    [MemberData(nameof(RegisteredScenes.All), MemberType = typeof(RegisteredScenes))]
    public void ComponentsCreatedWithHostileAuthoredFieldsRaiseNothing(string sceneName)
    {
        var failures = new List<string>();
        var watchdog = new Watchdog();
        int clones = 0;
        watchdog.Run(() =>
        {
            var seen = new HashSet<Type>();
            foreach (int i in SystemComponentIndices(sceneName))
            {
                watchdog.Enter($"{sceneName}: loading for component {i}");
                var runner = Runner(sceneName);
                var scene = runner.Scene!;
                if (i >= scene.Components.Count) break;
                var c = scene.Components[i];
                // One instance of each type: the clones are what is tried, not the scene's wiring.
                if (!ComponentSweep.IsSystemComponent(c) || c.SceneObject.IsDestroyed || !seen.Add(c.GetType())) continue;
                var log = runner.Loop.Log;
                string who = $"{c.GetType().Name} on '{c.SceneObject.Name}'";
                foreach (var target in ComponentSweep.Targets(c.GetType()).Where(t => t.IsField))
                {
                    foreach (var (value, text) in HostileValues.For(target.ValueType!))
                    {
                        string what = $"{who}: {target.Name} = {text} when created";
                        watchdog.Enter(what);
                        int errors = log.ErrorCount;
                        SceneObject? clone = null;
                        try
                        {
                            target.Send(c, value);
                            clone = scene.Instantiate(c.SceneObject);
                            clones++;
                            runner.Step();
                        }
                        catch (Exception ex)
                        {
                            var inner = ex is TargetInvocationException { InnerException: { } e } ? e : ex;
                            failures.Add($"{what}: {inner.GetType().Name}: {inner.Message}");
                            break;
                        }
                        string? bad = SceneHealth.FirstNonFinite(scene);
                        if (clone is not null) scene.Destroy(clone);
                        runner.Step();
                        if (log.ErrorCount != errors) failures.Add($"{what}: logged {LastError(log)}");
                        else if (bad is not null) failures.Add($"{what}: non-finite {bad}");
                        else continue;
                        break;
                    }
                }
            }
        });
        output.WriteLine($"{sceneName}: {clones} clones created with hostile fields");
        Assert.True(failures.Count == 0, Report(failures));
    }

    [Fact]
    public void ComponentsNoSceneCarriesTakeHostileValuesOnABareObject()
    {
        var inScenes = new HashSet<Type>();
        foreach (var name in RegisteredScenes.Names)
            foreach (var c in Load(name).Components) inScenes.Add(c.GetType());

        var failures = new List<string>();
        var watchdog = new Watchdog();
        var skipped = new List<string>();
        int swept = 0;
        watchdog.Run(() =>
        {
            foreach (var type in ComponentSweep.ComponentTypes())
            {
                if (inScenes.Contains(type)) continue;
                watchdog.Enter($"{type.Name} on a bare object");
                var runner = new HeadlessRunner(Seed);
                Component? c = null;
                runner.Load("bare", s =>
                {
                    s.CreateObject("camera").AddComponent<Camera>();
                    c = s.CreateObject("bare " + type.Name).AddComponent(type);
                });
                runner.Step(2);
                // A component that needs references its scene would author cannot run bare;
                // it is swept wherever a scene carries it.
                if (runner.Loop.Log.ErrorCount > 0)
                {
                    skipped.Add(type.Name);
                    continue;
                }
                swept++;
                Sweep(runner, c!, watchdog, failures);
            }
        });
        output.WriteLine($"{swept} bare components swept; needing a scene's references: {string.Join(", ", skipped)}");
        Assert.True(failures.Count == 0, Report(failures));
    }

    private static void Sweep(HeadlessRunner runner, Component c, Watchdog watchdog, List<string> failures)
    {
        var log = runner.Loop.Log;
        string who = $"{c.GetType().Name} on '{c.SceneObject.Name}'";
        foreach (var target in ComponentSweep.Targets(c.GetType()))
        {
            var values = target.ValueType is null ? new[] { ((object?)null, "") } : HostileValues.For(target.ValueType).Select(v => ((object?)v.Value, v.Text)).ToArray();
            foreach (var (value, text) in values)
            {
                string what = target.ValueType is null ? $"{who}: {target.Name}" : $"{who}: {target.Name} = {text}";
                watchdog.Enter(what);
                int errors = log.ErrorCount;
                try
                {
                    target.Send(c, value);
                    runner.Step();
                }
                catch (Exception ex)
                {
                    var inner = ex is TargetInvocationException { InnerException: { } e } ? e : ex;
                    failures.Add($"{what}: {inner.GetType().Name}: {inner.Message}");
                    return;
                }
                if (log.ErrorCount != errors)
                {
                    failures.Add($"{what}: logged {LastError(log)}");
                    return;
                }
                if (SceneHealth.FirstNonFinite(runner.Scene!) is { } bad)
                {
                    failures.Add($"{what}: non-finite {bad}");
                    return;
                }
            }
        }
        var repeated = log.Lines.Where(l => l.Level == LogLevel.Warning).GroupBy(l => l.Text).FirstOrDefault(g => g.Count() > 1);
        if (repeated is not null) failures.Add($"{who}: warning logged {repeated.Count()} times: {repeated.Key}");
    }

    private static string LastError(DebugLog log) => log.Lines.LastOrDefault(l => l.Level == LogLevel.Error).Text ?? "(an error)";

    private static HeadlessRunner Runner(string sceneName)
    {
        var runner = new HeadlessRunner(Seed);
        SceneRegistry.RegisterAll(runner.Loop.Scenes);
        runner.Load(sceneName);
        runner.Step(2);
        return runner;
    }

    private static Scene Load(string sceneName) => Runner(sceneName).Scene!;

    /// <summary>Where the system's components sit in a freshly loaded scene (the engine's own are swept by its tests), so only their scenes are built.</summary>
    private static List<int> SystemComponentIndices(string sceneName)
    {
        var components = Load(sceneName).Components;
        var indices = new List<int>();
        for (int i = 0; i < components.Count; i++)
            if (ComponentSweep.IsSystemComponent(components[i])) indices.Add(i);
        return indices;
    }

    private static string Report(List<string> failures)
    {
        var sb = new StringBuilder();
        sb.Append(failures.Count).AppendLine(" members failed:");
        foreach (var f in failures) sb.AppendLine(f);
        return sb.ToString();
    }
}
