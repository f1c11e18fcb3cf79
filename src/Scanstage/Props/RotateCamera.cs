using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Scenes;

namespace Scanstage.Props;

/// <summary>
/// Turns its object left and right with the pointer's horizontal position. The orientation at
/// start is the base; every frame overwrites the world rotation.
/// </summary>
public class RotateCamera : Component
{
    [Authored] private float angleLimit = 10f;
    private System.Numerics.Vector3 euler;

    /// <summary>Range of the pointer-driven yaw, degrees.</summary>
    public float AngleLimit
    {
        get => angleLimit;
        set => angleLimit = value;
    }

    protected override void OnStart() => euler = Transform.EulerAngles;

    protected override void OnFrame()
    {
        int width = Scene.Screen.Width;
        // A surface with no width has no pointer fraction; keep the last orientation.
        if (width <= 0) return;
        // The 0.5 comes off after scaling: the yaw runs from −0.5° to angleLimit − 0.5°.
        float offset = Input.PointerPosition.X / width * angleLimit - 0.5f;
        Transform.Rotation = Euler.ToQuaternion(euler.X, euler.Y + offset, euler.Z);
    }
}
