using System.Numerics;

namespace Scanstage.Wire;

/// <summary>
/// An open polyline that grows one vertex at a time, each vertex joined to the next. The vertex
/// array is the buffer: it doubles as it fills, up to <see cref="capacityLimit"/>, and the whole of
/// it goes to the mesh, spare tail included (the spare entries sit at the origin, unreferenced).
/// </summary>
public sealed class WireLine : WirePrimitiveBase
{
    /// <summary>Positions passed in are world positions, stored in the line object's local space.</summary>
    public bool useWorldSpace;

    /// <summary>Length of the buffer <see cref="Initialize"/> makes.</summary>
    public const int initCapacity = 2;

    /// <summary>The buffer never grows beyond this; further vertices are dropped.</summary>
    public const int capacityLimit = 65000;

    internal int vertexCount;
    private bool initialized;
    private bool reportedUninitialized;

    public bool UseWorldSpace
    {
        get => useWorldSpace;
        set => useWorldSpace = value;
    }

    /// <summary>The length of the vertex buffer.</summary>
    public int Capacity => vertices.Length;

    /// <summary>Vertices in use; the rest of the buffer is spare.</summary>
    public int VertexCount => vertexCount;

    /// <summary>Empties the line into a fresh buffer of <see cref="initCapacity"/>; does not rebuild.</summary>
    public void Initialize()
    {
        vertexCount = 0;
        vertices = new Vector3[initCapacity];
        indices = Array.Empty<int>();
        initialized = true;
    }

    /// <summary>Appends a vertex and rebuilds. Past <see cref="capacityLimit"/> the vertex is dropped.</summary>
    public void AddVertex(Vector3 position)
    {
        if (vertexCount < 0) return;
        if (!initialized)
        {
            // A line that was never initialised has no buffer to grow from; say so once, not per vertex.
            if (!reportedUninitialized)
            {
                reportedUninitialized = true;
                Scene.Log.Warning($"WireLine on '{Name}' got a vertex before Initialize; the vertex is dropped.");
            }
            return;
        }
        if (vertexCount >= vertices.Length) Grow();
        if (vertexCount >= vertices.Length) return;

        if (useWorldSpace) position = Transform.InverseTransformPoint(position);
        vertices[vertexCount] = position;
        vertexCount++;
        FillLineIndices();
        BuildIfCreated();
    }

    /// <summary>Overwrites a vertex in use; reaches the mesh at the next build. Other indices are ignored.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if (index < 0 || index >= vertexCount) return;
        if (useWorldSpace) position = Transform.InverseTransformPoint(position);
        vertices[index] = position;
    }

    public override void Build() => ApplyToMesh();

    internal void Grow()
    {
        int length = Math.Min(vertices.Length * 2, capacityLimit);
        if (length <= vertices.Length) return;
        var grown = new Vector3[length];
        Array.Copy(vertices, grown, vertices.Length);
        vertices = grown;
    }

    internal void FillLineIndices()
    {
        if (vertexCount < 2) return;
        var list = new int[2 * vertexCount - 2];
        for (int k = 1; k < vertexCount; k++)
        {
            list[2 * k - 2] = k - 1;
            list[2 * k - 1] = k;
        }
        indices = list;
    }
}
