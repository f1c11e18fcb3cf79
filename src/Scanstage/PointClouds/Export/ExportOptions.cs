namespace Scanstage.PointClouds.Export;

/// <summary>The file variant chosen for a run: ascii or binary data, sensor or world frame.</summary>
public sealed record ExportOptions(bool Ascii = false, CloudFrame Frame = CloudFrame.Sensor)
{
    public static ExportOptions Default { get; } = new();
}
