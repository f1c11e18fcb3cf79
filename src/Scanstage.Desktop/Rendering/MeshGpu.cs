using System.Numerics;
using Raylib_cs;
using Scanstage.Engine.Rendering;
using Material = Scanstage.Engine.Rendering.Material;
using Mesh = Scanstage.Engine.Rendering.Mesh;

namespace Scanstage.Desktop.Rendering;

/// <summary>
/// The GPU copy of one mesh: a vertex array with one buffer per attribute and one element
/// buffer holding every sub-mesh's indices back to back. <see cref="Sync"/> compares the mesh's
/// version counters with those last uploaded and sends only what changed.
/// </summary>
internal sealed unsafe class MeshGpu
{
    public const int PositionLocation = 0;
    public const int TexCoordLocation = 1;
    public const int NormalLocation = 2;
    public const int ColorLocation = 3;

    internal struct Range
    {
        public int Offset;
        public int Count;
        public MeshTopology Topology;
        /// <summary>The highest index in the range; a range pointing past the vertices is not drawn.</summary>
        public int MaxIndex;
        /// <summary>Drawn with glDrawArrays from vertex <see cref="First"/>; a Count of -1 means every vertex from there on.</summary>
        public bool Unindexed;
        public int First;

        /// <summary>How many vertices or indices a draw of this range sends, given the vertex count.</summary>
        public readonly int DrawCount(int vertexCount) =>
            !Unindexed ? Count : Count >= 0 ? Count : Math.Max(0, vertexCount - First);
    }

    private uint vao;
    private uint positions, texCoords, normals, colors, elements;
    private int positionsBytes, texCoordsBytes, normalsBytes, colorsBytes, elementsBytes;
    private int positionsVersion = -1, attributesVersion = -1, indicesVersion = -1;
    private int uploads;
    private Range[] ranges = Array.Empty<Range>();

    public int VertexCount { get; private set; }
    public int RangeCount { get; private set; }
    public bool HasUV { get; private set; }
    public bool HasNormals { get; private set; }
    public bool HasColors { get; private set; }
    public long LastUsedFrame { get; set; }
    public uint Vao => vao;

    [Flags]
    public enum Uploads
    {
        None = 0,
        Positions = 1,
        Attributes = 2,
        Indices = 4,
        /// <summary>Only the vertex ranges written in place since the last sync.</summary>
        VertexRanges = 8,
    }

    /// <summary>Vertices sent by range uploads since start.</summary>
    public long RangeVerticesSent { get; private set; }

    public ref readonly Range GetRange(int i) => ref ranges[i];

    /// <summary>Brings the GPU copy up to date and says what had to be sent.</summary>
    public Uploads Sync(Mesh mesh, ref int[] scratch)
    {
        if (vao == 0) vao = Rlgl.LoadVertexArray();
        // Colours are packed to bytes only for meshes of points alone; a change of that remakes them.
        bool attributes = mesh.AttributesVersion != attributesVersion || mesh.VertexCount != VertexCount
            || (HasColors && WantsPacked(mesh) != PackedColors);
        bool positionsOnly = !attributes && mesh.PositionsVersion != positionsVersion;
        bool indices = mesh.IndicesVersion != indicesVersion;
        // A buffer never sent yet is sent whole, which covers any ranges written before.
        bool whole = attributes || positionsOnly || positions == 0;
        bool ranges = !whole && mesh.DirtyRangeCount > 0;
        if (!attributes && !positionsOnly && !indices && !ranges) return Uploads.None;
        var sent = Uploads.None;

        Rlgl.EnableVertexArray(vao);
        // Buffers that change after their first upload are hinted as dynamic when they are remade.
        bool dynamic = uploads > 0;
        if (attributes || positionsOnly)
        {
            var v = mesh.Vertices;
            fixed (Vector3* p = v) Upload(ref positions, ref positionsBytes, p, v.Length * sizeof(Vector3), PositionLocation, 3, dynamic);
            sent |= Uploads.Positions;
        }
        if (attributes)
        {
            VertexCount = mesh.VertexCount;
            HasUV = mesh.HasUV;
            HasNormals = mesh.HasNormals;
            HasColors = mesh.HasColors || mesh.HasPackedColors;
            if (HasUV) { var uv = mesh.UV; fixed (Vector2* p = uv) Upload(ref texCoords, ref texCoordsBytes, p, uv.Length * sizeof(Vector2), TexCoordLocation, 2, dynamic); }
            else Rlgl.DisableVertexAttribute(TexCoordLocation);
            if (HasNormals) { var n = mesh.Normals; fixed (Vector3* p = n) Upload(ref normals, ref normalsBytes, p, n.Length * sizeof(Vector3), NormalLocation, 3, dynamic); }
            else Rlgl.DisableVertexAttribute(NormalLocation);
            if (HasColors) UploadColors(mesh, dynamic);
            else Rlgl.DisableVertexAttribute(ColorLocation);
            sent |= Uploads.Attributes;
        }
        if (ranges)
        {
            UploadDirtyRanges(mesh);
            sent |= Uploads.VertexRanges;
        }
        mesh.ClearDirtyRanges();
        if (indices)
        {
            UploadIndices(mesh, ref scratch, dynamic);
            sent |= Uploads.Indices;
        }

        Rlgl.DisableVertexArray();
        positionsVersion = mesh.PositionsVersion;
        attributesVersion = mesh.AttributesVersion;
        indicesVersion = mesh.IndicesVersion;
        uploads++;
        return sent;
    }

    /// <summary>
    /// Colours of a points-only mesh go up as four normalised bytes rather than four floats: a
    /// quarter of the bytes to fetch per point, which the software rasteriser feels, and no loss a
    /// point's flat colour on an 8-bit target could show.
    /// </summary>
    public bool PackedColors { get; private set; }

    private uint[] packScratch = Array.Empty<uint>();

    /// <summary>Colours set packed go up as they are; float colours of a points-only mesh are packed on the way.</summary>
    private static bool WantsPacked(Mesh mesh) => mesh.HasPackedColors || IsPointsOnly(mesh);

    private static bool IsPointsOnly(Mesh mesh)
    {
        for (int s = 0; s < mesh.SubMeshCount; s++)
            if (mesh.GetSubMesh(s).Topology != MeshTopology.Points) return false;
        return true;
    }

    private ReadOnlySpan<uint> Pack(ReadOnlySpan<Scanstage.Engine.Mathematics.Color> source)
    {
        if (packScratch.Length < source.Length) packScratch = new uint[Math.Max(source.Length, packScratch.Length * 2)];
        for (int i = 0; i < source.Length; i++) packScratch[i] = PackColor(source[i]);
        return packScratch.AsSpan(0, source.Length);
    }

    /// <summary>RGBA8 in memory order (red in the lowest byte), each channel clamped to [0, 1] and rounded.</summary>
    internal static uint PackColor(Scanstage.Engine.Mathematics.Color c) =>
        Byte(c.R) | Byte(c.G) << 8 | Byte(c.B) << 16 | Byte(c.A) << 24;

    private static uint Byte(float v) => float.IsNaN(v) ? 0u : (uint)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private void UploadColors(Mesh mesh, bool dynamic)
    {
        var c = mesh.Colors;
        bool pack = WantsPacked(mesh);
        if (pack != PackedColors && colors != 0)
        {
            // The attribute's format changes with the packing, so the buffer is made anew.
            Rlgl.UnloadVertexBuffer(colors);
            colors = 0;
        }
        PackedColors = pack;
        if (pack)
        {
            var packed = mesh.HasPackedColors ? mesh.PackedColors : Pack(c);
            fixed (uint* p = packed) Upload(ref colors, ref colorsBytes, p, packed.Length * sizeof(uint), ColorLocation, 4, dynamic, Gl.UnsignedByte, true);
        }
        else
        {
            fixed (Scanstage.Engine.Mathematics.Color* p = c) Upload(ref colors, ref colorsBytes, p, c.Length * 16, ColorLocation, 4, dynamic);
        }
    }

    private void UploadDirtyRanges(Mesh mesh)
    {
        var v = mesh.Vertices;
        var c = mesh.Colors;
        for (int i = 0; i < mesh.DirtyRangeCount; i++)
        {
            var (start, count) = mesh.GetDirtyRange(i);
            fixed (Vector3* p = v.Slice(start, count))
                Rlgl.UpdateVertexBuffer(positions, p, count * sizeof(Vector3), start * sizeof(Vector3));
            // Packed colours are never written by range: only positions are.
            if (HasColors && colors != 0 && c.Length > 0)
            {
                if (PackedColors)
                {
                    var packed = Pack(c.Slice(start, count));
                    fixed (uint* p = packed) Rlgl.UpdateVertexBuffer(colors, p, count * sizeof(uint), start * sizeof(uint));
                }
                else
                {
                    fixed (Scanstage.Engine.Mathematics.Color* p = c.Slice(start, count))
                        Rlgl.UpdateVertexBuffer(colors, p, count * 16, start * 16);
                }
            }
            RangeVerticesSent += count;
        }
    }

    private void UploadIndices(Mesh mesh, ref int[] scratch, bool dynamic)
    {
        int total = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++) total += mesh.GetSubMesh(s).IndexCount;
        if (scratch.Length < total) scratch = new int[Math.Max(total, scratch.Length * 2)];
        if (ranges.Length < mesh.SubMeshCount) ranges = new Range[mesh.SubMeshCount];
        int offset = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var sub = mesh.GetSubMesh(s);
            if (sub.IsUnindexed)
            {
                ranges[s] = new Range
                {
                    Topology = sub.Topology,
                    Unindexed = true,
                    First = sub.First,
                    Count = sub.Count,
                    MaxIndex = sub.Count < 0 ? sub.First - 1 : sub.First + sub.Count - 1,
                };
                continue;
            }
            var idx = sub.Indices;
            idx.CopyTo(scratch.AsSpan(offset));
            int max = -1;
            for (int i = 0; i < idx.Length; i++)
            {
                int x = idx[i];
                // A negative index reads as a huge unsigned one: treat it as out of range.
                if (x < 0) { max = int.MaxValue; break; }
                if (x > max) max = x;
            }
            ranges[s] = new Range { Offset = offset, Count = idx.Length, Topology = sub.Topology, MaxIndex = max };
            offset += idx.Length;
        }
        RangeCount = mesh.SubMeshCount;
        int bytes = total * sizeof(int);
        fixed (int* p = scratch)
        {
            if (elements == 0 || bytes > elementsBytes)
            {
                // The element binding is part of the vertex array state, so loading binds it here.
                int capacity = Math.Max(bytes, 64);
                if (elements != 0) Rlgl.UnloadVertexBuffer(elements);
                elements = Rlgl.LoadVertexBufferElement(null, capacity, dynamic);
                elementsBytes = capacity;
            }
            if (bytes > 0) Rlgl.UpdateVertexBufferElements(elements, p, bytes, 0);
        }
    }

    private static void Upload(ref uint buffer, ref int capacity, void* data, int bytes, int location, int components, bool dynamic,
        uint type = Gl.Float, bool normalized = false)
    {
        if (buffer == 0 || bytes > capacity)
        {
            if (buffer != 0) Rlgl.UnloadVertexBuffer(buffer);
            capacity = Math.Max(bytes, 64);
            buffer = Rlgl.LoadVertexBuffer(null, capacity, dynamic);
            Rlgl.SetVertexAttribute((uint)location, components, (int)type, normalized, 0, 0);
        }
        Rlgl.EnableVertexAttribute((uint)location);
        if (bytes > 0) Rlgl.UpdateVertexBuffer(buffer, data, bytes, 0);
    }

    public void Release()
    {
        if (positions != 0) Rlgl.UnloadVertexBuffer(positions);
        if (texCoords != 0) Rlgl.UnloadVertexBuffer(texCoords);
        if (normals != 0) Rlgl.UnloadVertexBuffer(normals);
        if (colors != 0) Rlgl.UnloadVertexBuffer(colors);
        if (elements != 0) Rlgl.UnloadVertexBuffer(elements);
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        vao = positions = texCoords = normals = colors = elements = 0;
    }
}
