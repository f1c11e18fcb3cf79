using Scanstage.Sensors;

namespace Scanstage.Worlds;

/// <summary>
/// The world the "World" scene shows and how its sensors are run there: the file read (or none),
/// a sensor pose that overrides the file's, and a trajectory the sensors follow. The scene reads
/// it each time it is built, so opening another file and loading the scene shows that one.
/// </summary>
public sealed class WorldDocument
{
    public WorldModel? Model { get; private set; }
    public SensorPose? SensorPose { get; set; }
    public TumTrajectory? Trajectory { get; set; }

    /// <summary>Reads <paramref name="path"/>; on failure the world shown before stays.</summary>
    /// <exception cref="WorldFileException">See <see cref="GltfWorldReader.Read"/>.</exception>
    public void Open(string path) => Model = GltfWorldReader.Read(path);
}
