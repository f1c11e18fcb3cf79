/*
 * Checks the tick layout, base line and limits of WireRuler by reading back its mesh. Ruler makes
 * a scale with a tick per unit, a middle tick at each fifth and a big one at each tenth, and the
 * more callback overrides fields before the first build. Vertices come in pairs, ticks first in
 * drawing order and then the base line. Property setters refuse values that would need too many
 * ticks, while values written straight to fields are bounded in the build.
 */
using System.Numerics;
using Scanstage.Testing;
using Scanstage.Wire.Measure;
using static Scanstage.Testing.SceneHost;

namespace Scanstage.Tests.Wire.Measure;

public class WireRulerTests
{
    internal static WireRuler Ruler(float length, WireRuler.Align align = WireRuler.Align.start,
        WireRuler.Direction direction = WireRuler.Direction.Horizontal, Action<WireRuler>? more = null) => Make<WireRuler>(r =>
    {
        r.direction = direction;
        r.align = align;
        r.rulerLength = length;
        r.tickStep = 1f;
        r.tickSize = 0.2f;
        r.midsTickSize = 0.35f;
        r.midsTickPerSteps = 5;
        r.bigTickSize = 0.5f;
        r.bigTickPerSteps = 10;
        r.baseLine = true;
        r.baseLineGap = 0.1f;
        r.generateUV = true;
        more?.Invoke(r);
    });

    /// <summary>
    /// Vertex 2j is the end of tick j nearest the base line, so this lists the ticks in the order
    /// they were drawn, which is not sorted for a centred ruler.
    /// </summary>
    private static float[] TickPositions(WireRuler r, Func<Vector3, float> along)
    {
        var v = r.Mesh.Vertices;
        var s = new float[r.TickCount];
        for (int j = 0; j < s.Length; j++) s[j] = along(v[2 * j]);
        return s;
    }

    [Fact]
    public void TenLongRulerSpreadsTickClassesOverThreeSubMeshes()
    {
        var r = Ruler(10f);
        var m = r.Mesh;
        // Length 10 gives 11 ticks, so 22 vertices, and the base line adds two.
        Assert.Equal(24, m.VertexCount);
        Assert.Equal(3, m.SubMeshCount);
        Approx.Equal(new Vector3(0, 0.1f, 0), m.Vertices[0]);
        // A tick starts at the gap of 0.1 and adds its size: 0.6 for big tick 0, 0.45 for middle
        // tick 5 and 0.3 for small tick 3.
        Approx.Equal(new Vector3(0, 0.6f, 0), m.Vertices[1]);
        Approx.Equal(new Vector3(5, 0.45f, 0), m.Vertices[11]);
        Approx.Equal(new Vector3(3, 0.3f, 0), m.Vertices[7]);
        // Tick 10 is a multiple of both 5 and 10 and counts as big, which leaves tick 5 alone in
        // the middle class. The last pair here is the base line, drawn with the small ticks.
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 7, 8, 9, 12, 13, 14, 15, 16, 17, 18, 19, 22, 23 }, m.GetIndices(0).ToArray());
        Assert.Equal(new[] { 10, 11 }, m.GetIndices(1).ToArray());
        Assert.Equal(new[] { 0, 1, 20, 21 }, m.GetIndices(2).ToArray());
        Assert.Equal(Vector3.Zero, m.Vertices[22]);
        Approx.Equal(new Vector3(10, 0, 0), m.Vertices[23]);
        // u runs along each tick by its length.
        Assert.Equal(0.5f, m.UV[1].X, 5);
        Assert.Equal(0.2f, m.UV[7].X, 5);
        Assert.Equal(10f, m.UV[23].X);
    }

    /// <summary>
    /// The axes swap: vertices 6 and 7 are tick 3, now at y = 3 and reaching from x = 0.1 to 0.3.
    /// </summary>
    [Fact]
    public void VerticalRulerRunsAlongYWithTicksToPlusX()
    {
        var r = Ruler(10f, direction: WireRuler.Direction.Vertical);
        Approx.Equal(new Vector3(0.1f, 3, 0), r.Mesh.Vertices[6]);
        Approx.Equal(new Vector3(0.3f, 3, 0), r.Mesh.Vertices[7]);
    }

    [Fact]
    public void DirectionOutsideItsMembersDrawsHorizontally()
    {
        // The cast makes a value that is neither Horizontal nor Vertical, as stored data could
        // hold.
        var r = Ruler(10f, direction: (WireRuler.Direction)7);
        Approx.Equal(new Vector3(3, 0.3f, 0), r.Mesh.Vertices[7]);
    }

    /// <summary>
    /// A centred ruler draws outward from 0, first the positive side and then the negative. With 5
    /// intervals the odd one goes to the positive side, giving -2 to 3. A length of 10.5 is cut to
    /// 10 whole steps, and the base line ends at the last tick rather than at 10.5.
    /// </summary>
    [Theory]
    [InlineData(WireRuler.Align.middle, 5f, new float[] { 0, 1, 2, 3, -1, -2 }, -2f, 3f)]
    [InlineData(WireRuler.Align.middle, 4f, new float[] { 0, 1, 2, -1, -2 }, -2f, 2f)]
    [InlineData(WireRuler.Align.end, 3f, new float[] { 0, -1, -2, -3 }, 0f, -3f)]
    [InlineData(WireRuler.Align.start, 10.5f, new float[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 0f, 10f)]
    public void TicksAndBaseLineFollowTheAlignment(WireRuler.Align align, float length, float[] ticks, float baseFrom, float baseTo)
    {
        var r = Ruler(length, align);
        Assert.Equal(ticks, TickPositions(r, v => v.X));
        var v = r.Mesh.Vertices;
        int i = 2 * ticks.Length;
        Assert.Equal(i + 2, v.Length);
        Assert.Equal(baseFrom, v[i].X, 5);
        Assert.Equal(baseTo, v[i + 1].X, 5);
        // The base line is added after the ticks, so its indices close the first sub-mesh.
        Assert.Equal(new[] { i, i + 1 }, r.Mesh.GetIndices(0)[^2..].ToArray());
    }

    [Fact]
    public void EndAlignedBaseLineHasNegativeU()
    {
        var r = Ruler(3f, WireRuler.Align.end);
        // Four ticks use vertices 0 to 7, so vertex 9 is the far end of the base line, and its u
        // keeps the sign of the direction.
        Assert.Equal(-3f, r.Mesh.UV[9].X);
    }

    /// <summary>
    /// 31999.5 holds 31 999 whole steps and so 32 000 ticks, which with the base line is 64 002
    /// vertices. A negative length is accepted, as it asks for no ticks.
    /// </summary>
    [Theory]
    [InlineData(40000f, false)]
    [InlineData(31999.5f, true)]
    [InlineData(-5f, true)]
    public void LengthsReachingTheTickLimitAreRefused(float length, bool accepted)
    {
        var r = Ruler(10f);
        r.RulerLength = length;
        Assert.Equal(accepted ? length : 10f, r.rulerLength);
        if (length == 31999.5f)
        {
            Assert.Equal(32000, r.TickCount);
            Assert.Equal(64002, r.Mesh.VertexCount);
        }
    }

    [Theory]
    [InlineData(0.0003f, false, 24)]  // 33 333 intervals on a length of 10
    [InlineData(0.5f, true, 44)]      // 20 intervals: the arrays are made again before the build
    [InlineData(2f, true, 14)]
    public void StepsReachingTheTickLimitAreRefusedAndOthersResizeTheScale(float step, bool accepted, int vertices)
    {
        var r = Ruler(10f);
        r.TickStep = step;
        Assert.Equal(accepted ? step : 1f, r.tickStep);
        // The count is two for each tick plus two for the base line: a step of 2 gives 5
        // intervals, 6 ticks and 14 vertices. After a refusal the original 24 remain.
        Assert.Equal(vertices, r.Mesh.VertexCount);
    }

    [Fact]
    public void ZeroStepIsRefusedAndFromTheSceneDrawsNothing()
    {
        var r = Ruler(10f);
        int version = r.Mesh.WriteCount;
        r.TickStep = 0f;
        Assert.Equal(1f, r.tickStep);
        Assert.Equal(version, r.Mesh.WriteCount);

        int calls = 0;
        // Writing the field skips the setter's refusal, so here the build has to cope with the
        // zero step.
        var authored = Ruler(10f, more: x => { x.tickStep = 0f; x.OnRulerBuld = () => calls++; });
        Assert.Equal(0, authored.Mesh.VertexCount);
        Assert.Equal(0, calls);
        // A zero step asks for no ticks' worth of vertices, not for the saturated ratio.
        authored.CustomStart();
        Assert.Equal(0, authored.SpanCount);
    }

    /// <summary>
    /// The last row divides by a zero step and gives negative infinity, so the conversion to a tick
    /// count must be bounded as well as the large finite ratios.
    /// </summary>
    [Theory]
    [InlineData(-1e9f, 1f)]
    [InlineData(1e9f, 1f)]
    [InlineData(-10f, 0f)]
    public void RulersBeyondTheLimitFromTheSceneStayBounded(float length, float step)
    {
        var r = Ruler(length, more: x => x.tickStep = step);
        Assert.InRange(r.Mesh.VertexCount, 0, 2 * WireRuler.TickLimit + 2);
        // Sizing and building are run again by hand, so the bound must hold on a repeat and not
        // only on the first build.
        r.CustomStart();
        r.Build();
        Assert.InRange(r.Mesh.VertexCount, 0, 2 * WireRuler.TickLimit + 2);
    }

    [Fact]
    public void NegativeRatioDrawsOnlyTheBaseLine()
    {
        var r = Ruler(-3f);
        // With no ticks drawn, the base line takes the first two vertices and runs from 0 to -3.
        Assert.Equal(new[] { 0, 1 }, r.Mesh.GetIndices(0).ToArray());
        Assert.Equal(0, r.Mesh.GetIndices(2).Length);
        Assert.Equal(-3f, r.Mesh.Vertices[1].X);
    }

    [Fact]
    public void BaseLineSwitchResizesTheVertexArray()
    {
        var r = Ruler(10f);
        r.BaseLine = false;
        Assert.Equal(22, r.Mesh.VertexCount);
        // The eight small ticks keep their 16 indices; only the base line's pair is gone from the
        // 18.
        Assert.Equal(16, r.Mesh.GetIndices(0).Length);
        r.BaseLine = true;
        Assert.Equal(24, r.Mesh.VertexCount);
    }

    [Fact]
    public void OnRulerBuldRunsAfterEveryCompletedBuild()
    {
        var r = Ruler(10f);
        int calls = 0;
        r.OnRulerBuld = () => calls++;
        // Setting the size it already has starts no build, so the count stays at zero until a
        // value differs.
        r.TickSize = 0.2f;
        Assert.Equal(0, calls);
        r.TickSize = 0.25f;
        r.RulerLength = 8f;
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// With Align.middle the ruler reaches 5 each way, so a big tick per 2 steps gives 4 as the
    /// outermost. Zero steps per big tick must not divide by zero and leaves just the origin. The
    /// height of 0.6 is the gap of 0.1 plus the big size of 0.5.
    /// </summary>
    [Theory]
    [InlineData(WireRuler.Align.middle, 2, new float[] { 0, 2, 4, -2, -4 })]
    [InlineData(WireRuler.Align.start, 3, new float[] { 0, 3, 6, 9 })]
    [InlineData(WireRuler.Align.end, 2, new float[] { 0, -2, -4, -6, -8, -10 })]
    [InlineData(WireRuler.Align.start, 0, new float[] { 0 })]
    public void BigTickTipsAreListedFromTheOriginOutward(WireRuler.Align align, int perSteps, float[] expected)
    {
        var r = Ruler(10f, align, more: x => x.bigTickPerSteps = perSteps);
        var p = r.GetBigTicksPositions();
        Assert.Equal(expected, p.Select(v => v.X));
        Assert.All(p, v => Assert.Equal(0.6f, v.Y, 5));
    }

    /// <summary>
    /// The ticks are drawn at 0, 1, 2, 3, -1 and -2, so vertex 6 opens the one at 3. Finding it in
    /// the third sub-mesh shows that the mesh can hold a big tick which GetBigTicksPositions does
    /// not list.
    /// </summary>
    [Fact]
    public void OddCentredRulerOmitsTheOutermostPositiveBigTick()
    {
        var r = Ruler(5f, WireRuler.Align.middle, more: x => x.bigTickPerSteps = 3);
        // Drawn big ticks are at 0 and 3, but 3 lies past the half length of 2.5.
        Assert.Contains(6, r.Mesh.GetIndices(2).ToArray());
        Assert.Equal(new float[] { 0 }, r.GetBigTicksPositions().Select(v => v.X));
    }
}
