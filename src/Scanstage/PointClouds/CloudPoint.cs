using System.Runtime.InteropServices;

namespace Scanstage.PointClouds;

/// <summary>
/// One point as files store it: position, return intensity, laser ring (channel) and the time of
/// its firing in seconds from the revolution's start. Packed to 22 bytes so that the little-endian
/// record of a PCD or PLY file (x y z intensity ring time) is this struct's memory, byte for byte.
/// A miss in an organized cloud has NaN x, y and z.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct CloudPoint : IEquatable<CloudPoint>
{
    /// <summary>Bytes of one packed record.</summary>
    public const int Size = 22;

    public float X;
    public float Y;
    public float Z;
    public float Intensity;
    public ushort Ring;
    public float Time;

    public CloudPoint(float x, float y, float z, float intensity = 0f, ushort ring = 0, float time = 0f)
    {
        X = x;
        Y = y;
        Z = z;
        Intensity = intensity;
        Ring = ring;
        Time = time;
    }

    /// <summary>A miss of an organized cloud: NaN position, the ring and time of its firing kept.</summary>
    public static CloudPoint Miss(ushort ring, float time) => new(float.NaN, float.NaN, float.NaN, 0f, ring, time);

    /// <summary>True when the position is finite, so the point is drawn and written to hits-only files.</summary>
    public readonly bool IsHit => float.IsFinite(X) && float.IsFinite(Y) && float.IsFinite(Z);

    public readonly System.Numerics.Vector3 Position => new(X, Y, Z);

    public readonly bool Equals(CloudPoint other) =>
        X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z) && Intensity.Equals(other.Intensity)
        && Ring == other.Ring && Time.Equals(other.Time);

    public override readonly bool Equals(object? obj) => obj is CloudPoint other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, Intensity, Ring, Time);

    public static bool operator ==(CloudPoint left, CloudPoint right) => left.Equals(right);

    public static bool operator !=(CloudPoint left, CloudPoint right) => !left.Equals(right);

    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({X}, {Y}, {Z}) i={Intensity} ring={Ring} t={Time}");
}
