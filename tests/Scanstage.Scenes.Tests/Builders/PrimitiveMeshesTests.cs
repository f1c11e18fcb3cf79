/*
 * Checks the generated primitive meshes from their vertex, normal and index data alone. Closed
 * solids are tested triangle by triangle for winding and normals, the plane has its own test for
 * facing up, and the bounds of each of the four shapes are compared with expected sizes.
 */
using System.Numerics;
using Scanstage.Engine.Rendering;
using Scanstage.Scenes.Builders;

namespace Scanstage.Scenes.Tests.Builders;

public class PrimitiveMeshesTests
{
    /// <summary>
    /// The plane is left out because it encloses nothing: its triangles lie level with the origin,
    /// so the outward test would give zero.
    /// </summary>
    public static TheoryData<string> Closed => new() { "cube", "sphere", "cylinder" };

    /// <summary>
    /// "plane" has no arm of its own and arrives through the default, as would any unlisted name.
    /// </summary>
    private static Mesh Make(string kind) => kind switch
    {
        "cube" => PrimitiveMeshes.Cube(),
        "sphere" => PrimitiveMeshes.Sphere(),
        "cylinder" => PrimitiveMeshes.Cylinder(),
        _ => PrimitiveMeshes.Plane(),
    };

    // In this left-handed frame a triangle that is clockwise seen from outside has
    // (b − a) × (c − a) pointing outward.
    [Theory]
    [MemberData(nameof(Closed))]
    public void ClosedSolidsWindClockwiseFromOutsideWithOutwardNormals(string kind)
    {
        var mesh = Make(kind);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var idx = mesh.GetIndices();
        Assert.True(idx.Length > 0 && idx.Length % 3 == 0);
        for (int i = 0; i < idx.Length; i += 3)
        {
            Vector3 a = v[idx[i]], b = v[idx[i + 1]], c = v[idx[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the triangle's area. A triangle without area has
            // no facing, so the two checks below would mean nothing for it.
            Assert.True(face.LengthSquared() > 1e-12f, $"{kind}: degenerate triangle {i / 3}");
            var centroid = (a + b + c) / 3f;
            // The centroid can stand for the outward direction because these solids are convex and
            // centred on the origin.
            Assert.True(Vector3.Dot(face, centroid) > 0f, $"{kind}: triangle {i / 3} winds inward");
            // Compares the normal at the triangle's first corner; a positive dot product allows
            // smooth normals that lean away from the flat face.
            Assert.True(Vector3.Dot(face, n[idx[i]]) > 0f, $"{kind}: normal of triangle {i / 3} disagrees with its winding");
        }
    }

    [Theory]
    [InlineData("cube", 1f, 1f, 1f)]
    [InlineData("sphere", 1f, 1f, 1f)]
    [InlineData("cylinder", 1f, 2f, 1f)]
    [InlineData("plane", 1f, 0f, 1f)]
    public void SizesAreCentredOnTheOrigin(string kind, float x, float y, float z)
    {
        var b = Make(kind).Bounds;
        Assert.Equal(Vector3.Zero, b.Center, new Vector3Comparer(1e-5f));
        Assert.Equal(new Vector3(x, y, z), b.Size, new Vector3Comparer(1e-5f));
    }

    [Fact]
    public void PlaneFacesUpAndTakesItsSize()
    {
        var plane = PrimitiveMeshes.Plane(4f, 2f);
        var v = plane.Vertices;
        var idx = plane.GetIndices();
        // A positive Y in the cross product means that the triangle faces up under the same
        // winding rule as the solids.
        for (int i = 0; i < idx.Length; i += 3)
            Assert.True(Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]).Y > 0f);
        Assert.Equal(new Vector3(4f, 0f, 2f), plane.Bounds.Size);
        Assert.All(plane.Normals.ToArray(), n => Assert.Equal(Vector3.UnitY, n));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equality within a tolerance gives no usable buckets, since two near values could hash
        /// apart. One constant keeps the rule that equal values share a hash.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
