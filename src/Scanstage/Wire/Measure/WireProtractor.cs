using System.Numerics;
using System.Runtime.InteropServices;

namespace Scanstage.Wire.Measure;

/// <summary>
/// An angular scale in the local XY plane: radial ticks at a fixed angular step between a start
/// and an end angle, pointing in from or out of a circle, with an optional base arc on it. Angles
/// are degrees from +x toward +y; the span never exceeds a full turn. Strokes go to three
/// sub-meshes like the ruler's: small ticks and the arc, middle ticks, big ticks.
/// </summary>
public class WireProtractor : WirePrimitiveBase
{
    public enum Direction
    {
        In = 0,
        Out = 1,
    }

    /// <summary>The most ticks a protractor changed through its setters can have.</summary>
    public const int TickLimit = 32000;

    private const float Deg2Rad = 0.017453292f;

    public Direction direction;
    public float radius;
    public float startAngle;
    public float endAngle;
    public float tickStep;
    public float tickSize;
    public float midsTickSize;
    public int midsTickPerSteps;
    public float bigTickSize;
    public int bigTickPerSteps;
    public bool baseArc;
    public float baseArcGap;

    private int spanCount;
    private int tickCount;
    private Action? onRulerBuld;

    private readonly List<int> smallTicks = new();
    private readonly List<int> middleTicks = new();
    private readonly List<int> bigTicks = new();

    public int SpanCount => spanCount;
    public int TickCount => tickCount;

    /// <summary>Called at the end of every completed build; holds one action, assigning replaces it.</summary>
    public Action? OnRulerBuld
    {
        get => onRulerBuld;
        set => onRulerBuld = value;
    }

    /// <summary>The span of the scale; reading it pulls an end angle beyond a full turn back to one.</summary>
    public float FullAngle
    {
        get
        {
            ClampToFullTurn();
            return endAngle - startAngle;
        }
    }

    protected Direction ProtractorDirection
    {
        get => direction;
        set => SetAndBuild(ref direction, value);
    }

    public float Radius
    {
        get => radius;
        set => SetAndBuild(ref radius, value);
    }

    /// <summary>Refused above the end angle or when it would give more than TickLimit − 1 intervals.</summary>
    public float StartAngle
    {
        get => startAngle;
        set
        {
            if (startAngle == value || !Finite(value, nameof(StartAngle))) return;
            if (value > endAngle || TruncateToInt((endAngle - value) / tickStep) > TickLimit - 1) return;
            startAngle = value;
            CustomStart();
            BuildIfCreated();
        }
    }

    /// <summary>Refused below the start angle or when it would give more than TickLimit − 1 intervals.</summary>
    public float EndAngle
    {
        get => endAngle;
        set
        {
            if (endAngle == value || !Finite(value, nameof(EndAngle))) return;
            if (value < startAngle || TruncateToInt((value - startAngle) / tickStep) > TickLimit - 1) return;
            endAngle = value;
            CustomStart();
            BuildIfCreated();
        }
    }

    /// <summary>
    /// Refused when it would give more than TickLimit − 1 intervals over the full angle; the end
    /// angle is pulled back to a full turn first, even when the step is then refused.
    /// </summary>
    public float TickStep
    {
        get => tickStep;
        set
        {
            if (tickStep == value) return;
            ClampToFullTurn();
            if (!Finite(value, nameof(TickStep))) return;
            if (TruncateToInt((endAngle - startAngle) / value) > TickLimit - 1) return;
            tickStep = value;
            CustomStart();
            BuildIfCreated();
        }
    }

    public float TickSize
    {
        get => tickSize;
        set => SetAndBuild(ref tickSize, value);
    }

    public float MidsTickSize
    {
        get => midsTickSize;
        set => SetAndBuild(ref midsTickSize, value);
    }

    public int MidsTickPerSteps
    {
        get => midsTickPerSteps;
        set => SetAndBuild(ref midsTickPerSteps, value);
    }

    public float BigTickSize
    {
        get => bigTickSize;
        set => SetAndBuild(ref bigTickSize, value);
    }

    public int BigTickPerSteps
    {
        get => bigTickPerSteps;
        set => SetAndBuild(ref bigTickPerSteps, value);
    }

    public bool BaseArc
    {
        get => baseArc;
        set => SetAndRestart(ref baseArc, value);
    }

    /// <summary>The radial gap between the base arc and the feet of the ticks.</summary>
    public float BaseLineGap
    {
        get => baseArcGap;
        set => SetAndBuild(ref baseArcGap, value);
    }

    public override void Build()
    {
        // Written as "not above" so a NaN step or span, which has no scale to draw, stops too.
        if (!(tickStep > 0f)) return;
        if (endAngle - startAngle > 360f) endAngle = startAngle + 360f;
        else if (!(endAngle - startAngle > 0f)) return;

        float d = direction == Direction.In ? -1f : 1f;
        smallTicks.Clear();
        middleTicks.Clear();
        bigTicks.Clear();

        float fullAngle = FullAngle;
        spanCount = LayoutSpanCount(fullAngle);
        tickCount = spanCount + 1;
        bool writeUV = generateUV && uv is not null && uv.Length == vertices.Length;

        int arcCount = baseArc ? BaseArcVertexCount() : 0;
        // Never more than the arrays hold, whatever was written to the fields since the last
        // allocation.
        int placed = Math.Min(tickCount, vertices.Length / 2);
        for (int j = 0; j < placed; j++)
        {
            int i = 2 * j;
            float a = startAngle * Deg2Rad + tickStep * Deg2Rad * j;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            vertices[i] = dir * (radius + d * baseArcGap);

            float size;
            List<int> list;
            if (bigTickPerSteps != 0 && j % bigTickPerSteps == 0)
            {
                size = bigTickSize;
                list = bigTicks;
            }
            else if (midsTickPerSteps != 0 && j % midsTickPerSteps == 0)
            {
                size = midsTickSize;
                list = middleTicks;
            }
            else
            {
                size = tickSize;
                list = smallTicks;
            }

            vertices[i + 1] = dir * (radius + d * (baseArcGap + size));
            list.Add(i);
            list.Add(i + 1);
            if (writeUV)
            {
                uv![i] = Vector2.Zero;
                uv[i + 1] = new Vector2(1f, 0f);
            }
        }

        int first = 2 * placed;
        if (baseArc && first + arcCount <= vertices.Length)
        {
            float arcStep = fullAngle * Deg2Rad / (arcCount - 1);
            for (int m = 0; m < arcCount; m++)
            {
                float a = startAngle * Deg2Rad + arcStep * m;
                vertices[first + m] = new Vector3(radius * MathF.Cos(a), radius * MathF.Sin(a), 0f);
                if (m >= 1)
                {
                    smallTicks.Add(first + m);
                    smallTicks.Add(first + m - 1);
                }
            }
        }

        ApplyToMesh(CollectionsMarshal.AsSpan(smallTicks), CollectionsMarshal.AsSpan(middleTicks), CollectionsMarshal.AsSpan(bigTicks));
        onRulerBuld?.Invoke();
    }

    public override void CustomStart()
    {
        // A scale that Build will not draw gets the smallest arrays rather than whatever the
        // undefined ratio would ask for.
        float fullAngle = FullAngle;
        spanCount = tickStep > 0f && fullAngle > 0f ? LayoutSpanCount(fullAngle) : 0;
        int count = 2 * (spanCount + 1) + (baseArc ? Math.Max(BaseArcVertexCount(), 2) : 0);
        vertices = new Vector3[count];
        AllocateUV();
    }

    // At most 3° per arc segment, and at most 122 vertices for a full turn.
    private int BaseArcVertexCount() => TruncateToInt(FullAngle / 3f) + 2;

    private void ClampToFullTurn()
    {
        if (endAngle - startAngle > 360f) endAngle = startAngle + 360f;
    }

    // Kept within the tick limit so a scene-authored protractor beyond it draws the first
    // TickLimit ticks instead of asking for millions of vertices.
    private int LayoutSpanCount(float fullAngle) =>
        Math.Clamp(TruncateToInt(fullAngle / tickStep), 0, TickLimit - 1);

    private static int TruncateToInt(float value) => WireRuler.TruncateToInt(value);
}
