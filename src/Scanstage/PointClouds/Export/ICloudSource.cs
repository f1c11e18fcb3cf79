using Scanstage.Sensors;
namespace Scanstage.PointClouds.Export;

/// <summary>
/// A component whose cloud can be saved: a sensor's latest full revolution, the scanner's store,
/// an opened file. Sensors complete revolutions one after another and can be recorded; other
/// sources only export what they hold.
/// </summary>
public interface ICloudSource
{
    /// <summary>The name files and the recording index use (the sensor's object name).</summary>
    string SourceName { get; }

    /// <summary>True for a sensor whose revolutions follow one another and can be recorded.</summary>
    bool IsRevolutionSource { get; }

    /// <summary>Full revolutions completed so far (0 before the first, and for sources that are not sensors).</summary>
    long CompletedRevolutions { get; }

    /// <summary>Simulated seconds at which the latest full revolution began.</summary>
    double LatestRevolutionStart { get; }

    /// <summary>The sensor's scene pose when the latest full revolution began.</summary>
    SensorPose LatestRevolutionPose { get; }

    /// <summary>The cloud to save, in the file convention and the given frame; null when there is nothing yet.</summary>
    PointCloudData? Capture(CloudFrame frame);

    /// <summary>
    /// As <see cref="Capture(CloudFrame)"/>, filling <paramref name="spare"/> in place of the
    /// source's own buffer when it has the shape the source captures (an earlier capture's copy,
    /// done with), so the result can be kept without a copy. The result is
    /// <paramref name="spare"/> exactly when it was filled.
    /// </summary>
    PointCloudData? Capture(CloudFrame frame, PointCloudData? spare) => Capture(frame);
}
