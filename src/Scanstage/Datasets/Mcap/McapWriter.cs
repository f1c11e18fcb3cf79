/*
 * Turns registered schemas, channels and messages into an indexed file by way of one in-memory
 * chunk. The constructor emits the magic and header at once; after that, AddSchema, AddChannel and
 * WriteMessage only fill the chunk, and bytes reach the stream when FlushChunk or Finish runs. A
 * schema must be added before the channels that name its id, and a channel before its messages.
 * FlushChunk also collects an index record per chunk, which Finish repeats in the summary along
 * with the schemas and channels. The scratch buffer is shared between the methods, so its content
 * must be emitted or copied before the next record is built.
 */
using System.IO.Hashing;

namespace Scanstage.Datasets.Mcap;

/// <summary>
/// Writes the MCAP container to a stream, front to back, never seeking: magic and header; a data
/// section of chunks (schemas, channels and messages, compressed, with their CRC) each followed by
/// its message indexes; the data end with the data section's CRC; a summary of schemas, channels,
/// chunk indexes and statistics, grouped by record type; a summary offset per group; the footer
/// with the summary's CRC; the closing magic. Buffers are kept between chunks, so steady writing
/// allocates nothing.
/// </summary>
public sealed class McapWriter : IDisposable
{
    public static ReadOnlySpan<byte> Magic => [0x89, (byte)'M', (byte)'C', (byte)'A', (byte)'P', 0x30, (byte)'\r', (byte)'\n'];

    private readonly Stream output;
    private readonly ChunkCompression compression;
    private readonly string compressionName;
    private readonly ByteBuffer record = new();
    private readonly ByteBuffer chunk = new(1 << 20);
    private readonly ByteBuffer summary = new();
    private readonly ByteBuffer chunkIndexes = new();
    /// <summary>
    /// Compression target, replaced by a larger array when a chunk needs more room and otherwise
    /// reused.
    /// </summary>
    private byte[] packed = Array.Empty<byte>();
    /// <summary>
    /// Runs from the opening magic onwards; Finish reads it just before emitting the data end
    /// record.
    /// </summary>
    private readonly Crc32 dataCrc = new();
    /// <summary>
    /// Held as complete records, head included, so that Finish can repeat them byte for byte in the
    /// summary.
    /// </summary>
    private readonly List<(ushort Id, byte[] Record)> schemas = new();
    private readonly List<(ushort Id, byte[] Record)> channels = new();
    /// <summary>
    /// Log time and offset of each message in the open chunk, by channel. Flushing empties the
    /// lists but keeps the keys, so a channel may be present with no entries.
    /// </summary>
    private readonly SortedDictionary<ushort, List<(ulong Time, ulong Offset)>> chunkMessages = new();
    private readonly SortedDictionary<ushort, ulong> channelCounts = new();
    private readonly List<(ushort Channel, long Offset)> indexOffsets = new();
    private readonly ZstdSharp.Compressor? zstd;
    /// <summary>
    /// The maximum value stands for "no message yet": the first Math.Min replaces it, and
    /// FlushChunk tests for it.
    /// </summary>
    private ulong chunkStart = ulong.MaxValue, chunkEnd;
    private ulong messageStart = ulong.MaxValue, messageEnd;
    private ulong messageCount;
    private uint chunkCount;
    private bool finished;

    public McapWriter(Stream output, ChunkCompression compression, string profile, string library, int zstdLevel = 1)
    {
        ArgumentNullException.ThrowIfNull(output);
        this.output = output;
        this.compression = compression;
        compressionName = compression switch { ChunkCompression.Zstd => "zstd", ChunkCompression.Lz4 => "lz4", _ => "" };
        // Created for Zstd alone, which is why FlushChunk may dereference it only in that branch.
        if (compression == ChunkCompression.Zstd) zstd = new ZstdSharp.Compressor(zstdLevel);
        Emit(Magic);
        record.Clear();
        record.PrefixedString(profile);
        record.PrefixedString(library);
        EmitRecord(McapOpcode.Header, record.Written);
    }

    /// <summary>Bytes written so far.</summary>
    public long Position { get; private set; }

    /// <summary>Messages written so far.</summary>
    public ulong MessageCount => messageCount;

    /// <summary>Uncompressed bytes held in the open chunk.</summary>
    public int OpenChunkBytes => chunk.Length;

    /// <summary>Registers a schema (written into the open chunk and the summary); its id, from 1.</summary>
    public ushort AddSchema(string name, string encoding, ReadOnlySpan<byte> data)
    {
        // Ids start at 1 because the container reserves schema id 0 for channels without a schema.
        // The checked cast throws on overflow instead of wrapping round to an id already in use.
        ushort id = checked((ushort)(schemas.Count + 1));
        record.Clear();
        record.U16(id);
        record.PrefixedString(name);
        record.PrefixedString(encoding);
        record.U32((uint)data.Length);
        record.Bytes(data);
        schemas.Add((id, Whole(McapOpcode.Schema, record.Written)));
        AppendToChunk(schemas[^1].Record);
        return id;
    }

    /// <summary>Registers a channel on a schema; its id, from 0.</summary>
    public ushort AddChannel(ushort schemaId, string topic, string messageEncoding, IEnumerable<KeyValuePair<string, string>> metadata)
    {
        ArgumentNullException.ThrowIfNull(metadata);
        // The id equals the channel's index in the list, which is what lets WriteMessage validate
        // an id against the count alone.
        ushort id = checked((ushort)channels.Count);
        record.Clear();
        record.U16(id);
        record.U16(schemaId);
        record.PrefixedString(topic);
        record.PrefixedString(messageEncoding);
        // The map is prefixed with its size in bytes, not its number of entries, so a zero holds
        // the place until the entries are written.
        int mapAt = record.Length;
        record.U32(0);
        // Sorting by key makes the record's bytes independent of the order in which the metadata
        // enumerates.
        foreach (var (key, value) in metadata.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            record.PrefixedString(key);
            record.PrefixedString(value);
        }
        // The 4 leaves out the prefix itself: a single pair "a", "b" takes 5 + 5 bytes, the
        // difference is 14, and 10 is stored.
        record.PatchU32(mapAt, (uint)(record.Length - mapAt - 4));
        channels.Add((id, Whole(McapOpcode.Channel, record.Written)));
        AppendToChunk(channels[^1].Record);
        // Starting at zero lists the channel in the statistics even if it never gets a message,
        // and lets WriteMessage increment without a lookup test.
        channelCounts[id] = 0;
        return id;
    }

    /// <summary>Adds a message to the open chunk; times in nanoseconds.</summary>
    public void WriteMessage(ushort channel, uint sequence, ulong logTime, ulong publishTime, ReadOnlySpan<byte> data)
    {
        if (finished) throw new InvalidOperationException("The file is finished.");
        if (channel >= channels.Count) throw new ArgumentOutOfRangeException(nameof(channel), $"No channel {channel}.");
        if (!chunkMessages.TryGetValue(channel, out var list)) chunkMessages[channel] = list = new List<(ulong, ulong)>();
        // Taken before the opcode is appended, so the offset points at the record's first byte
        // within the uncompressed chunk.
        list.Add((logTime, (ulong)chunk.Length));
        chunk.U8((byte)McapOpcode.Message);
        // Channel, sequence and two times make 22 bytes, so 10 bytes of data give a length of 32;
        // the 9-byte head is not counted.
        chunk.U64((ulong)(2 + 4 + 8 + 8 + data.Length));
        chunk.U16(channel);
        chunk.U32(sequence);
        chunk.U64(logTime);
        chunk.U64(publishTime);
        chunk.Bytes(data);
        chunkStart = Math.Min(chunkStart, logTime);
        chunkEnd = Math.Max(chunkEnd, logTime);
        messageStart = Math.Min(messageStart, logTime);
        messageEnd = Math.Max(messageEnd, logTime);
        messageCount++;
        channelCounts[channel]++;
    }

    /// <summary>Closes the open chunk: compressed, written with its message indexes. Nothing when it is empty.</summary>
    public void FlushChunk()
    {
        if (chunk.Length == 0) return;
        // A view into the chunk's own buffer, so nothing may be appended to the chunk until it is
        // cleared below.
        var raw = chunk.Written;
        // Computed over the uncompressed bytes, so a reader checks it after decompressing.
        uint crc = Crc32.HashToUInt32(raw);
        ReadOnlySpan<byte> body = raw;
        if (compression == ChunkCompression.Zstd)
        {
            // Sized for the worst case, so that incompressible input still fits.
            EnsurePacked(ZstdSharp.Compressor.GetCompressBound(raw.Length));
            body = packed.AsSpan(0, zstd!.Wrap(raw, packed));
        }
        else if (compression == ChunkCompression.Lz4)
        {
            EnsurePacked(Lz4Frame.MaximumLength(raw.Length));
            body = packed.AsSpan(0, Lz4Frame.Encode(raw, packed));
        }
        // A chunk that holds only schemas or channels has no times; its range is written as 0 to
        // 0.
        ulong start = chunkStart == ulong.MaxValue ? 0 : chunkStart;
        ulong end = chunkStart == ulong.MaxValue ? 0 : chunkEnd;
        // Read before the head goes out, so the index points at the chunk's opcode byte.
        long chunkOffset = Position;
        record.Clear();
        record.U64(start);
        record.U64(end);
        record.U64((ulong)raw.Length);
        record.U32(crc);
        record.PrefixedString(compressionName);
        record.U64((ulong)body.Length);
        // The length spans both the fields and the body, which is emitted separately rather than
        // copied into the scratch buffer.
        EmitRecordHead(McapOpcode.Chunk, (ulong)(record.Length + body.Length));
        Emit(record.Written);
        Emit(body);
        long chunkLength = Position - chunkOffset;

        long indexStart = Position;
        indexOffsets.Clear();
        foreach (var (channel, entries) in chunkMessages)
        {
            if (entries.Count == 0) continue;
            indexOffsets.Add((channel, Position));
            record.Clear();
            record.U16(channel);
            // Each entry is two 8-byte numbers, so three messages give 48 bytes.
            record.U32((uint)(entries.Count * 16));
            foreach (var (time, offset) in entries)
            {
                record.U64(time);
                record.U64(offset);
            }
            EmitRecord(McapOpcode.MessageIndex, record.Written);
            entries.Clear();
        }
        long indexLength = Position - indexStart;

        var c = chunkIndexes;
        // Index records of earlier chunks stay in this buffer until Finish, so this one's start
        // has to be remembered for patching.
        int head = c.Length;
        c.U8((byte)McapOpcode.ChunkIndex);
        c.U64(0);
        c.U64(start);
        c.U64(end);
        c.U64((ulong)chunkOffset);
        c.U64((ulong)chunkLength);
        c.U32((uint)(indexOffsets.Count * 10));
        foreach (var (channel, offset) in indexOffsets)
        {
            c.U16(channel);
            c.U64((ulong)offset);
        }
        c.U64((ulong)indexLength);
        c.PrefixedString(compressionName);
        c.U64((ulong)body.Length);
        c.U64((ulong)raw.Length);
        // The 9 is the opcode and the length field. With "zstd" and two channels the record takes
        // 97 bytes; begun at 200 it ends at 297, and 88 is stored.
        c.PatchU64(head + 1, (ulong)(c.Length - head - 9));

        chunk.Clear();
        chunkStart = ulong.MaxValue;
        chunkEnd = 0;
        chunkCount++;
        output.Flush();
    }

    /// <summary>Closes the data section and writes the summary, the footer and the closing magic.</summary>
    public void Finish()
    {
        if (finished) return;
        FlushChunk();
        record.Clear();
        record.U32(dataCrc.GetCurrentHashAsUInt32());
        EmitRecord(McapOpcode.DataEnd, record.Written);

        long summaryStart = Position;
        summary.Clear();
        var groups = new List<(McapOpcode Op, long Start, long Length)>();
        void Group(McapOpcode op, ReadOnlySpan<byte> bytes)
        {
            // An empty group gets no entry, and therefore no summary offset record.
            if (bytes.Length == 0) return;
            // Offsets are absolute: the summary is still in memory, so its future position is
            // added to the length gathered so far.
            groups.Add((op, summaryStart + summary.Length, bytes.Length));
            summary.Bytes(bytes);
        }
        Group(McapOpcode.Schema, Concat(schemas));
        Group(McapOpcode.Channel, Concat(channels));
        Group(McapOpcode.ChunkIndex, chunkIndexes.Written);
        record.Clear();
        record.U64(messageCount);
        record.U16((ushort)schemas.Count);
        record.U32((uint)channels.Count);
        // The two zeros are the attachment and metadata counts; this writer emits neither kind of
        // record.
        record.U32(0);
        record.U32(0);
        record.U32(chunkCount);
        // Without messages the start still holds its maximum-value marker, which must not reach
        // the file.
        record.U64(messageCount == 0 ? 0 : messageStart);
        record.U64(messageCount == 0 ? 0 : messageEnd);
        record.U32((uint)(channelCounts.Count * 10));
        foreach (var (channel, count) in channelCounts)
        {
            record.U16(channel);
            record.U64(count);
        }
        Group(McapOpcode.Statistics, Whole(McapOpcode.Statistics, record.Written));

        long offsetsStart = summaryStart + summary.Length;
        foreach (var (op, start, length) in groups)
        {
            summary.U8((byte)McapOpcode.SummaryOffset);
            // One opcode byte and two 8-byte numbers.
            summary.U64(17);
            summary.U8((byte)op);
            summary.U64((ulong)start);
            summary.U64((ulong)length);
        }
        summary.U8((byte)McapOpcode.Footer);
        // Two 8-byte offsets and the 4-byte CRC.
        summary.U64(20);
        summary.U64((ulong)summaryStart);
        summary.U64((ulong)offsetsStart);
        // The argument is evaluated before its four bytes are reserved, so the CRC covers the
        // summary and the footer up to, but not including, the CRC field.
        summary.U32(Crc32.HashToUInt32(summary.Written));
        Emit(summary.Written);
        Emit(Magic);
        output.Flush();
        finished = true;
    }

    /// <summary>
    /// Releases the compressor only: it neither finishes the file nor closes the stream, which
    /// stays with the caller.
    /// </summary>
    public void Dispose() => zstd?.Dispose();

    private static byte[] Concat(List<(ushort Id, byte[] Record)> records)
    {
        var all = new byte[records.Sum(r => r.Record.Length)];
        int at = 0;
        foreach (var (_, bytes) in records)
        {
            bytes.CopyTo(all, at);
            at += bytes.Length;
        }
        return all;
    }

    /// <summary>
    /// Copies the content behind its head into a new array, so the result outlives the next reuse
    /// of the scratch buffer.
    /// </summary>
    private static byte[] Whole(McapOpcode op, ReadOnlySpan<byte> content)
    {
        var bytes = new byte[9 + content.Length];
        bytes[0] = (byte)op;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(1), (ulong)content.Length);
        content.CopyTo(bytes.AsSpan(9));
        return bytes;
    }

    private void AppendToChunk(ReadOnlySpan<byte> wholeRecord) => chunk.Bytes(wholeRecord);

    private void EnsurePacked(int size)
    {
        // Old contents are dropped, not copied, so this must run before compression.
        if (packed.Length < size) packed = new byte[size];
    }

    private void EmitRecord(McapOpcode op, ReadOnlySpan<byte> content)
    {
        EmitRecordHead(op, (ulong)content.Length);
        Emit(content);
    }

    private void EmitRecordHead(McapOpcode op, ulong length)
    {
        Span<byte> head = stackalloc byte[9];
        head[0] = (byte)op;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(head[1..], length);
        Emit(head);
    }

    /// <summary>Everything before the summary goes through here, so the data section's CRC sees every byte.</summary>
    private void Emit(ReadOnlySpan<byte> bytes)
    {
        output.Write(bytes);
        dataCrc.Append(bytes);
        // Counted from this writer's first byte rather than asked of the stream; the offsets
        // stored in the file rest on it.
        Position += bytes.Length;
    }
}
