namespace Scanstage.PointClouds.Ply;

/// <summary>How the elements of a PLY file are stored.</summary>
public enum PlyEncoding
{
    /// <summary>Little-endian binary records (the default).</summary>
    BinaryLittleEndian,

    /// <summary>One line of text per element.</summary>
    Ascii,

    /// <summary>Big-endian binary records.</summary>
    BinaryBigEndian,
}
