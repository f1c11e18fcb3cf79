using System.Numerics;
using Jitter2.Dynamics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Scenes;

namespace Scanstage.Engine.Physics;

/// <summary>
/// A collider owns a static body in its scene's physics world while it is enabled; the body
/// follows the object's transform, scale included.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Trigger colliders are hit only when the world's <see cref="PhysicsWorld.QueriesHitTriggers"/> is set.</summary>
    public bool isTrigger;

    // The body and what its shapes and pose were last built from.
    internal RigidBody? body;
    private int syncedTransformVersion = -1;
    private Vector3 builtScale = new(float.NaN);

    /// <summary>World-space axis-aligned bounds.</summary>
    public abstract Bounds Bounds { get; }

    protected internal override void OnEnable() => Scene.Physics.Register(this);
    protected internal override void OnDisable() => Scene.Physics.Unregister(this);

    /// <summary>The point in the object's local space the body sits on (the shape's own centre).</summary>
    private protected abstract Vector3 BodyOrigin { get; }

    /// <summary>Whether the shapes no longer match the collider's settings at this world scale.</summary>
    private protected abstract bool ShapeStale(Vector3 lossyScale);

    /// <summary>Records what the shapes are made from, then adds them to the empty body.</summary>
    private protected abstract void BuildShapes(RigidBody target, Vector3 lossyScale);

    internal void AttachBody(RigidBody newBody)
    {
        body = newBody;
        newBody.Tag = this;
        syncedTransformVersion = -1;
        builtScale = new Vector3(float.NaN);
        // Static before any shape goes in, and placed before the shapes are made (see Sync):
        // each change of a body's kind or pose touches every shape it holds in the tree, which
        // for a mesh of thousands of triangles costs more than making them.
        newBody.MotionType = MotionType.Static;
        Sync();
    }

    internal RigidBody? DetachBody()
    {
        var b = body;
        body = null;
        if (b is not null) b.Tag = null;
        return b;
    }

    /// <summary>Brings the body's shapes and pose in line with the settings and the transform.</summary>
    internal void Sync()
    {
        var b = body;
        if (b is null) return;
        var t = Transform;
        bool moved = t.Version != syncedTransformVersion;
        // Scale only changes with the transform, so an unmoved collider skips the parent walk.
        var scale = moved ? t.LossyScale : builtScale;
        bool rebuild = scale != builtScale || ShapeStale(scale);
        if (rebuild && b.Shapes.Count > 0) b.ClearShapes(MassInertiaUpdateMode.Preserve);
        if (moved || rebuild)
        {
            var position = t.TransformPoint(BodyOrigin);
            var rotation = t.Rotation;
            // A broken pose would poison the shared tree; the body waits where it was instead.
            if (IsFinite(position) && float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
            {
                b.Position = position.ToJitter();
                b.Orientation = rotation.ToJitter();
            }
            syncedTransformVersion = t.Version;
        }
        if (rebuild)
        {
            // Jitter shapes cannot be rescaled or resized: make new ones, into the placed body.
            builtScale = scale;
            if (IsFinite(scale)) TryBuildShapes(b, scale);
        }
    }

    private void TryBuildShapes(RigidBody b, Vector3 scale)
    {
        try
        {
            BuildShapes(b, scale);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            // The settings are recorded before building, so this is said once per change, not per cast.
            if (b.Shapes.Count > 0) b.ClearShapes(MassInertiaUpdateMode.Preserve);
            Scene.Log.Warning($"{GetType().Name} on '{Name}' has no shape: {ex.Message}");
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Jitter refuses shapes without extent; a flat collider keeps a sliver of one.</summary>
    private protected const float MinExtent = 1e-5f;

    private protected static Vector3 AbsScale(Vector3 s) => new(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
}
