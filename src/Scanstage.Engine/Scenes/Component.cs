using System.Globalization;
using System.Numerics;
using Scanstage.Engine.Input;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Runtime;

namespace Scanstage.Engine.Scenes;

/// <summary>
/// A behaviour attached to a scene object. The loop calls its hooks in this order:
/// <see cref="OnCreate"/> once, when the object first becomes active (for a loaded scene, every
/// component's creation runs before any start); <see cref="OnEnable"/>; <see cref="OnStart"/> once,
/// before the component's first step; then <see cref="OnFixedStep"/> and <see cref="OnFrame"/>
/// while enabled; <see cref="OnDisable"/> when it or its object is switched off, destroyed, or
/// its scene is left; <see cref="OnDestroy"/> last.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private HashSet<string>? warnedMembers;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public Scene Scene => SceneObject.Scene;
    public string Name => SceneObject.Name;

    public LifeState State { get; internal set; } = LifeState.New;
    public bool IsStarted { get; internal set; }
    public bool IsDestroyed => State == LifeState.Destroyed;

    /// <summary>Hook calls that threw (the loop logs each fault once and goes on); a host that needs this component's output can tell it failed.</summary>
    public int Faults { get; internal set; }

    /// <summary>True while the component is enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => State == LifeState.Enabled;

    /// <summary>Switching this off calls <see cref="OnDisable"/> and stops the steps.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            SceneObject?.Scene?.UpdateComponentState(this);
        }
    }

    internal void SetEnabledSilently(bool value) => enabled = value;

    // Scene services, reached through the scene so two scenes can run side by side.
    protected FrameClock Time => Scene.Time;
    protected InputState Input => Scene.Input;
    protected DebugLog Log => Scene.Log;
    protected RandomSource Random => Scene.Random;
    protected PhysicsWorld Physics => Scene.Physics;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called on a clone after its fields were copied, before its creation step.</summary>
    protected internal virtual void OnCloned(Component source) { }

    /// <summary>
    /// Logs a warning about <paramref name="member"/> the first time only, so a value refused
    /// every frame is named once rather than once per frame.
    /// </summary>
    protected internal void WarnOnce(string member, string message)
    {
        warnedMembers ??= new HashSet<string>(StringComparer.Ordinal);
        if (!warnedMembers.Add(member)) return;
        SceneObject?.Scene?.Log.Warning($"{GetType().Name} on '{SceneObject.Name}': {message}");
    }

    /// <summary>True for a finite value; otherwise warns once for <paramref name="member"/> and returns false.</summary>
    protected internal bool AcceptFinite(float value, string member)
    {
        if (float.IsFinite(value)) return true;
        WarnOnce(member, $"{member} = {value.ToString(CultureInfo.InvariantCulture)} refused; the last good value stays.");
        return false;
    }

    /// <summary>True for a vector of finite values; otherwise warns once for <paramref name="member"/> and returns false.</summary>
    protected internal bool AcceptFinite(Vector3 value, string member)
    {
        if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)) return true;
        WarnOnce(member, $"{member} = {value.ToString(null, CultureInfo.InvariantCulture)} refused; the last good value stays.");
        return false;
    }

    public override string ToString() => $"{GetType().Name} on '{SceneObject?.Name}'";
}
