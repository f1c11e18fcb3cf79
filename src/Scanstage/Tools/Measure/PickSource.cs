namespace Scanstage.Tools.Measure;

/// <summary>Where a picked point came from.</summary>
public enum PickSource
{
    None = 0,
    Surface = 1,
    Cloud = 2,
}
