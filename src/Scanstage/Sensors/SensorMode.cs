using System.Globalization;

namespace Scanstage.Sensors;

/// <summary>One way a unit can be run: columns per revolution at a rotation rate.</summary>
public readonly record struct SensorMode(int Columns, float RotationHz)
{
    /// <summary>"1024x10" for units chosen by columns and rate; "10Hz" for units chosen by rate alone.</summary>
    public string Text(bool byRate) => byRate
        ? string.Create(CultureInfo.InvariantCulture, $"{RotationHz}Hz")
        : string.Create(CultureInfo.InvariantCulture, $"{Columns}x{RotationHz}");
}
