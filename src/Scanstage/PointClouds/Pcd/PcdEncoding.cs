namespace Scanstage.PointClouds.Pcd;

/// <summary>How the point data of a PCD file is stored.</summary>
public enum PcdEncoding
{
    /// <summary>Little-endian records, one per point (the default).</summary>
    Binary,

    /// <summary>One line of text per point.</summary>
    Ascii,

    /// <summary>LZF-compressed, field by field.</summary>
    BinaryCompressed,
}
