/*
 * Runs SceneLoading in headless scenes that hold a "Selection" and a "Gimbal" toggle, and checks
 * when a toggle change leads to a scene load. Runner registers three scene names that all go
 * through Build, so only the scene's name differs between them. The tests then change toggles,
 * step the runner frame by frame, and read the pending load, the load count and the current scene.
 * Probe components write to one shared list, which shows the order in which an old scene is torn
 * down.
 */
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Navigation;

namespace Scanstage.Tests.Navigation;

public class SceneLoadingTests
{
    /// <summary>Records the order of its disable and destroy calls in a shared list.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Stays null until Build assigns it after AddComponent has returned, hence the
        /// null-conditional calls below.
        /// </summary>
        public List<string>? calls;
        protected override void OnDisable() => calls?.Add("disable " + Name);
        protected override void OnDestroy() => calls?.Add("destroy " + Name);
    }

    /// <summary>
    /// Static, so the probes of each runner in this class write to the same list. A test that reads
    /// it must clear it just before the action it examines.
    /// </summary>
    private static readonly List<string> calls = new();

    /// <summary>Every scene of this runner carries the same toggle pair; the group is optional.</summary>
    private static HeadlessRunner Runner(bool grouped = true)
    {
        var runner = new HeadlessRunner();
        foreach (var name in new[] { "Selection", "Gimbal", "Lab" })
            runner.Register(name, s => Build(s, grouped));
        return runner;
    }

    private static void Build(Scene scene, bool grouped)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var group = grouped ? canvas.AddComponent<ToggleGroup>() : null;
        var selection = scene.CreateObject("Selection", canvas).AddComponent<Toggle>();
        var gimbal = scene.CreateObject("Gimbal", canvas).AddComponent<Toggle>();
        // Without a group both registrations are skipped, and each toggle then stands alone.
        group?.Register(selection);
        group?.Register(gimbal);
        var loading = scene.CreateObject("Scene Loading").AddComponent<SceneLoading>();
        loading.sceneSelectionToggle = selection;
        loading.sceneGimbalToggle = gimbal;
        scene.CreateObject("A").AddComponent<Probe>().calls = calls;
        scene.CreateObject("B").AddComponent<Probe>().calls = calls;
    }

    /// <summary>
    /// Looks in the scene that is current at the time of the call. After a load, the same name
    /// therefore gives the new scene's toggle and not the one from the old scene.
    /// </summary>
    private static Toggle ToggleOf(HeadlessRunner runner, string name) =>
        runner.Scene!.FindIncludingInactive(name)!.GetComponent<Toggle>()!;

    /// <summary>
    /// "Lab" matches neither toggle by name, yet the Gimbal toggle is expected on there. The load
    /// count must still be 1 after three frames, since switching a toggle on during start would
    /// otherwise load the scene again.
    /// </summary>
    [Theory]
    [InlineData("Selection", true, false)]
    [InlineData("Gimbal", false, true)]
    [InlineData("Lab", false, true)]
    public void StartSwitchesOnTheActiveScenesToggleWithoutLoading(string scene, bool selectionOn, bool gimbalOn)
    {
        var runner = Runner();
        runner.Load(scene);
        runner.Step(3);
        Assert.Equal(selectionOn, ToggleOf(runner, "Selection").IsOn);
        Assert.Equal(gimbalOn, ToggleOf(runner, "Gimbal").IsOn);
        Assert.Equal(1, runner.Loop.Scenes.LoadCount);
        Assert.Equal(scene, runner.Scene!.Name);
    }

    [Fact]
    public void SwitchingTheOtherToggleOnLoadsItsSceneAtTheEndOfTheFrame()
    {
        var runner = Runner();
        // Kept so that the replaced scene can still be compared and inspected after the switch.
        var old = runner.Load("Selection")!;
        runner.Step();
        calls.Clear();

        ToggleOf(runner, "Gimbal").IsOn = true;
        // Setting the toggle only queues the load: the old scene stays current until the next step
        // finishes.
        Assert.Same(old, runner.Scene);
        Assert.Equal("Gimbal", runner.Loop.Scenes.PendingLoad);

        runner.Step();
        Assert.Equal("Gimbal", runner.Scene!.Name);
        // Both probes are disabled before either is destroyed, and each pass follows creation
        // order.
        Assert.Equal(new[] { "disable A", "disable B", "destroy A", "destroy B" }, calls);
        Assert.All(old.Components, c => Assert.True(c.IsDestroyed));

        // One more step lets the new scene set its own toggles. A load count of 2, the first load
        // plus the switch, shows that doing so started no third load.
        runner.Step();
        Assert.True(ToggleOf(runner, "Gimbal").IsOn);
        Assert.False(ToggleOf(runner, "Selection").IsOn);
        Assert.Equal(2, runner.Loop.Scenes.LoadCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SwitchingAToggleOffLoadsNothing(bool grouped)
    {
        var runner = Runner(grouped);
        runner.Load("Selection");
        runner.Step();
        var loading = runner.Scene!.FindComponent<SceneLoading>()!;

        ToggleOf(runner, "Selection").IsOn = false;
        // The handlers are also called directly with false, so the result does not depend on what
        // events the toggles raise.
        loading.ToggleSceneGimbal(false);
        loading.ToggleSceneSelection(false);
        runner.Step();
        Assert.Null(runner.Loop.Scenes.PendingLoad);
        Assert.Equal(1, runner.Loop.Scenes.LoadCount);
    }

    [Fact]
    public void MissingTogglesAreLeftAlone()
    {
        var runner = new HeadlessRunner();
        // Neither toggle field is assigned, so the component has to get through two frames on null
        // toggles without logging an error or loading a scene.
        runner.Load("Gimbal", s => s.CreateObject("Scene Loading").AddComponent<SceneLoading>());
        runner.Step(2);
        Assert.Equal(0, runner.Loop.Log.ErrorCount);
        Assert.Equal(1, runner.Loop.Scenes.LoadCount);
    }
}
