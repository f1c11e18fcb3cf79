namespace Scanstage.Datasets.Mcap;

/// <summary>How chunks are compressed; the names are the container's own.</summary>
public enum ChunkCompression
{
    /// <summary>"zstd": smaller files.</summary>
    Zstd,

    /// <summary>"lz4" (the frame format): faster writing and reading.</summary>
    Lz4,

    /// <summary>"": chunks stored as they are.</summary>
    None,
}
