using System.Numerics;

namespace Scanstage.Worlds;

/// <summary>
/// A glTF node in the scene's axes: its local pose, the parts of its mesh (shared with any other
/// node that instances the same mesh), its extras and its children.
/// </summary>
public sealed class WorldNode
{
    public required string Name { get; init; }
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public Vector3 Scale { get; init; } = Vector3.One;
    public IReadOnlyList<WorldPart> Parts { get; init; } = Array.Empty<WorldPart>();
    public WorldSurface Surface { get; init; } = WorldSurface.None;
    public List<WorldNode> Children { get; } = new();
}
