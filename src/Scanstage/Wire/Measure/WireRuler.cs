using System.Numerics;
using System.Runtime.InteropServices;

namespace Scanstage.Wire.Measure;

/// <summary>
/// A straight scale of small, middle and big ticks with an optional base line, along local x or
/// local y. Each class of stroke goes to its own sub-mesh (small ticks and the base line, middle
/// ticks, big ticks) so each can carry its own material. <see cref="OnRulerBuld"/> runs after
/// every completed build; the labels hang on it.
/// </summary>
public class WireRuler : WirePrimitiveBase
{
    public enum Direction
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Align
    {
        start = 0,
        middle = 1,
        end = 2,
    }

    /// <summary>The most ticks a ruler changed through its setters can have.</summary>
    public const int TickLimit = 32000;

    public Direction direction;
    public Align align;
    public float rulerLength;
    public float tickStep;
    public float tickSize;
    public float midsTickSize;
    public int midsTickPerSteps;
    public float bigTickSize;
    public int bigTickPerSteps;
    public bool baseLine;
    public float baseLineGap;

    private int spanCount;
    private int tickCount;
    private readonly Func<float, float, Vector3> createXYVertex = CreateXYVertex;
    private readonly Func<float, float, Vector3> createYXVertex = CreateYXVertex;
    // Horizontal until a build picks a mapping, so a direction outside its members still draws.
    private Func<float, float, Vector3> CreateVertex;
    private Action? onRulerBuld;

    // Kept across builds; the mesh copies them.
    private readonly List<int> smallTicks = new();
    private readonly List<int> middleTicks = new();
    private readonly List<int> bigTicks = new();

    public WireRuler() => CreateVertex = createXYVertex;

    /// <summary>Number of tick intervals found by the last layout.</summary>
    public int SpanCount => spanCount;

    /// <summary>Ticks placed by the last build, or big ticks counted by the last <see cref="GetBigTicksPositions()"/>.</summary>
    public int TickCount => tickCount;

    /// <summary>Called at the end of every completed build; holds one action, assigning replaces it.</summary>
    public Action? OnRulerBuld
    {
        get => onRulerBuld;
        set => onRulerBuld = value;
    }

    protected Direction RulerDirection
    {
        get => direction;
        set => SetAndBuild(ref direction, value);
    }

    public Align RulerAlign
    {
        get => align;
        set => SetAndBuild(ref align, value);
    }

    /// <summary>A length that would give <see cref="TickLimit"/> or more intervals is ignored.</summary>
    public float RulerLength
    {
        get => rulerLength;
        set
        {
            if (rulerLength == value || !Finite(value, nameof(RulerLength))) return;
            if (TruncateToInt(value / tickStep) >= TickLimit) return;
            rulerLength = value;
            CustomStart();
            BuildIfCreated();
        }
    }

    /// <summary>A step that would give <see cref="TickLimit"/> or more intervals (zero among them) is ignored.</summary>
    public float TickStep
    {
        get => tickStep;
        set
        {
            if (tickStep == value || !Finite(value, nameof(TickStep))) return;
            if (TruncateToInt(rulerLength / value) >= TickLimit) return;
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

    public bool BaseLine
    {
        get => baseLine;
        set => SetAndRestart(ref baseLine, value);
    }

    public float BaseLineGap
    {
        get => baseLineGap;
        set => SetAndBuild(ref baseLineGap, value);
    }

    public override void Build()
    {
        if (tickStep == 0f || rulerLength == 0f) return;

        if (direction == Direction.Vertical) CreateVertex = createYXVertex;
        else if (direction == Direction.Horizontal) CreateVertex = createXYVertex;

        smallTicks.Clear();
        middleTicks.Clear();
        bigTicks.Clear();

        float c = align == Align.end ? -1f : 1f;
        spanCount = LayoutSpanCount();
        tickCount = spanCount + 1;
        bool writeUV = generateUV && uv is not null && uv.Length == vertices.Length;

        // Never more ticks than the arrays hold, whatever was written to the fields since the
        // last allocation.
        int room = Math.Max(0, (vertices.Length - (baseLine ? 2 : 0)) / 2);
        int placed = Math.Min(Math.Max(tickCount, 0), room);
        int d = 0;
        for (int j = 0; j < placed; j++)
        {
            int n = j - d;
            float s = tickStep * c * n;
            vertices[2 * j] = CreateVertex(s, baseLineGap);

            float size;
            List<int> list;
            if (bigTickPerSteps != 0 && n % bigTickPerSteps == 0)
            {
                size = bigTickSize;
                list = bigTicks;
            }
            else if (midsTickPerSteps != 0 && n % midsTickPerSteps == 0)
            {
                size = midsTickSize;
                list = middleTicks;
            }
            else
            {
                size = tickSize;
                list = smallTicks;
            }
            list.Add(2 * j);
            list.Add(2 * j + 1);

            vertices[2 * j + 1] = CreateVertex(s, baseLineGap + size);
            if (writeUV)
            {
                uv![2 * j] = Vector2.Zero;
                uv[2 * j + 1] = new Vector2(baseLineGap + size - baseLineGap, 0f);
            }

            // A centred scale runs out to its half length, then continues from the origin the
            // other way.
            if (c > 0f && align == Align.middle && tickStep * spanCount * 0.5f <= tickStep * j)
            {
                c = -1f;
                d = j;
            }
        }

        int i = 2 * placed;
        if (baseLine && i + 1 < vertices.Length)
        {
            if (align == Align.middle)
            {
                int positiveSpans = (int)MathF.Ceiling(spanCount * 0.5f);
                vertices[i] = CreateVertex(-(tickStep * (spanCount - positiveSpans)), 0f);
                vertices[i + 1] = CreateVertex(tickStep * positiveSpans, 0f);
            }
            else
            {
                vertices[i] = Vector3.Zero;
                vertices[i + 1] = CreateVertex(tickStep * c * spanCount, 0f);
            }
            smallTicks.Add(i);
            smallTicks.Add(i + 1);
            if (writeUV)
            {
                uv![i] = Vector2.Zero;
                uv[i + 1] = new Vector2(tickStep * c * spanCount, 0f);
            }
        }

        ApplyToMesh(CollectionsMarshal.AsSpan(smallTicks), CollectionsMarshal.AsSpan(middleTicks), CollectionsMarshal.AsSpan(bigTicks));
        onRulerBuld?.Invoke();
    }

    public override void CustomStart()
    {
        // Sized from the magnitude of the ratio, bounded by the tick limit: a zero step or an
        // out-of-range ratio must not ask for millions of vertices.
        int spans = tickStep == 0f ? 0 : TruncateToInt(MathF.Abs(rulerLength / tickStep));
        spanCount = Math.Min(spans, TickLimit - 1);
        int count = 2 * spanCount + (baseLine ? 4 : 2);
        ReuseVertices(count);
        AllocateUV();
    }

    /// <summary>
    /// The tip positions of the big ticks in local space, from the origin outward; a centred
    /// ruler lists its positive side first, then its negative side, and only ticks within half
    /// its length. The caller owns the list.
    /// </summary>
    public List<Vector3> GetBigTicksPositions() => GetBigTicksPositions(new List<Vector3>());

    /// <summary>
    /// As <see cref="GetBigTicksPositions()"/>, written into <paramref name="positions"/> (cleared
    /// first) so a caller that asks after every build can keep one list.
    /// </summary>
    public List<Vector3> GetBigTicksPositions(List<Vector3> positions)
    {
        positions.Clear();
        spanCount = LayoutSpanCount();
        int count = (bigTickPerSteps == 0 ? 0 : spanCount / bigTickPerSteps) + 1;
        tickCount = count;
        if (count < 1) return positions;

        float e = align == Align.end ? -1f : 1f;
        int b = 0;
        float half = tickStep * spanCount * 0.5f;
        for (int k = 0; k < count; k++)
        {
            float s = tickStep * e * bigTickPerSteps * (k - b);
            if (align == Align.middle && MathF.Abs(s) > half) continue;
            positions.Add(CreateVertex(s, baseLineGap + bigTickSize));
            if (e > 0f && align == Align.middle && half < tickStep * (k + 1) * bigTickPerSteps)
            {
                e = -1f;
                b = k;
            }
        }
        return positions;
    }

    private static Vector3 CreateXYVertex(float x, float y) => new(x, y, 0f);

    private static Vector3 CreateYXVertex(float x, float y) => new(y, x, 0f);

    // The signed interval count, kept within the tick limit so a scene-authored ruler beyond it
    // draws the first TickLimit ticks instead of overrunning its arrays. Undefined for a zero
    // step, where nothing is drawn.
    private int LayoutSpanCount()
    {
        if (tickStep == 0f) return 0;
        return Math.Clamp(TruncateToInt(rulerLength / tickStep), -(TickLimit - 1), TickLimit - 1);
    }

    /// <summary>Truncation toward zero that saturates at the int range; NaN gives 0.</summary>
    internal static int TruncateToInt(float value)
    {
        if (float.IsNaN(value)) return 0;
        if (value >= int.MaxValue) return int.MaxValue;
        if (value <= int.MinValue) return int.MinValue;
        return (int)value;
    }
}
