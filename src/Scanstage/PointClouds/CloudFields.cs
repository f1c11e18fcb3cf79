namespace Scanstage.PointClouds;

/// <summary>The optional attributes a cloud really carries (x, y and z always are).</summary>
[Flags]
public enum CloudFields
{
    None = 0,
    Intensity = 1,
    Ring = 2,
    Time = 4,
    Rgb = 8,

    /// <summary>Semantic class and instance (the fields label and instance).</summary>
    Label = 16,

    /// <summary>Which return of its beam each point is (0 first/strongest, 1 second).</summary>
    Return = 32,

    /// <summary>What a simulated sensor produces.</summary>
    Sensor = Intensity | Ring | Time,
}
