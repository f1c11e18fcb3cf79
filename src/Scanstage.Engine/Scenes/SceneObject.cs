/*
 * Keeps one node of the scene tree: its components, its own active flag and layer, and the
 * transform that links it to parent and children. Adding a component lists it here and then
 * registers it with the scene, which may run its creation and enable hooks before the call
 * returns. Activity and parent changes go through Scene.UpdateHierarchyState, which brings
 * component states in line down the subtree. Lookups skip destroyed components, since these can
 * still be in the list.
 */
namespace Scanstage.Engine.Scenes;

/// <summary>An object of a scene: a name, a layer, an active flag, a transform and components.</summary>
public sealed class SceneObject
{
    /// <summary>The layer that physics ray casts skip by default.</summary>
    public const int IgnoreRaycastLayer = 2;

    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private int layer;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => components;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Layer index 0..31; physics ray casts filter on it.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0..31.");
            layer = value;
        }
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Worked out on each read by walking up to the root, so one inactive ancestor makes this false
    /// even while ActiveSelf is true.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject.activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        // Enable and disable hooks run inside this call, for the whole subtree; before the scene
        // is loaded it does nothing and Activate reads the flag later.
        Scene.UpdateHierarchyState(this);
    }

    /// <summary>
    /// Changes the flag only: component states stay as they are until something updates them.
    /// </summary>
    internal void SetActiveSilently(bool value) => activeSelf = value;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // Also accepts a non-public parameterless constructor; a type that is not a Component
        // fails the cast.
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        // Owner and list entry must be set before Register, which reads the owner's activity and
        // may run hooks that look up sibling components.
        c.SceneObject = this;
        components.Add(c);
        Scene.Register(c);
    }

    internal void Detach(Component c) => components.Remove(c);

    /// <summary>The first component that is a <typeparamref name="T"/> (a base class or interface matches), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>(List<T>? into = null) where T : class
    {
        // Matches are appended to a passed list, which is not cleared first.
        into ??= new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        return into;
    }

    /// <summary>This object's component or the first found depth-first among its children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        if (includeInactive || ActiveInHierarchy) GetComponents(into);
        foreach (var child in Transform.Children)
            child.SceneObject.GetComponentsInChildren(includeInactive, into);
        return into;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search starts at this object itself and ignores whether objects are active.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// A new chain of ancestors can change ActiveInHierarchy, so the subtree's components may be
    /// enabled or disabled here.
    /// </summary>
    internal void OnParentChanged() => Scene.UpdateHierarchyState(this);

    public override string ToString() => Name;
}
