namespace Scanstage.PointClouds.Export;

/// <summary>
/// The file variant chosen for a run: ascii or binary data, sensor or world frame, and whether
/// every cloud file carries the ground-truth fields label and instance.
/// </summary>
public sealed record ExportOptions(bool Ascii = false, CloudFrame Frame = CloudFrame.Sensor, bool Labels = false)
{
    /// <summary>The optional fields a file of <paramref name="cloud"/> is written with under these options.</summary>
    public CloudFields FieldsOf(PointCloudData cloud)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        return Labels ? cloud.Fields | CloudFields.Label : cloud.Fields & ~CloudFields.Label;
    }

    public static ExportOptions Default { get; } = new();
}
