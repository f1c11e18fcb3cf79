using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Scenes;

namespace Scanstage.Props;

/// <summary>
/// Turns its object left and right with the pointer's horizontal position across the window.
/// The orientation at start is the base; every frame overwrites the world rotation.
/// </summary>
public class RotateCamera : Component
{
    [Authored] private float angleLimit = 10f;
    private System.Numerics.Vector3 euler;

    /// <summary>Range of the pointer-driven yaw, degrees.</summary>
    public float AngleLimit
    {
        get => angleLimit;
        set
        {
            if (AcceptFinite(value, nameof(AngleLimit))) angleLimit = value;
        }
    }

    protected override void OnStart() => euler = Transform.EulerAngles;

    protected override void OnFrame()
    {
        int width = Scene.Screen.Width;
        // A surface with no width has no pointer fraction; keep the last orientation.
        if (width <= 0) return;
        // The 0.5 comes off after scaling: the yaw runs from −0.5° to angleLimit − 0.5°.
        // A pointer off the window (a drag that left it, a far or non-finite position) turns the
        // view as far as the window's edge and no further.
        float fraction = Input.PointerPosition.X / width;
        if (float.IsNaN(fraction)) return;
        fraction = Math.Clamp(fraction, 0f, 1f);
        float offset = fraction * angleLimit - 0.5f;
        if (!float.IsFinite(offset)) return;
        Transform.Rotation = Euler.ToQuaternion(euler.X, euler.Y + offset, euler.Z);
    }
}
