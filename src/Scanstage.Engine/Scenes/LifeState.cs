namespace Scanstage.Engine.Scenes;

/// <summary>Where a component stands in its life cycle.</summary>
public enum LifeState
{
    /// <summary>Added to an object, creation step not yet run.</summary>
    New,
    /// <summary>Creation ran; not enabled (component or object switched off).</summary>
    Created,
    /// <summary>Enabled and receiving steps (its start may still be pending).</summary>
    Enabled,
    /// <summary>Was enabled, now switched off.</summary>
    Disabled,
    /// <summary>Destroyed; never called again.</summary>
    Destroyed,
}
