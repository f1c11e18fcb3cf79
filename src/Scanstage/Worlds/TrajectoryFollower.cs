using Scanstage.Engine.Scenes;

namespace Scanstage.Worlds;

/// <summary>
/// Moves its object along a <see cref="TumTrajectory"/>: scene time 0 is the trajectory's first
/// pose, and every fixed step puts the object where the trajectory is at the step's end, before
/// the sensors on it sweep that step from the pose they held to this one.
/// </summary>
public sealed class TrajectoryFollower : Component
{
    public TumTrajectory? trajectory;

    // Counted in double: a float clock loses the trajectory's sub-millisecond spacing within hours.
    private double elapsed;

    /// <summary>Seconds of the trajectory travelled.</summary>
    public double Elapsed => elapsed;

    /// <summary>True once the scene has run past the trajectory's last pose.</summary>
    public bool Finished => trajectory is not null && elapsed >= trajectory.Duration;

    protected override void OnStart() => Place();

    protected override void OnFixedStep()
    {
        elapsed += Time.FixedDeltaTime;
        Place();
    }

    private void Place()
    {
        if (trajectory is null) return;
        var pose = trajectory.Sample(trajectory.StartTime + elapsed);
        Transform.Position = pose.Position;
        Transform.Rotation = pose.Rotation;
    }
}
