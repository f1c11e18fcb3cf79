/*
 * Stores the local pose as the source of truth and derives world matrices and rotation from it on
 * demand. Each change ends in MarkChanged, which marks this transform and its descendants stale
 * and tells the scene. The next world read calls Refresh, which pulls the parent's matrix first
 * and so rebuilds stale ancestors on the way. World setters convert through the parent and store
 * local values. SetParent relinks the tree and then lets the scene update component states.
 */
using System.Numerics;
using Scanstage.Engine.Mathematics;

namespace Scanstage.Engine.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. The world pose is
/// derived and cached; a change marks the whole subtree stale.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private readonly List<Transform> children = new();
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool worldStale = true;
    /// <summary>
    /// Kept apart from worldStale so the inverse is computed only when somebody asks for it.
    /// </summary>
    private bool inverseStale = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent => parent;
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    /// <summary>Bumped on every change of this transform or of an ancestor.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalized because repeated products drift from unit length, which would distort the
        // matrix built from it.
        set { localRotation = Quaternion.Normalize(value); MarkChanged(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkChanged(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        // Converts into the parent's space: under an unrotated parent at (10,0,0) with scale 2,
        // setting (14,0,0) stores (2,0,0).
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        // World rotation is parent * local, so the local part is the parent's inverse times the
        // world value.
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>World scale, ignoring any skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            if (inverseStale)
            {
                // A zero scale on an axis leaves no inverse, so identity is cached instead and
                // kept until the next change.
                if (!Matrix4x4.Invert(localToWorld, out worldToLocal))
                    worldToLocal = Matrix4x4.Identity;
                inverseStale = false;
            }
            return worldToLocal;
        }
    }

    /// <summary>World to local space from position and rotation alone (what a camera's view needs).</summary>
    public Matrix4x4 WorldToLocalMatrixUnscaled()
    {
        var m = Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
        return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);
    /// <summary>
    /// Directions only rotate and keep their length. Points also take scale and translation,
    /// vectors scale but no translation: with scale 2 and no rotation, (1,0,0) stays (1,0,0) as a
    /// direction and becomes (2,0,0) as a vector.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);
    public Vector3 InverseTransformDirection(Vector3 direction) =>
        Vector3.Transform(direction, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    /// <summary>Rotates by Euler angles (degrees), in the object's own frame by default.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = Euler.ToQuaternion(eulerDegrees);
        // The right-hand factor applies first, so q on the right turns about the object's own axes
        // and q on the left about the world's.
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // Uses the direction transform, so the object's scale does not change the distance moved.
        Position = relativeTo == Space.Self ? Position + TransformDirection(translation) : Position + translation;
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the object so its forward axis points at the target.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var forward = target - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is left
        // alone.
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(forward, worldUp ?? Vector3.UnitY);
    }

    /// <summary>The rotation whose forward axis is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // Up parallel to forward gives a near-zero cross product, so another axis stands in. For
        // forward (0,1,0), Y is ruled out by the 0.9 test and X is used, giving right = (0,0,1).
        if (r.LengthSquared() < 1e-10f)
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Rows are the images of the local axes (row-vector convention).
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// Makes this a child of <paramref name="newParent"/> (or top-level for null). With
    /// <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local pose is.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // The walk includes newParent itself, so self-parenting is refused too; a cycle would make
        // every walk up the parents endless.
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant.");

        // Must be read before relinking, while the getters still resolve through the old parent.
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;

        parent?.children.Remove(this);
        parent = newParent;
        parent?.children.Add(this);

        if (worldPositionStays)
        {
            if (parent is null)
            {
                // Fields are written directly so that one MarkChanged below covers the whole move.
                localPosition = pos;
                localRotation = rot;
                localScale = scale;
            }
            else
            {
                localPosition = parent.InverseTransformPoint(pos);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                var ps = parent.LossyScale;
                // Divides world scale by the parent's, per axis: 6 under a parent of 2 stores 3.
                localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }
        // Comes before OnParentChanged so that hooks run by the scene read the new world pose.
        MarkChanged();
        SceneObject.OnParentChanged();
    }

    /// <summary>
    /// A zero parent scale would give infinity or NaN, so the undivided value is kept.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? a : a / b;

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so a transform counts as a child of itself.
        for (var p = this; p is not null; p = p.parent)
            if (p == other) return true;
        return false;
    }

    /// <summary>Finds a direct child by name.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in children)
            if (c.SceneObject.Name == name) return c;
        return null;
    }

    /// <summary>
    /// Removes the list entry only; the child's own parent reference stays set.
    /// </summary>
    internal void DetachChild(Transform child) => children.Remove(child);

    private void MarkChanged()
    {
        MarkStale();
        // Called once per change, however many descendants were marked.
        SceneObject.Scene?.NotifyTransformChanged();
    }

    private void MarkStale()
    {
        worldStale = true;
        inverseStale = true;
        Version++;
        // Descends even into children already stale, because their Version must rise on every
        // ancestor change.
        for (int i = 0; i < children.Count; i++)
            children[i].MarkStale();
    }

    private void Refresh()
    {
        if (!worldStale) return;
        // With row vectors the left factor applies first: scale, then rotation, then translation.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation)
                    * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorldMatrix;
            // Tracked as a quaternion beside the matrix, since scale and skew in the matrix would
            // spoil a rotation read back from it.
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        worldStale = false;
    }
}
