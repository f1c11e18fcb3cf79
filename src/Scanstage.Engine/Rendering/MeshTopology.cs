/*
 * Selects how a sub-mesh's vertices form primitives; only Triangles feed Mesh.RecalculateNormals.
 */
namespace Scanstage.Engine.Rendering;

public enum MeshTopology
{
    Triangles,
    Lines,
    Points,
}
