using Scanstage.Engine.Input;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Runtime;

namespace Scanstage.Engine.Scenes;

/// <summary>
/// A scene: its objects and components, its physics world and its main camera, with the loop's
/// shared services (clock, input, random, log, headset) reached through it.
/// </summary>
public sealed partial class Scene
{
    private readonly List<SceneObject> objects = new();
    private readonly List<Component> components = new();
    private readonly List<Component> pendingStarts = new();
    private bool anyDestroyed;

    public Scene(string name, GameLoop loop)
    {
        Name = name;
        Loop = loop;
        Physics = new PhysicsWorld(this);
    }

    public string Name { get; }
    public GameLoop Loop { get; }

    /// <summary>True once the scene's creation steps ran; later additions are created at once.</summary>
    public bool IsLoaded { get; private set; }
    public bool IsUnloaded { get; private set; }

    public FrameClock Time => Loop.Time;
    public InputState Input => Loop.Input;
    public RandomSource Random => Loop.Random;
    public DebugLog Log => Loop.Log;
    public Headset Headset => Loop.Headset;
    public Screen Screen => Loop.Screen;
    public Clipboard Clipboard => Loop.Clipboard;

    /// <summary>The views the user saved, every scene's (each under its own name).</summary>
    public Rendering.CameraBookmarks CameraBookmarks => Loop.CameraBookmarks;
    public WallClock WallClock => Loop.WallClock;
    public SceneManager Manager => Loop.Scenes;
    public PhysicsWorld Physics { get; }

    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>Every live component, in the order it was added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Bumped whenever any transform of the scene changes.</summary>
    public int TransformVersion { get; private set; }

    internal void NotifyTransformChanged() => TransformVersion++;

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        objects.Add(o);
        if (parent is not null) o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>The first active object of that name, or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in objects)
            if (!o.IsDestroyed && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>The first object of that name, active or not, or null.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var o in objects)
            if (!o.IsDestroyed && o.Name == name) return o;
        return null;
    }

    /// <summary>The first live component of that type on any active object, or null.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy) return t;
        return null;
    }

    public List<T> FindComponents<T>(List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        return into;
    }

    /// <summary>Runs every creation step, then every enable, for a scene built in code.</summary>
    public void Activate()
    {
        if (IsLoaded) return;
        IsLoaded = true;
        // Snapshot: components that creation steps add are created as they are attached.
        var snapshot = components.ToArray();
        foreach (var c in snapshot)
            if (c.State == LifeState.New && c.SceneObject.ActiveInHierarchy)
                Create(c);
        foreach (var c in snapshot)
            UpdateComponentState(c);
    }

    internal void Register(Component c)
    {
        components.Add(c);
        AddToRegistries(c);
        if (IsLoaded && c.SceneObject.ActiveInHierarchy)
        {
            Create(c);
            UpdateComponentState(c);
        }
    }

    private void Create(Component c)
    {
        c.State = LifeState.Created;
        Call(c, static x => x.OnCreate(), "creation");
    }

    /// <summary>Brings a component's state in line with its enabled flag and its object's activity.</summary>
    internal void UpdateComponentState(Component c)
    {
        if (!IsLoaded || c.IsDestroyed) return;
        bool active = c.SceneObject.ActiveInHierarchy;
        if (active && c.State == LifeState.New) Create(c);
        if (c.IsDestroyed) return;
        bool shouldRun = active && c.Enabled;
        if (shouldRun && c.State is LifeState.Created or LifeState.Disabled)
        {
            c.State = LifeState.Enabled;
            Call(c, static x => x.OnEnable(), "enable");
            if (!c.IsStarted && !pendingStarts.Contains(c)) pendingStarts.Add(c);
        }
        else if (!shouldRun && c.State == LifeState.Enabled)
        {
            c.State = LifeState.Disabled;
            Call(c, static x => x.OnDisable(), "disable");
        }
    }

    internal void UpdateHierarchyState(SceneObject o)
    {
        if (!IsLoaded) return;
        var list = o.Components;
        for (int i = 0; i < list.Count; i++) UpdateComponentState(list[i]);
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++) UpdateHierarchyState(kids[i].SceneObject);
    }

    /// <summary>Destroys an object and its children: each component is disabled, then destroyed.</summary>
    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var kids = o.Transform.Children.ToArray();
        foreach (var k in kids) Destroy(k.SceneObject);
        foreach (var c in o.Components.ToArray()) DestroyComponent(c);
        o.IsDestroyed = true;
        o.Transform.Parent?.DetachChild(o.Transform);
        anyDestroyed = true;
    }

    /// <summary>Destroys one component: disabled first, then destroyed.</summary>
    public void Destroy(Component c) => DestroyComponent(c);

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.State == LifeState.Enabled)
        {
            c.State = LifeState.Disabled;
            Call(c, static x => x.OnDisable(), "disable");
        }
        bool wasCreated = c.State != LifeState.New;
        c.State = LifeState.Destroyed;
        if (wasCreated) Call(c, static x => x.OnDestroy(), "destroy");
        anyDestroyed = true;
    }

    internal void RunPendingStarts()
    {
        // Starts may enable more components; keep going until none is left.
        while (pendingStarts.Count > 0)
        {
            var batch = pendingStarts.ToArray();
            pendingStarts.Clear();
            foreach (var c in batch)
            {
                if (c.IsStarted || c.State != LifeState.Enabled) continue;
                c.IsStarted = true;
                Call(c, static x => x.OnStart(), "start");
            }
        }
    }

    internal void FixedStep()
    {
        int n = components.Count;
        for (int i = 0; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if (c.State == LifeState.Enabled && c.IsStarted) Call(c, static x => x.OnFixedStep(), "fixed step");
        }
    }

    internal void Frame()
    {
        int n = components.Count;
        for (int i = 0; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if (c.State == LifeState.Enabled && c.IsStarted) Call(c, static x => x.OnFrame(), "frame");
        }
        n = components.Count;
        for (int i = 0; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if (c.State == LifeState.Enabled && c.IsStarted) Call(c, static x => x.OnLateFrame(), "late frame");
        }
    }

    /// <summary>Drops destroyed objects and components from the lists.</summary>
    internal void EndFrame()
    {
        if (!anyDestroyed) return;
        anyDestroyed = false;
        components.RemoveAll(static c => c.IsDestroyed);
        DropDestroyedFromRegistries();
        pendingStarts.RemoveAll(static c => c.IsDestroyed);
        foreach (var o in objects)
            if (o.IsDestroyed)
                foreach (var c in o.Components.ToArray()) o.Detach(c);
        objects.RemoveAll(static o => o.IsDestroyed);
    }

    /// <summary>Leaves the scene: every component is disabled, then every one destroyed.</summary>
    internal void Unload()
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        foreach (var c in components.ToArray())
        {
            if (c.State == LifeState.Enabled)
            {
                c.State = LifeState.Disabled;
                Call(c, static x => x.OnDisable(), "disable");
            }
        }
        foreach (var c in components.ToArray())
        {
            if (c.IsDestroyed) continue;
            bool wasCreated = c.State != LifeState.New;
            c.State = LifeState.Destroyed;
            if (wasCreated) Call(c, static x => x.OnDestroy(), "destroy");
        }
        foreach (var o in objects) o.IsDestroyed = true;
        components.Clear();
        ClearRegistries();
        pendingStarts.Clear();
        objects.Clear();
        Physics.Clear();
    }

    private void Call(Component c, Action<Component> hook, string what)
    {
        try
        {
            hook(c);
        }
        catch (Exception ex)
        {
            Loop.ReportException(c, what, ex);
        }
    }

    /// <summary>Runs a callback (a UI handler, an event) with the loop's exception guard.</summary>
    public void Guard(Component owner, Action action, string what = "callback")
    {
        try { action(); }
        catch (Exception ex) { Loop.ReportException(owner, what, ex); }
    }
}
