/*
 * Checks the order in which the engine calls a component's life-cycle methods, by having
 * components append tagged lines to a shared list and comparing that list with an expected
 * sequence. TwoObjects loads a scene with recorders "a" and "b" on objects A and B; a test then
 * steps the runner, changes state and reads the list. Loading already creates and enables the
 * components, so tests that care about later calls step once and clear the list first.
 * SelfRecorder covers components added while the scene runs, which need a list of their own.
 */
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Scenes;

namespace Scanstage.Engine.Tests.Scenes;

public class LifeCycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Assigned after AddComponent returns, while OnCreate already writes to it. That works
        /// only inside a Load callback, where creation waits until the callback has finished
        /// building the scene.
        /// </summary>
        public List<string> log = null!;
        public string tag = "";
        public bool throwOnFrame;

        protected internal override void OnCreate() => log.Add(tag + ".create");
        protected internal override void OnEnable() => log.Add(tag + ".enable");
        protected internal override void OnStart() => log.Add(tag + ".start");
        protected internal override void OnFixedStep() => log.Add(tag + ".fixed");
        protected internal override void OnFrame()
        {
            log.Add(tag + ".frame");
            // The line is logged before the throw, so a failing frame still leaves its entry.
            if (throwOnFrame) throw new InvalidOperationException("boom");
        }
        protected internal override void OnDisable() => log.Add(tag + ".disable");
        protected internal override void OnDestroy() => log.Add(tag + ".destroy");
    }

    /// <summary>
    /// Returns after Load has run the create and enable calls, so the list starts with four
    /// entries. Callers that compare later calls exactly must clear it or include those four.
    /// </summary>
    private static (HeadlessRunner, List<string>, Recorder, Recorder) TwoObjects()
    {
        var log = new List<string>();
        var runner = new HeadlessRunner();
        Recorder a = null!, b = null!;
        // Registered but not loaded here, so that a test can switch to a second scene by name.
        runner.Register("other", _ => { });
        runner.Load("main", s =>
        {
            a = s.CreateObject("A").AddComponent<Recorder>();
            a.log = log; a.tag = "a";
            b = s.CreateObject("B").AddComponent<Recorder>();
            b.log = log; b.tag = "b";
        });
        runner.FrameSeconds = 0.001f; // frames without fixed steps unless a test asks for them
        return (runner, log, a, b);
    }

    [Fact]
    public void EveryCreationRunsBeforeAnyStartAndStartBeforeFirstFrame()
    {
        var (runner, log, _, _) = TwoObjects();
        // No Step has run yet: these four calls come from Load itself, with both creations ahead
        // of both enables.
        Assert.Equal(new[] { "a.create", "b.create", "a.enable", "b.enable" }, log);

        // Half of a 0.02 s fixed step, so no ".fixed" lines can slip into the exact list below.
        runner.FrameSeconds = 0.01f;
        runner.Step();
        Assert.Equal(new[] { "a.create", "b.create", "a.enable", "b.enable", "a.start", "b.start", "a.frame", "b.frame" }, log);
    }

    [Fact]
    public void FixedStepsInterleaveWithFramesAtTheStepLength()
    {
        var (runner, log, _, _) = TwoObjects();
        runner.FrameSeconds = 0.05f;
        runner.Step(2); // 0.10 s: five 0.02 s steps
        Assert.Equal(5, log.Count(l => l == "a.fixed"));
        Assert.Equal(2, log.Count(l => l == "a.frame"));
        Assert.Equal(5, runner.Loop.Time.FixedStepCount);
    }

    [Fact]
    public void CatchUpIsCapped()
    {
        var (runner, log, _, _) = TwoObjects();
        runner.Loop.Time.MaxCatchUpSteps = 4;
        // Ten seconds would owe 500 steps of 0.02 s; the cap lets four run in this frame.
        runner.FrameSeconds = 10f;
        runner.Step();
        Assert.Equal(4, log.Count(l => l == "a.fixed"));
    }

    [Fact]
    public void DeactivationDisablesAndReactivationEnablesWithoutSecondStart()
    {
        var (runner, log, a, _) = TwoObjects();
        runner.Step();
        log.Clear();
        a.SceneObject.SetActive(false);
        // With A inactive this frame adds just "b.frame", which shows that a disabled component
        // gets no frame call.
        runner.Step();
        a.SceneObject.SetActive(true);
        // No Step follows, so the last two entries prove that the Enabled setter calls OnDisable
        // and OnEnable at once. The expected list has no second "a.start".
        a.Enabled = false;
        a.Enabled = true;
        Assert.Equal(new[] { "a.disable", "b.frame", "a.enable", "a.disable", "a.enable" }, log);
    }

    [Fact]
    public void ParentDeactivationReachesChildren()
    {
        var log = new List<string>();
        var runner = new HeadlessRunner();
        SceneObject parent = null!;
        runner.Load("s", s =>
        {
            parent = s.CreateObject("P");
            var child = s.CreateObject("C", parent).AddComponent<Recorder>();
            child.log = log; child.tag = "c";
        });
        parent.SetActive(false);
        // The recorder sits on the child, and only the parent was switched, so this last entry
        // must have travelled down the hierarchy.
        Assert.Equal("c.disable", log[^1]);
    }

    [Fact]
    public void UnloadDisablesEveryComponentThenDestroysEveryOne()
    {
        var (runner, log, _, _) = TwoObjects();
        runner.Step();
        log.Clear();
        // Asks for the switch without carrying it out: the next Step still runs both frames in the
        // old scene and then tears it down.
        runner.Loop.Scenes.Load("other");
        runner.Step();
        Assert.Equal(new[] { "a.frame", "b.frame", "a.disable", "b.disable", "a.destroy", "b.destroy" }, log);
        Assert.Equal("other", runner.Scene!.Name);
    }

    [Fact]
    public void DestroyDisablesThenDestroysAndStopsFrames()
    {
        var (runner, log, a, _) = TwoObjects();
        runner.Step();
        log.Clear();
        // After this call and one step the list must hold no "a.frame", and A's disable and
        // destroy must stand before B's frame.
        a.Scene.Destroy(a.SceneObject);
        runner.Step();
        Assert.Equal(new[] { "a.disable", "a.destroy", "b.frame" }, log);
        Assert.Null(a.Scene.Find("A"));
    }

    [Fact]
    public void ExceptionIsLoggedOnceWithObjectNameAndOthersGoOn()
    {
        var (runner, log, a, _) = TwoObjects();
        a.throwOnFrame = true;
        runner.Step(3);
        Assert.Equal(3, log.Count(l => l == "b.frame"));
        var errors = runner.Loop.Log.Lines.Where(l => l.Level == Scanstage.Engine.Runtime.LogLevel.Error).ToList();
        // Three frames ran with the throwing flag set, yet a single error line is allowed, and it
        // must name the object and carry the exception's message.
        Assert.Single(errors);
        Assert.Contains("'A'", errors[0].Text);
        Assert.Contains("boom", errors[0].Text);
    }

    [Fact]
    public void UnknownSceneNameLogsAndKeepsCurrentScene()
    {
        var (runner, _, _, _) = TwoObjects();
        // A refused load is reported by the return value as well as the log, and the step after it
        // must not change the scene.
        Assert.False(runner.Loop.Scenes.Load("Nowhere"));
        runner.Step();
        Assert.Equal("main", runner.Scene!.Name);
        // Counts lines of any level, so nothing else may have been logged since the runner was
        // made.
        var line = Assert.Single(runner.Loop.Log.Lines);
        Assert.Contains("Nowhere", line.Text);
        Assert.Contains("main", line.Text);
    }

    private sealed class SelfRecorder : Component
    {
        /// <summary>
        /// Built with the component, because at run time OnCreate runs inside AddComponent, before
        /// a caller could hand over a list as TwoObjects does.
        /// </summary>
        public readonly List<string> log = new();
        protected internal override void OnCreate() => log.Add("create");
        protected internal override void OnEnable() => log.Add("enable");
        protected internal override void OnStart() => log.Add("start");
        protected internal override void OnFrame() => log.Add("frame");
    }

    [Fact]
    public void ComponentAddedAtRunTimeIsCreatedAtOnceAndStartedBeforeItsFirstFrame()
    {
        var (runner, _, a, _) = TwoObjects();
        runner.Step();
        var late = a.SceneObject.AddComponent<SelfRecorder>();
        // Read before the next Step: creating and enabling have happened, while the start waits
        // for the coming frame.
        Assert.Equal(new[] { "create", "enable" }, late.log);
        runner.Step();
        Assert.Equal(new[] { "create", "enable", "start", "frame" }, late.log);
    }

    [Fact]
    public void MissingComponentLookupReturnsNull()
    {
        var (_, _, a, _) = TwoObjects();
        Assert.Null(a.SceneObject.GetComponent<Scanstage.Engine.Rendering.Camera>());
        Assert.Null(a.Scene.FindComponent<Scanstage.Engine.Rendering.Camera>());
        Assert.Null(a.Scene.Find("nobody"));
    }

    [Fact]
    public void ComponentLookupMatchesBaseClass()
    {
        var (_, _, a, _) = TwoObjects();
        // The lookup asks for the base type and must hand back the very recorder that was added,
        // not merely something assignable.
        Assert.Same(a, a.SceneObject.GetComponent<Component>());
    }
}
