using Scanstage.Engine.Hosting;
using Scanstage.Engine.Scenes;

namespace Scanstage.Testing;

/// <summary>Headless scenes for tests: an empty one, one holding a single component, or a registered scene started.</summary>
public static class SceneHost
{
    /// <summary>A fresh headless scene with nothing in it.</summary>
    public static Scene Empty(string name = "t") => new HeadlessRunner().Load(name, _ => { });

    /// <summary>
    /// A component on its own object ("shape") in a fresh headless scene, its settings authored by
    /// <paramref name="setup"/> before the scene starts.
    /// </summary>
    public static T Make<T>(Action<T>? setup = null) where T : Component, new()
    {
        var runner = new HeadlessRunner();
        T? made = null;
        runner.Load("shapes", scene =>
        {
            made = scene.CreateObject("shape").AddComponent<T>();
            setup?.Invoke(made);
        });
        return made!;
    }

    /// <summary>
    /// A headless runner with the scenes <paramref name="register"/> adds, <paramref name="scene"/>
    /// loaded and <paramref name="steps"/> frames run.
    /// </summary>
    public static (HeadlessRunner Runner, Scene Scene) Start(Action<SceneManager> register, string scene, int steps = 1,
        int? seed = 1, int width = 1280, int height = 720)
    {
        var runner = new HeadlessRunner(seed, width, height);
        register(runner.Loop.Scenes);
        var loaded = runner.Load(scene) ?? throw new InvalidOperationException($"no scene '{scene}' is registered");
        if (steps > 0) runner.Step(steps);
        return (runner, loaded);
    }
}
