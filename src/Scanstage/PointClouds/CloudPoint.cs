using System.Runtime.InteropServices;

namespace Scanstage.PointClouds;

/// <summary>
/// One point as files store it: position, return intensity, laser ring (channel), the time of
/// its firing in seconds from the revolution's start, and its ground truth: the semantic class
/// and instance of what it hit and which return of its beam it is. Which of these a file holds
/// is <see cref="PointFields"/>' business. A miss in an organized cloud has NaN x, y and z.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct CloudPoint : IEquatable<CloudPoint>
{
    public float X;
    public float Y;
    public float Z;
    public float Intensity;
    public ushort Ring;
    public float Time;

    /// <summary>Class id of <see cref="Semantics.SemanticClasses"/>; 0 unlabelled.</summary>
    public ushort Label;

    /// <summary>Instance of the thing hit; 0 for stuff.</summary>
    public ushort Instance;

    /// <summary>Which return of the beam: 0 the first (or strongest), 1 the second.</summary>
    public byte Return;

    public CloudPoint(float x, float y, float z, float intensity = 0f, ushort ring = 0, float time = 0f,
        ushort label = 0, ushort instance = 0, byte returnIndex = 0)
    {
        X = x;
        Y = y;
        Z = z;
        Intensity = intensity;
        Ring = ring;
        Time = time;
        Label = label;
        Instance = instance;
        Return = returnIndex;
    }

    /// <summary>A miss of an organized cloud: NaN position, the ring and time of its firing kept.</summary>
    public static CloudPoint Miss(ushort ring, float time, byte returnIndex = 0) =>
        new(float.NaN, float.NaN, float.NaN, 0f, ring, time, returnIndex: returnIndex);

    /// <summary>True when the position is finite, so the point is drawn and written to hits-only files.</summary>
    public readonly bool IsHit => float.IsFinite(X) && float.IsFinite(Y) && float.IsFinite(Z);

    public readonly System.Numerics.Vector3 Position => new(X, Y, Z);

    public readonly bool Equals(CloudPoint other) =>
        X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z) && Intensity.Equals(other.Intensity)
        && Ring == other.Ring && Time.Equals(other.Time) && Label == other.Label && Instance == other.Instance
        && Return == other.Return;

    public override readonly bool Equals(object? obj) => obj is CloudPoint other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, Intensity, Ring, Time, Label, HashCode.Combine(Instance, Return));

    public static bool operator ==(CloudPoint left, CloudPoint right) => left.Equals(right);

    public static bool operator !=(CloudPoint left, CloudPoint right) => !left.Equals(right);

    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"({X}, {Y}, {Z}) i={Intensity} ring={Ring} t={Time} label={Label} instance={Instance} return={Return}");
}
