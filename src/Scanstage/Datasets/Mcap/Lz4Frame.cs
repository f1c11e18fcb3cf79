using System.Buffers.Binary;
using System.IO.Hashing;
using K4os.Compression.LZ4;

namespace Scanstage.Datasets.Mcap;

/// <summary>
/// The LZ4 frame format, which is what "lz4" chunks hold: magic, a frame descriptor with its
/// checksum, independent blocks of at most 4 MiB (a block that does not shrink is stored raw, as
/// the format allows), and the end mark.
/// </summary>
public static class Lz4Frame
{
    public const uint Magic = 0x184D2204;
    public const int BlockSize = 4 << 20;

    /// <summary>The most bytes a frame of <paramref name="length"/> input bytes can take.</summary>
    public static int MaximumLength(int length)
    {
        int blocks = Math.Max(1, (length + BlockSize - 1) / BlockSize);
        return 7 + 4 + blocks * (4 + LZ4Codec.MaximumOutputSize(BlockSize)) + 4;
    }

    /// <summary>Encodes <paramref name="source"/> into <paramref name="target"/>; the bytes used.</summary>
    public static int Encode(ReadOnlySpan<byte> source, Span<byte> target)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(target, Magic);
        // Version 01, independent blocks, no checksums or content size; 4 MiB blocks.
        target[4] = 0x60;
        target[5] = 0x70;
        target[6] = (byte)((XxHash32.HashToUInt32(target.Slice(4, 2)) >> 8) & 0xFF);
        int at = 7;
        for (int start = 0; start < source.Length; start += BlockSize)
        {
            var block = source.Slice(start, Math.Min(BlockSize, source.Length - start));
            var body = target[(at + 4)..];
            int packed = LZ4Codec.Encode(block, body, LZ4Level.L00_FAST);
            if (packed <= 0 || packed >= block.Length)
            {
                block.CopyTo(body);
                BinaryPrimitives.WriteUInt32LittleEndian(target[at..], (uint)block.Length | 0x80000000u);
                at += 4 + block.Length;
            }
            else
            {
                BinaryPrimitives.WriteUInt32LittleEndian(target[at..], (uint)packed);
                at += 4 + packed;
            }
        }
        BinaryPrimitives.WriteUInt32LittleEndian(target[at..], 0);
        return at + 4;
    }
}
