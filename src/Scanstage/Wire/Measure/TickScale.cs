namespace Scanstage.Wire.Measure;

/// <summary>
/// How a ruler or a protractor is ticked: the step, the three tick sizes and how many steps apart
/// the middle and big ticks fall, and the base line (or arc) with its gap. One value set on either
/// primitive in one call, so every ruler in the program is set up the same way.
/// </summary>
public readonly record struct TickScale(float Step, float Size, float MidSize, int MidEvery, float BigSize, int BigEvery, bool Base, float BaseGap)
{
    /// <summary>A scale for measuring by a step found for the length: ticks a quarter, two fifths and three fifths of the step long, no base line.</summary>
    public static TickScale ForStep(float step) => new(step, step * 0.25f, step * 0.4f, 5, step * 0.6f, 10, false, 0f);

    public void ApplyTo(WireRuler ruler)
    {
        ArgumentNullException.ThrowIfNull(ruler);
        ruler.tickStep = Step;
        ruler.tickSize = Size;
        ruler.midsTickSize = MidSize;
        ruler.midsTickPerSteps = MidEvery;
        ruler.bigTickSize = BigSize;
        ruler.bigTickPerSteps = BigEvery;
        ruler.baseLine = Base;
        ruler.baseLineGap = BaseGap;
    }

    public void ApplyTo(WireProtractor protractor)
    {
        ArgumentNullException.ThrowIfNull(protractor);
        protractor.tickStep = Step;
        protractor.tickSize = Size;
        protractor.midsTickSize = MidSize;
        protractor.midsTickPerSteps = MidEvery;
        protractor.bigTickSize = BigSize;
        protractor.bigTickPerSteps = BigEvery;
        protractor.baseArc = Base;
        protractor.baseArcGap = BaseGap;
    }
}
