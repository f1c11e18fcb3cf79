using System.Numerics;

namespace Scanstage.Desktop.Controls;

/// <summary>One frame of camera controls: mouse motion in pixels (y down), drags, wheel and fly keys.</summary>
internal struct CameraInput
{
    public Vector2 MouseDelta;
    public bool Orbit;
    public bool Pan;
    public float Wheel;
    /// <summary>Fly direction in the camera's frame: x right, y up, z forward, each −1..1.</summary>
    public Vector3 Fly;
    public bool Fast;
    public bool Reset;
}
