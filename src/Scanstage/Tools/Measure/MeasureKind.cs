namespace Scanstage.Tools.Measure;

/// <summary>What a measurement measured.</summary>
public enum MeasureKind
{
    Distance = 0,
    Height = 1,
    Angle = 2,
}
