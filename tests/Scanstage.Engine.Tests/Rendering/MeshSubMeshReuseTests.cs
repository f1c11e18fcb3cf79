/*
 * Checks that sub-meshes come back empty when the count grows again after Clear or after a smaller
 * SubMeshCount, so that no old indices return with them.
 */
using System.Numerics;
using Scanstage.Engine.Rendering;

namespace Scanstage.Engine.Tests.Rendering;

public class MeshSubMeshReuseTests
{
    [Fact]
    public void SubMeshesComeBackEmptyAfterClearOrShrink()
    {
        var mesh = new Mesh();
        mesh.SetVertices(new Vector3[4]);
        mesh.SetIndices(new[] { 0, 1 }, MeshTopology.Lines, 0);
        mesh.SetIndices(new[] { 1, 2, 2, 3 }, MeshTopology.Lines, 1);
        mesh.SetIndices(new[] { 3 }, MeshTopology.Points, 2);

        mesh.Clear();
        mesh.SubMeshCount = 3;
        Assert.True(mesh.GetIndices(0).IsEmpty);
        for (int i = 1; i < 3; i++)
        {
            Assert.True(mesh.GetIndices(i).IsEmpty);
            // Slots 1 and 2 held Lines and Points before, so Triangles shows that the topology was
            // reset too.
            Assert.Equal(MeshTopology.Triangles, mesh.GetTopology(i));
        }

        mesh.SetIndices(new[] { 0, 3 }, MeshTopology.Lines, 2);
        mesh.SubMeshCount = 2;
        mesh.SubMeshCount = 4;
        Assert.True(mesh.GetIndices(2).IsEmpty);
        Assert.True(mesh.GetIndices(3).IsEmpty);
        // Two regrown slots must be separate objects, or setting one would change the other.
        Assert.NotSame(mesh.GetSubMesh(2), mesh.GetSubMesh(3));
    }
}
