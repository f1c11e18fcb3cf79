namespace Scanstage.Engine.Scenes;

/// <summary>
/// Scenes registered by name. <see cref="Load"/> replaces the current scene at the end of the
/// frame: every component of the old scene is disabled, then every one destroyed, and the new
/// scene is built and activated.
/// </summary>
public sealed class SceneManager
{
    private readonly GameLoop loop;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<string> order = new();
    private string? pending;

    internal SceneManager(GameLoop loop) => this.loop = loop;

    public Scene? ActiveScene { get; private set; }
    public IReadOnlyList<string> Names => order;
    public string? PendingLoad => pending;
    public int LoadCount { get; private set; }

    /// <summary>Raised after a scene was built and activated.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised after a scene was left, before the next one is built.</summary>
    public event Action<Scene>? SceneUnloaded;

    public void Register(string name, Action<Scene> build)
    {
        if (!builders.ContainsKey(name)) order.Add(name);
        builders[name] = build;
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Asks for a scene to replace the current one at the end of this frame.</summary>
    public bool Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            loop.Log.Error($"Scene '{name}' is not registered (registered: {string.Join(", ", order)}); staying in '{ActiveScene?.Name}'.");
            return false;
        }
        pending = name;
        return true;
    }

    /// <summary>Replaces the current scene at once (start-up and tests).</summary>
    public Scene? LoadNow(string name)
    {
        if (!Load(name)) return null;
        ApplyPendingLoad();
        return ActiveScene;
    }

    internal void ApplyPendingLoad()
    {
        if (pending is null) return;
        string name = pending;
        pending = null;
        var old = ActiveScene;
        if (old is not null)
        {
            old.Unload();
            SceneUnloaded?.Invoke(old);
        }
        loop.ClearReportedErrors();
        var scene = new Scene(name, loop);
        ActiveScene = scene;
        try
        {
            builders[name](scene);
        }
        catch (Exception ex)
        {
            loop.Log.Error($"Building scene '{name}' failed: {ex.GetType().Name}: {ex.Message}");
        }
        scene.Activate();
        LoadCount++;
        SceneLoaded?.Invoke(scene);
    }
}
