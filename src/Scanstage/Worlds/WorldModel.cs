using Scanstage.Engine.Mathematics;

namespace Scanstage.Worlds;

/// <summary>A world read from a file, ready to be built into a scene: its node trees, materials and figures.</summary>
public sealed class WorldModel
{
    public required string Path { get; init; }
    public required IReadOnlyList<WorldNode> Roots { get; init; }
    public required IReadOnlyList<WorldMaterial> Materials { get; init; }

    /// <summary>Distinct triangle meshes (a mesh instanced by several nodes counts once).</summary>
    public int Meshes { get; init; }

    /// <summary>Triangles in the world as placed (an instanced mesh counts once per node).</summary>
    public long Triangles { get; init; }

    /// <summary>Parts placed by nodes: each becomes a collider.</summary>
    public int PlacedParts { get; init; }

    /// <summary>The box round every placed triangle, in the scene's axes; a zero box at the origin when there are none.</summary>
    public Bounds Bounds { get; init; }

    /// <summary>Milliseconds spent reading and converting the file.</summary>
    public double ParseMs { get; init; }
}
