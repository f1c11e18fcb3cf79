/*
 * Checks the mesh and the angle limits of WireProtractor. Quarter makes a 90° scale with known
 * sizes, and a test changes it through the more callback, which writes fields before the first
 * build, or through the property setters afterwards. The two routes differ: setters refuse bad
 * values, while values written to fields are bounded or skipped when the mesh is built.
 * Mesh.WriteCount and OnRulerBuld show whether a build took place.
 */
using System.Numerics;
using Scanstage.Testing;
using Scanstage.Wire.Measure;
using static Scanstage.Testing.SceneHost;

namespace Scanstage.Tests.Wire.Measure;

public class WireProtractorTests
{
    /// <summary>
    /// The more callback runs last, so it can override any value set here before the mesh is built.
    /// </summary>
    private static WireProtractor Quarter(WireProtractor.Direction direction = WireProtractor.Direction.In, Action<WireProtractor>? more = null) =>
        Make<WireProtractor>(p =>
        {
            p.radius = 1f;
            p.startAngle = 0f;
            p.endAngle = 90f;
            p.tickStep = 10f;
            p.tickSize = 0.05f;
            p.midsTickSize = 0.075f;
            p.midsTickPerSteps = 3;
            p.bigTickSize = 0.1f;
            p.bigTickPerSteps = 9;
            p.direction = direction;
            p.baseArc = true;
            p.baseArcGap = 0.02f;
            p.generateUV = true;
            more?.Invoke(p);
        });

    [Fact]
    public void QuarterScaleHasTicksThenArcAcrossThreeSubMeshes()
    {
        var p = Quarter();
        var m = p.Mesh;
        var v = m.Vertices;
        // Ten ticks from 0° to 90° take 20 vertices and the arc takes 32, its 31 segments each
        // joining neighbours.
        Assert.Equal(52, m.VertexCount);
        Approx.Equal(new Vector3(0.98f, 0, 0), v[0]);
        Approx.Equal(new Vector3(0.88f, 0, 0), v[1]);
        // Vertex 7 is the inner end of tick 3, at 30°: radius 1 less the gap 0.02 and the middle
        // size 0.075 is 0.905, times cos 30° and sin 30°.
        Approx.Equal(new Vector3(0.78375f, 0.4525f, 0), v[7]);
        Approx.Equal(new Vector3(0, 0.88f, 0), v[19]);

        // Ticks 0 and 9 are multiples of both 3 and 9 and count as big, so the middle class holds
        // only ticks 3 and 6. The arc shares the first sub-mesh with the small ticks.
        var small = new List<int> { 2, 3, 4, 5, 8, 9, 10, 11, 14, 15, 16, 17 };
        for (int k = 21; k <= 51; k++) { small.Add(k); small.Add(k - 1); }
        Assert.Equal(small, m.GetIndices(0).ToArray());
        Assert.Equal(new[] { 6, 7, 12, 13 }, m.GetIndices(1).ToArray());
        Assert.Equal(new[] { 0, 1, 18, 19 }, m.GetIndices(2).ToArray());

        // The arc lies on the base circle from 0° to 90° in equal steps.
        Approx.Equal(new Vector3(1, 0, 0), v[20]);
        Approx.Equal(new Vector3(MathF.Cos(90f / 31 * MathF.PI / 180), MathF.Sin(90f / 31 * MathF.PI / 180), 0), v[21]);
        Approx.Equal(new Vector3(0, 1, 0), v[51]);
        // Here u reaches 1 at the tip of a tick whatever its size: vertex 7 ends a middle tick,
        // vertex 19 a big one.
        Assert.Equal(1f, m.UV[7].X);
        Assert.Equal(1f, m.UV[19].X);
    }

    [Fact]
    public void OutwardTicksStartBeyondTheCircle()
    {
        var p = Quarter(WireProtractor.Direction.Out);
        Approx.Equal(new Vector3(1.02f, 0, 0), p.Mesh.Vertices[0]);
        Approx.Equal(new Vector3(1.12f, 0, 0), p.Mesh.Vertices[1]);
    }

    [Fact]
    public void EndAngleBeyondAFullTurnIsPulledBack()
    {
        var p = Quarter(more: x => x.endAngle = 400f);
        Assert.Equal(360f, p.endAngle);
        // At 10° a step a full turn has 36 intervals and 37 ticks, so the last tick lies on the
        // first, as vertices 72 and 0 show.
        Assert.Equal(37, p.TickCount);
        Assert.Equal(2 * 37 + 122, p.Mesh.VertexCount);
        Approx.Equal(p.Mesh.Vertices[0], p.Mesh.Vertices[72]);
    }

    /// <summary>
    /// The rows are a start past the end at 90°, an end before the start at 0°, a step giving 90
    /// 000 intervals, and a step of zero. An unchanged WriteCount shows that a refusal does not
    /// rebuild the mesh.
    /// </summary>
    [Theory]
    [InlineData(nameof(WireProtractor.StartAngle), 100f)]
    [InlineData(nameof(WireProtractor.EndAngle), -10f)]
    [InlineData(nameof(WireProtractor.TickStep), 0.001f)]
    [InlineData(nameof(WireProtractor.TickStep), 0f)]
    public void RefusedAnglesAndStepsChangeNothing(string property, float value)
    {
        var p = Quarter();
        int version = p.Mesh.WriteCount;
        var prop = typeof(WireProtractor).GetProperty(property)!;
        float before = (float)prop.GetValue(p)!;
        prop.SetValue(p, value);
        Assert.Equal(before, (float)prop.GetValue(p)!);
        Assert.Equal(version, p.Mesh.WriteCount);
    }

    [Fact]
    public void StepSetterPullsTheEndBackToAFullTurnEvenWhenItRefusesTheStep()
    {
        var p = Quarter();
        p.endAngle = 500f; // moved past a full turn behind the setters' back
        int version = p.Mesh.WriteCount;
        p.TickStep = 0.001f; // 360 000 intervals even after the pull-back
        Assert.Equal(10f, p.tickStep);
        // The end is corrected before the step is judged, so the field changes although the step
        // is refused and no build follows.
        Assert.Equal(360f, p.endAngle);
        Assert.Equal(version, p.Mesh.WriteCount);
    }

    [Fact]
    public void AngleSettersTestTheSpanAsWrittenNotAsPulledBack()
    {
        // 0.015° a step: a full turn is 24 000 intervals, 600° would be 40 000.
        var p = Quarter(more: x => x.tickStep = 0.015f);
        // Judged as pulled back to 360°, this would be 24 000 intervals and pass; judged as
        // written it is 40 000 and is refused.
        p.EndAngle = 600f;
        Assert.Equal(90f, p.endAngle);

        p.endAngle = 600f;
        // The stored end of 600° counts in full here too: 599.5 / 0.015 is about 39 967 intervals.
        p.StartAngle = 0.5f;
        Assert.Equal(0f, p.startAngle);
    }

    [Fact]
    public void FineStepIsAcceptedOnANarrowScale()
    {
        var p = Quarter(more: x => x.endAngle = 30f);
        p.TickStep = 0.001f;
        Assert.Equal(0.001f, p.tickStep);
        // The same step is refused on 90°, but 30° gives about 30 000 intervals. The range leaves
        // room for float rounding by one tick.
        Assert.InRange(p.TickCount, 29999, 30001);
    }

    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(-5f, 90f)]
    [InlineData(10f, 0f)]
    [InlineData(10f, -30f)]
    public void NothingIsDrawnWithoutAStepOrASpan(float step, float end)
    {
        int calls = 0;
        // The callback is set before the first build, so zero calls means the build stopped before
        // completing.
        var p = Quarter(more: x => { x.tickStep = step; x.endAngle = end; x.OnRulerBuld = () => calls++; });
        Assert.Equal(0, p.Mesh.VertexCount);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void BaseArcSwitchResizesTheVertexArrayAndBuildsCallBack()
    {
        var p = Quarter(more: x => x.baseArc = false);
        int calls = 0;
        p.OnRulerBuld = () => calls++;
        Assert.Equal(20, p.Mesh.VertexCount);
        p.BaseArc = true;
        Assert.Equal(52, p.Mesh.VertexCount);
        // The callback was attached after the first build, so the one call belongs to the BaseArc
        // setter.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ScaleFromTheSceneBeyondTheLimitStaysBounded()
    {
        var p = Quarter(more: x => { x.endAngle = 360f; x.tickStep = 0.0001f; });
        // The fields ask for 3.6 million intervals without passing a setter, so the build itself
        // must cap the ticks. The arc keeps its full 122 points.
        Assert.Equal(WireProtractor.TickLimit, p.TickCount);
        Assert.Equal(2 * WireProtractor.TickLimit + 122, p.Mesh.VertexCount);
    }
}
