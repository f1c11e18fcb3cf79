using Scanstage.Engine.Runtime;

namespace Scanstage.Engine.Widgets;

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/>, dragged with the pointer.</summary>
public sealed class Slider : Widget
{
    public string label = "";
    public float minValue;
    public float maxValue = 1f;
    public float value;
    public bool wholeNumbers;
    public readonly PersistentEvent<float> onValueChanged = new();

    /// <summary>Setting clamps (and rounds for whole numbers) and raises the event on a change.</summary>
    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>Where the value sits between the ends, 0..1.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : (value - minValue) / (maxValue - minValue);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        if (v == value) return;
        value = v;
        if (notify) onValueChanged.Invoke(v);
    }
}
