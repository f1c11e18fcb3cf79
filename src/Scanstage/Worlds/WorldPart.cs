using Scanstage.Engine.Rendering;

namespace Scanstage.Worlds;

/// <summary>
/// One triangle primitive of a glTF mesh, in the scene's axes: a mesh shared by every node that
/// uses it, and the index of its material in <see cref="WorldModel.Materials"/> (-1: glTF's default).
/// </summary>
public sealed record WorldPart(Mesh Mesh, int Material, int Triangles);
