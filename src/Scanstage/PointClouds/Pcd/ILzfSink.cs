namespace Scanstage.PointClouds.Pcd;

/// <summary>Where decompressed bytes go, a stretch at a time.</summary>
internal interface ILzfSink
{
    /// <summary>
    /// The output from offset <paramref name="at"/> of the whole on. Stretches come in order and
    /// may repeat the end of the one before; the last one ends with the output.
    /// </summary>
    void Take(ReadOnlySpan<byte> output, long at);
}
