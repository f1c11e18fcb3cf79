using System.Numerics;
using Scanstage.Engine.Runtime;

namespace Scanstage.Engine.Widgets;

/// <summary>
/// One to three numbers typed in beside a label ("Centre  x y z"): the value is a vector whose
/// first <see cref="components"/> parts are shown. A value with a non-finite part is refused.
/// </summary>
public sealed class NumberField : Widget
{
    public string label = "";
    /// <summary>How many of the value's parts are shown and edited, 1 to 3.</summary>
    public int components = 1;
    /// <summary>Decimals shown.</summary>
    public int decimals = 2;
    public Vector3 value;
    public readonly PersistentEvent<Vector3> onValueChanged = new();

    /// <summary>Setting raises the event on a change; parts past <see cref="components"/> are kept as they were.</summary>
    public Vector3 Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(Vector3 v) => Set(v, false);

    /// <summary>The number shown for the first part, for one-number fields.</summary>
    public float First
    {
        get => value.X;
        set => Value = new Vector3(value, this.value.Y, this.value.Z);
    }

    private void Set(Vector3 v, bool notify)
    {
        int n = Math.Clamp(components, 1, 3);
        if (n < 2) v.Y = value.Y;
        if (n < 3) v.Z = value.Z;
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) return;
        if (v == value) return;
        value = v;
        if (notify) onValueChanged.Invoke(v);
    }
}
