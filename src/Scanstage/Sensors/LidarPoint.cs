using System.Numerics;
using System.Runtime.InteropServices;

namespace Scanstage.Sensors;

/// <summary>
/// One slot of an organized revolution: the return of one channel in one column. A slot whose
/// ray found nothing (out of range, dropped) has <see cref="Hit"/> false and no position; its
/// ring, azimuth and time still say when and where the channel fired.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct LidarPoint
{
    /// <summary>Position in the sensor's frame at the moment the channel fired (x right, y up, z forward).</summary>
    public Vector3 SensorPosition;

    /// <summary>Position in the world.</summary>
    public Vector3 WorldPosition;

    /// <summary>Measured range in metres, noise included.</summary>
    public float Range;

    /// <summary>Degrees in [0, 360) about the sensor's up axis, from its forward axis toward its right.</summary>
    public float Azimuth;

    /// <summary>Seconds since the revolution began.</summary>
    public float Time;

    /// <summary>Channel index in firing order.</summary>
    public ushort Ring;

    /// <summary>Class id of what the ray hit (<see cref="Semantics.SemanticClasses"/>); 0 unlabelled.</summary>
    public ushort Label;

    /// <summary>Instance of what the ray hit; 0 for stuff.</summary>
    public ushort Instance;

    /// <summary>Which return of the beam: 0 the first (or strongest), 1 the second.</summary>
    public byte Return;

    /// <summary>Calibrated reflectivity: 0–100 diffuse, 101–255 retro-reflective.</summary>
    public byte Intensity;

    /// <summary>Whether the slot holds a return.</summary>
    public bool Hit;
}
