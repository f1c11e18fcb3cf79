using System.Numerics;
using Scanstage.Engine.Scenes;

namespace Scanstage.Worlds;

/// <summary>
/// Moves its object along a <see cref="TumTrajectory"/>, and every fixed step puts the object
/// where the trajectory is at the step's end, before the sensors on it sweep that step from the
/// pose they held to this one. A trajectory that starts within its first second is on the
/// scene's clock (what a sensor's own trajectory file holds, so replaying it retraces the run);
/// one that starts later (a robot's clock) has its first pose at scene time 0.
/// </summary>
public sealed class TrajectoryFollower : Component
{
    public TumTrajectory? trajectory;

    // Counted in double: a float clock loses the trajectory's sub-millisecond spacing within hours.
    private double elapsed;

    /// <summary>Seconds of the trajectory travelled.</summary>
    public double Elapsed => elapsed;

    /// <summary>True once the scene has run past the trajectory's last pose.</summary>
    public bool Finished => trajectory is not null && Origin(trajectory) + elapsed >= trajectory.EndTime;

    /// <summary>The trajectory's time at scene time 0.</summary>
    public static double Origin(TumTrajectory trajectory) => trajectory.StartTime is >= 0 and < 1 ? 0 : trajectory.StartTime;

    protected override void OnStart() => Place();

    protected override void OnFixedStep()
    {
        elapsed += Time.FixedDeltaTime;
        Place();
    }

    private void Place()
    {
        if (trajectory is null) return;
        var pose = trajectory.Sample(Origin(trajectory) + elapsed);
        Transform.Position = pose.Position;
        Transform.Rotation = Quaternion.Normalize(pose.Rotation);
    }
}
