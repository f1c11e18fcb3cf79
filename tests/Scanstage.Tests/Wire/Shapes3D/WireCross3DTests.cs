/*
 * Checks that a 3D cross is three separate segments centred on the origin, one per axis, and that
 * its size setter rebuilds the mesh only when the value differs.
 */
using System.Numerics;
using Scanstage.Wire.Shapes3D;
using static Scanstage.Testing.SceneHost;

namespace Scanstage.Tests.Wire.Shapes3D;

public class WireCross3DTests
{
    [Fact]
    public void ThreeCentredSegmentsAlongTheAxes()
    {
        var cross = Make<WireCross3D>(c => { c.size = 2f; c.generateUV = true; });
        Assert.Equal(new[]
        {
            new Vector3(-1, 0, 0), new Vector3(1, 0, 0), new Vector3(0, -1, 0),
            new Vector3(0, 1, 0), new Vector3(0, 0, -1), new Vector3(0, 0, 1),
        }, cross.Mesh.Vertices.ToArray());
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, cross.Mesh.GetIndices(0).ToArray());
        // The segments share no vertex, so u starts again at 0 on each one.
        Assert.Equal(new float[] { 0, 1, 0, 1, 0, 1 }, cross.Mesh.UV.ToArray().Select(u => u.X));

        int version = cross.Mesh.WriteCount;
        cross.Size = 2f;
        Assert.Equal(version, cross.Mesh.WriteCount);
        cross.Size = 4f;
        Assert.Equal(2f, cross.Mesh.Bounds.Max.Z);
    }
}
