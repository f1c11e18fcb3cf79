namespace Scanstage.PointClouds.Display;

/// <summary>Where a cloud's points carry their ring (channel) number, if anywhere.</summary>
public enum RingSource
{
    /// <summary>The cloud has no rings.</summary>
    None,

    /// <summary>Organized: the vertex number modulo the channel count.</summary>
    VertexNumber,

    /// <summary>The first texture coordinate's x.</summary>
    TexCoord,
}
