using Scanstage.Engine.Rendering;

namespace Scanstage.PointClouds;

/// <summary>A drawn cloud that knows the semantic class and instance of each of its vertices.</summary>
public interface ILabelledCloud
{
    /// <summary>The label of vertex <paramref name="vertex"/> of <paramref name="mesh"/>; false when the vertex holds no labelled point.</summary>
    bool TryGetLabel(Mesh mesh, int vertex, out ushort label, out ushort instance);
}
