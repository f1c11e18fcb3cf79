/*
 * Parses an MCAP file held in memory and throws when its parts disagree. The constructor runs the
 * whole walk through Read, so an instance that exists has passed it: first the data section, then
 * the summary, then the cross-checks that need both. A Cursor bounds the field reads of one
 * record; ReadSchema and ReadChannel serve top-level records, chunk contents and the summary
 * alike. ReadChunk unpacks a chunk and collects its messages in file order. Seek and
 * CheckMessageIndexes run afterwards on the same bytes and on the indexes gathered by Read.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Scanstage.Tests.Datasets;

/// <summary>
/// A reader of the container written from the format's description alone, sharing no code with
/// the writer: it walks the file front to back, checks every length, CRC, index and count it
/// meets, and fails with the offset of the first thing that is not as the format says.
/// </summary>
internal sealed class McapTestReader
{
    public sealed record Schema(ushort Id, string Name, string Encoding, byte[] Data);
    public sealed record Channel(ushort Id, ushort SchemaId, string Topic, string Encoding, Dictionary<string, string> Metadata);
    public sealed record Message(ushort Channel, uint Sequence, ulong LogTime, ulong PublishTime, byte[] Data);
    /// <summary>
    /// Start and End are message times, while Offset and Length place the whole chunk record in the
    /// file, its 9 bytes of opcode and length included. IndexOffsets maps a channel id to the file
    /// offset of that channel's message index record.
    /// </summary>
    public sealed record ChunkIndex(ulong Start, ulong End, ulong Offset, ulong Length, Dictionary<ushort, ulong> IndexOffsets, ulong IndexLength, string Compression, ulong Compressed, ulong Uncompressed);
    public sealed record Statistics(ulong MessageCount, ushort Schemas, uint Channels, uint Chunks, ulong Start, ulong End, Dictionary<ushort, ulong> PerChannel);

    public string Profile = "", Library = "";
    public readonly Dictionary<ushort, Schema> Schemas = new();
    public readonly Dictionary<ushort, Channel> Channels = new();
    public readonly List<Message> Messages = new();
    public readonly List<ChunkIndex> ChunkIndexes = new();
    public Statistics? Stats;
    public int Chunks;
    private readonly byte[] file;

    private static readonly byte[] Magic = [0x89, 0x4D, 0x43, 0x41, 0x50, 0x30, 0x0D, 0x0A];

    /// <summary>
    /// Field initialisers run before this body, so the collections declared further down already
    /// exist when Read fills them.
    /// </summary>
    public McapTestReader(byte[] file)
    {
        this.file = file;
        Read();
    }

    /// <summary>
    /// The offset counts from the start of the file for top-level records, but from the start of
    /// the unpacked bytes for records inside a chunk, and from the start of the frame for LZ4
    /// errors.
    /// </summary>
    private static InvalidDataException Bad(long at, string what) => new InvalidDataException($"at byte {at}: {what}");

    /// <summary>
    /// Reads little-endian fields in sequence, each call moving At forward. Callers pass several
    /// reads as arguments of one call and rely on C# evaluating them left to right, so reordering
    /// such arguments changes which bytes each field gets.
    /// </summary>
    private sealed class Cursor(byte[] data, int start, int end)
    {
        public int At = start;
        public int End = end;
        public byte U8() => data[Need(1)];
        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(Need(2)));
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(Need(4)));
        public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(Need(8)));
        /// <summary>
        /// The length prefix has to be read before Need reserves the text, because both move At. A
        /// prefix of 5 moves At by 9 in total.
        /// </summary>
        public string Str() { int n = (int)U32(); return Encoding.UTF8.GetString(data, Need(n), n); }
        public byte[] Bytes(int n) => data.AsSpan(Need(n), n).ToArray();
        /// <summary>
        /// Claims n bytes and returns where they begin. The check comes before At moves, so the
        /// error reports the start of the field that did not fit.
        /// </summary>
        private int Need(int n)
        {
            if (At + n > End) throw Bad(At, $"a field of {n} bytes runs past its record");
            int here = At;
            At += n;
            return here;
        }
    }

    private void Read()
    {
        // The length test comes first so that the two 8-byte slices exist and do not overlap.
        if (file.Length < 16 || !file.AsSpan(0, 8).SequenceEqual(Magic) || !file.AsSpan(file.Length - 8).SequenceEqual(Magic))
            throw Bad(0, "no magic at both ends");
        int at = 8;
        bool header = false, dataEnd = false;
        long footerAt = -1;
        var chunkPositions = new Dictionary<ulong, (ulong Length, int Messages)>();
        var indexRecords = new Dictionary<ulong, (ushort Channel, List<(ulong Time, ulong Offset)> Entries)>();
        var summaryChannels = new HashSet<ushort>();
        var summarySchemas = new HashSet<ushort>();
        var groups = new List<(byte Op, ulong Start, ulong Length)>();
        long summaryStart = -1;
        ulong lastChunk = 0;
        byte lastSummaryOp = 0;
        var seenSummaryOps = new HashSet<byte>();
        // The closing 8 bytes are magic and not a record, so the walk stops in front of them.
        while (at < file.Length - 8)
        {
            int start = at;
            byte op = file[at];
            ulong length = BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(at + 1));
            // A record is one opcode byte, an 8-byte length and the content. With content of 100
            // bytes at offset 8 it ends at 117, which must not reach into the closing magic.
            if ((ulong)(at + 9) + length > (ulong)(file.Length - 8)) throw Bad(at, $"record 0x{op:x2} of {length} bytes runs past the file");
            var c = new Cursor(file, at + 9, at + 9 + (int)length);
            // The next record is found from the length alone, so the position stays right whatever
            // number of fields the cases below read.
            at = c.End;
            if (!header)
            {
                if (op != 0x01) throw Bad(start, "the first record is not the header");
                Profile = c.Str();
                Library = c.Str();
                header = true;
                continue;
            }
            if (op == 0x02)
            {
                footerAt = start;
                // Two 8-byte offsets and a 4-byte CRC make 20 bytes. Ending exactly at the closing
                // magic also makes this the last pass of the loop.
                if (length != 20 || at != file.Length - 8) throw Bad(start, "the footer is not the last record or not 20 bytes");
                ulong sStart = c.U64(), sOffsets = c.U64();
                uint crc = c.U32();
                // summaryStart is set when the data end record is met and is -1 until then, so a
                // footer that comes before the data end fails here too.
                if ((long)sStart != summaryStart) throw Bad(start, $"summary_start {sStart}, the summary begins at {summaryStart}");
                // The CRC runs from the start of the summary through the footer's opcode (1),
                // length (8) and two offsets (16), stopping just before the CRC field itself.
                uint expected = Crc32.HashToUInt32(file.AsSpan((int)sStart, start + 1 + 8 + 16 - (int)sStart));
                if (crc != expected) throw Bad(start, "the summary CRC is wrong");
                if (sOffsets == 0) throw Bad(start, "no summary offsets");
                continue;
            }
            if (!dataEnd)
            {
                switch (op)
                {
                    case 0x03: ReadSchema(c, inSummary: false); break;
                    case 0x04: ReadChannel(c, inSummary: false); break;
                    case 0x06:
                    {
                        int messages = ReadChunk(c, start);
                        // The stored length is that of the whole record, header included, because
                        // chunk indexes give it that way: content of 1000 bytes is kept as 1009.
                        chunkPositions[(ulong)start] = ((ulong)(at - start), messages);
                        lastChunk = (ulong)start;
                        break;
                    }
                    case 0x07:
                    {
                        ushort channel = c.U16();
                        int bytes = (int)c.U32();
                        // An entry is an 8-byte time and an 8-byte offset, so 48 bytes hold three.
                        if (bytes % 16 != 0) throw Bad(start, "a message index array is not whole tuples");
                        var entries = new List<(ulong, ulong)>();
                        for (int i = 0; i < bytes / 16; i++) entries.Add((c.U64(), c.U64()));
                        indexRecords[(ulong)start] = (channel, entries);
                        break;
                    }
                    case 0x0F:
                    {
                        uint crc = c.U32();
                        // A CRC of zero means it was not computed and skips the check. Otherwise
                        // it covers the file from byte 0, leading magic included, up to this
                        // record.
                        if (crc != 0 && crc != Crc32.HashToUInt32(file.AsSpan(0, start))) throw Bad(start, "the data section CRC is wrong");
                        dataEnd = true;
                        // The summary begins right after the data end record; the footer and the
                        // summary offsets are checked against this position.
                        summaryStart = at;
                        break;
                    }
                    case 0x05: throw Bad(start, "a message outside any chunk (this writer chunks everything)");
                    default: throw Bad(start, $"record 0x{op:x2} does not belong in the data section");
                }
                continue;
            }
            // Summary: records grouped by opcode, then the summary offsets.
            if (op != lastSummaryOp)
            {
                // Add returns false when the opcode already had a run of its own, so the sequence
                // 03, 03, 04, 03 fails at the fourth record. Summary offsets are exempt from this
                // test.
                if (op != 0x0E && !seenSummaryOps.Add(op)) throw Bad(start, $"summary records 0x{op:x2} are not grouped");
                lastSummaryOp = op;
            }
            switch (op)
            {
                // The ids are gathered so that the end of Read can compare what the summary
                // repeats with what the data section defined.
                case 0x03: summarySchemas.Add(ReadSchema(c, inSummary: true)); break;
                case 0x04: summaryChannels.Add(ReadChannel(c, inSummary: true)); break;
                case 0x08:
                    ChunkIndexes.Add(new ChunkIndex(c.U64(), c.U64(), c.U64(), c.U64(), Map16To64(c), c.U64(), c.Str(), c.U64(), c.U64()));
                    break;
                case 0x0B:
                {
                    ulong count = c.U64();
                    ushort schemas = c.U16();
                    uint channels = c.U32(), attachments = c.U32(), metadata = c.U32(), chunks = c.U32();
                    ulong s = c.U64(), e = c.U64();
                    // The data section switch refuses attachment and metadata records, so a count
                    // above zero cannot be true here.
                    if (attachments != 0 || metadata != 0) throw Bad(start, "attachments or metadata counted that are not there");
                    Stats = new Statistics(count, schemas, channels, chunks, s, e, Map16To64(c));
                    break;
                }
                case 0x0E: groups.Add((c.U8(), c.U64(), c.U64())); break;
                default: throw Bad(start, $"record 0x{op:x2} does not belong in the summary");
            }
        }
        if (footerAt < 0 || !dataEnd) throw Bad(at, "no data end or no footer");

        // Every chunk is indexed, and every index points where it says.
        if (ChunkIndexes.Count != chunkPositions.Count) throw Bad(0, $"{ChunkIndexes.Count} chunk indexes for {chunkPositions.Count} chunks");
        foreach (var ci in ChunkIndexes)
        {
            if (!chunkPositions.TryGetValue(ci.Offset, out var chunk) || chunk.Length != ci.Length) throw Bad((long)ci.Offset, "a chunk index points at no chunk of that length");
            // A chunk's message indexes follow it directly. For a chunk at 100 with length 500 and
            // index length 60, an index record must start from 600 to 659.
            ulong indexEnd = ci.Offset + ci.Length + ci.IndexLength;
            foreach (var (channel, offset) in ci.IndexOffsets)
            {
                // The lookup is by the exact start of a record, so an offset into the middle of a
                // message index fails as well.
                if (!indexRecords.TryGetValue(offset, out var index) || index.Channel != channel) throw Bad((long)offset, "a chunk index names no message index there");
                if (offset < ci.Offset + ci.Length || offset >= indexEnd) throw Bad((long)offset, "a message index outside its chunk's index range");
            }
            if (!summaryChannels.IsSupersetOf(ci.IndexOffsets.Keys)) throw Bad((long)ci.Offset, "an indexed channel is missing from the summary");
        }
        foreach (var (op, start, length) in groups)
        {
            // A group has to lie between the start of the summary and the footer, and its first
            // byte must be the opcode it is listed under.
            if (start < (ulong)summaryStart || start + length > (ulong)footerAt || file[(int)start] != op) throw Bad((long)start, $"the summary offset of 0x{op:x2} points elsewhere");
        }
        if (Stats is null) throw Bad(0, "no statistics");
        // The left sides come from the statistics record, the right sides from what the walk
        // itself collected.
        if (Stats.MessageCount != (ulong)Messages.Count || Stats.Chunks != (uint)Chunks || Stats.Channels != (uint)Channels.Count || Stats.Schemas != Schemas.Count)
            throw Bad(0, "the statistics do not count what the file holds");
        foreach (var (channel, n) in Stats.PerChannel)
            if ((ulong)Messages.Count(m => m.Channel == channel) != n) throw Bad(0, $"channel {channel} counted {n} messages");
        // Min and Max throw on an empty list, so the times are compared when there are messages.
        if (Messages.Count > 0 && (Stats.Start != Messages.Min(m => m.LogTime) || Stats.End != Messages.Max(m => m.LogTime))) throw Bad(0, "the statistics' times are wrong");
        if (!summarySchemas.SetEquals(Schemas.Keys) || !summaryChannels.SetEquals(Channels.Keys)) throw Bad(0, "the summary does not repeat every schema and channel");
    }

    /// <summary>
    /// The map is prefixed with its size in bytes, not in entries. A key takes 2 bytes and a value
    /// 8, so 30 bytes hold three entries; a repeated key makes Add throw.
    /// </summary>
    private static Dictionary<ushort, ulong> Map16To64(Cursor c)
    {
        int bytes = (int)c.U32();
        if (bytes % 10 != 0) throw Bad(c.At, "a map<uint16,uint64> is not whole entries");
        var map = new Dictionary<ushort, ulong>();
        for (int i = 0; i < bytes / 10; i++) map.Add(c.U16(), c.U64());
        return map;
    }

    /// <summary>
    /// The first record of an id, in the data section or inside a chunk, defines the schema; later
    /// ones must repeat its name and data. A summary record can confirm a schema but not introduce
    /// one. The id is returned for the summary's set.
    /// </summary>
    private ushort ReadSchema(Cursor c, bool inSummary)
    {
        var s = new Schema(c.U16(), c.Str(), c.Str(), c.Bytes((int)c.U32()));
        if (s.Id == 0) throw Bad(c.At, "schema id 0");
        if (Schemas.TryGetValue(s.Id, out var known))
        {
            if (known.Name != s.Name || !known.Data.AsSpan().SequenceEqual(s.Data)) throw Bad(c.At, $"schema {s.Id} differs from its first record");
        }
        else if (inSummary) throw Bad(c.At, $"schema {s.Id} appears only in the summary");
        else Schemas[s.Id] = s;
        return s.Id;
    }

    private ushort ReadChannel(Cursor c, bool inSummary)
    {
        ushort id = c.U16(), schema = c.U16();
        string topic = c.Str(), encoding = c.Str();
        int bytes = (int)c.U32();
        // The metadata size is in bytes, so the end is fixed after the prefix has been read, and
        // pairs are taken until At reaches it.
        int end = c.At + bytes;
        var meta = new Dictionary<string, string>();
        while (c.At < end) meta.Add(c.Str(), c.Str());
        // A schema must come before the channels that use it. ReadSchema refuses id 0, so a
        // channel naming schema 0 fails here.
        if (!Schemas.ContainsKey(schema)) throw Bad(c.At, $"channel {id} names schema {schema} before it is defined");
        if (Channels.TryGetValue(id, out var known))
        {
            if (known.Topic != topic || known.SchemaId != schema) throw Bad(c.At, $"channel {id} differs from its first record");
        }
        else if (inSummary) throw Bad(c.At, $"channel {id} appears only in the summary");
        else Channels[id] = new Channel(id, schema, topic, encoding, meta);
        return id;
    }

    /// <summary>
    /// Unpacks one chunk, walks its records and returns its message count. The size and CRC are
    /// checked on the unpacked bytes before a record is read from them, so damage is reported as
    /// such and not as a strange record.
    /// </summary>
    private int ReadChunk(Cursor c, int start)
    {
        ulong first = c.U64(), last = c.U64(), size = c.U64();
        uint crc = c.U32();
        string compression = c.Str();
        int packed = (int)c.U64();
        var body = c.Bytes(packed);
        if (c.At != c.End) throw Bad(start, "bytes after a chunk's records");
        byte[] raw = compression switch
        {
            "" => body,
            "zstd" => new ZstdSharp.Decompressor().Unwrap(body).ToArray(),
            "lz4" => Lz4FrameDecode(body, (int)size),
            _ => throw Bad(start, $"compression '{compression}'"),
        };
        if ((ulong)raw.Length != size) throw Bad(start, $"the chunk unpacks to {raw.Length} bytes, not {size}");
        if (crc != 0 && crc != Crc32.HashToUInt32(raw)) throw Bad(start, "the chunk CRC is wrong");
        // Counted before the records are walked, so the zero-based number of the current chunk is
        // Chunks - 1 below.
        Chunks++;
        var inner = new Cursor(raw, 0, raw.Length);
        int messages = 0;
        // These start at opposite extremes so that the first message sets both.
        ulong min = ulong.MaxValue, max = 0;
        while (inner.At < raw.Length)
        {
            int recordStart = inner.At;
            byte op = inner.U8();
            int length = (int)inner.U64();
            // The inner record gets its own cursor, so a field that overruns fails at that
            // record's end and does not read into the next one.
            var r = new Cursor(raw, inner.At, inner.At + length);
            inner.At += length;
            switch (op)
            {
                case 0x03: ReadSchema(r, inSummary: false); break;
                case 0x04: ReadChannel(r, inSummary: false); break;
                case 0x05:
                {
                    // The data is what remains after the 22 bytes of channel, sequence and two
                    // times: a record of 50 bytes carries 28. This works because End - At is
                    // evaluated after the four reads before it.
                    var m = new Message(r.U16(), r.U32(), r.U64(), r.U64(), r.Bytes(r.End - r.At - 0));
                    if (!Channels.ContainsKey(m.Channel)) throw Bad(recordStart, $"a message on channel {m.Channel} before the channel");
                    Messages.Add(m);
                    // recordStart is the position of the opcode in the unpacked bytes, which is
                    // the offset a message index entry holds.
                    ChunkMessageOffsets.Add((Chunks - 1, (ulong)recordStart, m));
                    min = Math.Min(min, m.LogTime);
                    max = Math.Max(max, m.LogTime);
                    messages++;
                    break;
                }
                default: throw Bad(recordStart, $"record 0x{op:x2} inside a chunk");
            }
        }
        // The header's time range must be exactly that of the messages; a chunk without messages
        // has no range to compare.
        if (messages > 0 && (first != min || last != max)) throw Bad(start, "the chunk's message times are wrong");
        return messages;
    }

    /// <summary>Each message with the chunk it came in and its offset in the chunk's records, to check the message indexes by.</summary>
    public readonly List<(int Chunk, ulong Offset, Message Message)> ChunkMessageOffsets = new();

    /// <summary>
    /// Decodes a single LZ4 frame block by block into a buffer of the size the chunk declares.
    /// </summary>
    private static byte[] Lz4FrameDecode(byte[] frame, int size)
    {
        if (BinaryPrimitives.ReadUInt32LittleEndian(frame) != 0x184D2204) throw Bad(0, "not an LZ4 frame");
        byte flags = frame[4];
        // The descriptor starts at byte 4, with 8 more bytes when the content size flag is set.
        // Without it the checksum is byte 6 and blocks start at 7; with it they are 14 and 15.
        int at = 6 + ((flags & 0x08) != 0 ? 8 : 0) + 1;
        // The checksum byte is the second-lowest byte of the hash over the descriptor, from byte 4
        // up to the checksum itself.
        if ((XxHash32.HashToUInt32(frame.AsSpan(4, at - 5)) >> 8 & 0xFF) != frame[at - 1]) throw Bad(6, "the LZ4 frame descriptor checksum is wrong");
        var output = new byte[size];
        int written = 0;
        while (true)
        {
            uint block = BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(at));
            at += 4;
            // A block size of zero is the frame's end mark.
            if (block == 0) break;
            int n = (int)(block & 0x7FFFFFFF);
            // The top bit of the size word marks a block stored without compression, which is
            // copied as it is; the other 31 bits are its size in the frame.
            if ((block & 0x80000000) != 0) frame.AsSpan(at, n).CopyTo(output.AsSpan(written));
            else n = K4os.Compression.LZ4.LZ4Codec.Decode(frame.AsSpan(at, (int)(block & 0x7FFFFFFF)), output.AsSpan(written)) is int d and >= 0 ? d : throw Bad(at, "a bad LZ4 block");
            at += (int)(block & 0x7FFFFFFF);
            // The input moves by the packed size and the output by the decoded size, which differ
            // for a compressed block.
            written += n;
            // With this flag a 4-byte checksum follows each block; it is stepped over, not
            // verified.
            if ((flags & 0x10) != 0) at += 4;
        }
        // Cut to what was decoded, so that a short result shows up in ReadChunk's size check.
        return output.AsSpan(0, written).ToArray();
    }

    /// <summary>The messages a reader seeking to <paramref name="time"/> gets, found through the summary's chunk indexes and the message indexes alone.</summary>
    public List<(ushort Channel, ulong LogTime)> Seek(ulong time)
    {
        var found = new List<(ushort, ulong)>();
        // A chunk that ends before the time cannot hold a match and is left out. Results come
        // chunk by chunk by start time and, within a chunk, channel by channel, so the list as a
        // whole is not sorted by time.
        foreach (var ci in ChunkIndexes.Where(ci => ci.End >= time).OrderBy(ci => ci.Start))
            foreach (var (channel, offset) in ci.IndexOffsets)
            {
                var c = new Cursor(file, (int)offset + 9, (int)offset + 9 + (int)BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan((int)offset + 1)));
                // The channel id is skipped because Read has already matched it to the key of
                // IndexOffsets.
                c.U16();
                int bytes = (int)c.U32();
                for (int i = 0; i < bytes / 16; i++)
                {
                    ulong t = c.U64();
                    c.U64();
                    // A message exactly at the time counts: seeking to 200 among 100, 200 and 300
                    // gives 200 and 300.
                    if (t >= time) found.Add((channel, t));
                }
            }
        return found;
    }

    /// <summary>Checks every message index entry against the message at that offset of its chunk.</summary>
    public void CheckMessageIndexes()
    {
        // ReadChunk numbers chunks in file order, so sorting by offset makes k the same number,
        // whatever order the summary lists them in.
        var chunkOrder = ChunkIndexes.OrderBy(ci => ci.Offset).ToList();
        for (int k = 0; k < chunkOrder.Count; k++)
        {
            var inChunk = ChunkMessageOffsets.Where(m => m.Chunk == k).ToDictionary(m => m.Offset);
            int indexed = 0;
            foreach (var (channel, offset) in chunkOrder[k].IndexOffsets)
            {
                var c = new Cursor(file, (int)offset + 9, file.Length);
                c.U16();
                int bytes = (int)c.U32();
                for (int i = 0; i < bytes / 16; i++)
                {
                    ulong t = c.U64(), o = c.U64();
                    if (!inChunk.TryGetValue(o, out var m) || m.Message.Channel != channel || m.Message.LogTime != t)
                        throw Bad((long)offset, $"message index entry ({t}, {o}) of channel {channel} points at no such message");
                    indexed++;
                }
            }
            // The loop above proves that entries point at real messages; comparing the counts
            // catches messages that have no entry.
            if (indexed != inChunk.Count) throw Bad((long)chunkOrder[k].Offset, $"{inChunk.Count} messages in the chunk, {indexed} indexed");
        }
    }
}
