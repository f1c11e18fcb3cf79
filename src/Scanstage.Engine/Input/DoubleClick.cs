using System.Numerics;

namespace Scanstage.Engine.Input;

/// <summary>
/// Tells a double-click from two clicks by the presses' own times, not by frames: at a few frames a
/// second two quick clicks land in frames far apart, yet the user made them 150 ms apart. A press
/// that completes a double-click starts no new one, so a third click is a first again.
/// </summary>
public sealed class DoubleClick
{
    /// <summary>Longest gap, in seconds, between the two presses of a double-click.</summary>
    public const double MaxInterval = 0.5;

    /// <summary>Farthest, in pixels, the second press may land from the first.</summary>
    public const float Tolerance = 6f;

    private double lastTime = double.NaN;
    private Vector2 lastAt;

    /// <summary>
    /// A press at <paramref name="seconds"/> (any clock that only goes forward) and
    /// <paramref name="at"/> pixels; true when it is the second press of a double-click.
    /// </summary>
    public bool Press(double seconds, Vector2 at)
    {
        double gap = seconds - lastTime;
        bool isDouble = gap >= 0.0 && gap <= MaxInterval && Vector2.DistanceSquared(at, lastAt) <= Tolerance * Tolerance;
        if (isDouble)
        {
            lastTime = double.NaN;
        }
        else
        {
            lastTime = seconds;
            lastAt = at;
        }
        return isDouble;
    }

    /// <summary>Forgets the last press.</summary>
    public void Reset() => lastTime = double.NaN;
}
