using Scanstage.Sensors;

namespace Scanstage.Datasets;

/// <summary>
/// A data-set format a recording writes through. The recording owns the folder, the index and
/// the order of things; a sink turns revolutions and the vehicle's motion into its own files.
/// While a resumed run replays what the index already holds, every call still comes, marked as
/// a replay, so the sink rebuilds its state and writes nothing that is already whole on disk.
/// </summary>
public interface IRecordingSink : IDisposable
{
    RecordFormat Format { get; }

    /// <summary>Prepares the folder's files; <paramref name="resuming"/> when a killed run's files are to be continued.</summary>
    void Open(string folder, bool resuming);

    /// <summary>The vehicle's ground-truth scene pose at a fixed step's end, in simulated seconds.</summary>
    void Motion(double seconds, SensorPose vehicleScenePose, bool replay);

    /// <summary>Writes (or, replaying, only takes in) one revolution; the bytes written to disk.</summary>
    long Write(in RevolutionRecord revolution, bool replay);

    /// <summary>Called once the last revolution the index held has been replayed.</summary>
    void EndReplay();

    /// <summary>Completes the files; the bytes written to disk by it.</summary>
    long Finish();

    /// <summary>Points written, for the manifest.</summary>
    long Points { get; }

    /// <summary>Files of the format's own the recording holds (a resumed one's earlier files too), for the manifest.</summary>
    long Files { get; }

    /// <summary>Where each sensor's data went (sequence folder, topic), for the manifest.</summary>
    IReadOnlyDictionary<string, string> Destinations { get; }
}
