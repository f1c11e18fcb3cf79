/*
 * Pins down the shared behaviour of wire shapes: allocation in CustomStart, geometry in Build, and
 * setters that decide which of the two to run again. Three small probe shapes stand in for real
 * ones and count their calls, so a test can tell a skipped rebuild from a repeated one. A generic
 * helper creates a probe in a fresh headless scene and can change its fields before creation
 * finishes. Tests then compare the counters and the mesh before and after a setter.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Rendering;
using Scanstage.Wire;

namespace Scanstage.Tests.Wire;

public class WirePrimitiveBaseTests
{
    /// <summary>A segment from (0,0) to (size, size) in its plane, counting its builds.</summary>
    private sealed class Probe2D : WirePrimitive2DAlignable
    {
        public float size = 1f;
        public int builds;

        /// <summary>
        /// The arrays must exist before RecalculateAligment, because that step ends in a Build,
        /// which writes into vertices and, when enabled, uv.
        /// </summary>
        public override void CustomStart()
        {
            vertices = new Vector3[2];
            indices = new[] { 0, 1 };
            AllocateUV();
            RecalculateAligment();
        }

        public override void Build()
        {
            builds++;
            // When the axes value names no known plane, placement is skipped and the vertices keep
            // their previous positions. The build still counts and still applies to the mesh.
            if (TryGetPlane(out var plane))
            {
                // startX and startY are offsets in units of size. Centred in X, startX is −0.5, so
                // a size of 1 runs from −0.5 to 0.5.
                vertices[0] = Place(plane, startX * size, startY * size);
                vertices[1] = Place(plane, startX * size + size, startY * size + size);
            }
            if (generateUV && uv is not null)
            {
                uv[0] = Vector2.Zero;
                uv[1] = new Vector2(size, 0f);
            }
            ApplyToMesh();
        }

        /// <summary>
        /// Exposes the Axes setter to the tests. Writing the axes field directly changes the value
        /// without triggering a build.
        /// </summary>
        public void SetAxes(PlaneAxes value) => Axes = value;
    }

    private sealed class Probe3D : WirePrimitive3DAlignable
    {
        public override void CustomStart()
        {
            vertices = new Vector3[2];
            indices = new[] { 0, 1 };
            RecalculateAligment();
        }

        public override void Build()
        {
            // The start offsets are scaled by the fixed size 2, and the second corner lies 2
            // further along each axis. Offsets of zero therefore give a diagonal from (0, 0, 0) to
            // (2, 2, 2).
            vertices[0] = new Vector3(startX, startY, startZ) * 2f;
            vertices[1] = vertices[0] + new Vector3(2f);
            ApplyToMesh();
        }
    }

    /// <summary>One value through each setter helper, counting starts and builds.</summary>
    private sealed class SetterProbe : WirePrimitiveBase
    {
        public float size;
        public bool closed;
        public int starts;
        public int builds;

        /// <summary>
        /// SetAndBuild takes the field by reference, so it can compare, store and call Build in one
        /// step.
        /// </summary>
        public float Size { set => SetAndBuild(ref size, value); }
        /// <summary>
        /// SetAndRestart also runs CustomStart before Build, which is needed here because closed
        /// decides the length of the vertex array.
        /// </summary>
        public bool Closed { set => SetAndRestart(ref closed, value); }

        /// <summary>
        /// Unlike the other probes, this one does not recalculate alignment, so a start adds
        /// nothing to builds and the two counters move independently.
        /// </summary>
        public override void CustomStart()
        {
            starts++;
            vertices = new Vector3[closed ? 3 : 2];
        }

        public override void Build() => builds++;
    }

    /// <summary>
    /// The setup callback runs right after AddComponent but still inside the load. Fields it sets
    /// are therefore seen by the builds of creation, which is how the plane tests choose their axes
    /// without going through a setter.
    /// </summary>
    private static T Make<T>(Action<T>? setup = null) where T : WirePrimitiveBase, new()
    {
        var runner = new HeadlessRunner();
        T? made = null;
        runner.Load("t", s =>
        {
            made = s.CreateObject("shape").AddComponent<T>();
            setup?.Invoke(made);
        });
        return made!;
    }

    [Fact]
    public void CreationMakesMeshOnFilterAndBuildsOnce()
    {
        var p = Make<Probe2D>();
        Assert.Same(p.Mesh, p.SceneObject.GetComponent<MeshFilter>()!.SharedMesh);
        // Once from the alignment step that ends CustomStart, once from creation itself.
        Assert.Equal(2, p.builds);
        Assert.Equal(new[] { 0, 1 }, p.Mesh.GetIndices(0).ToArray());
        Assert.Equal(MeshTopology.Lines, p.Mesh.GetTopology(0));
        Assert.Equal(new Vector3(1f, 1f, 0f), p.Mesh.Vertices[1]);
    }

    [Fact]
    public void AlignmentSetterRebuildsOnlyOnChange()
    {
        var p = Make<Probe2D>();
        int before = p.builds;
        // Left is already the default, so this write is no change and must not build.
        p.AlignX = WirePrimitive2DAlignable.XAlign.left;
        Assert.Equal(before, p.builds);
        p.AlignX = WirePrimitive2DAlignable.XAlign.center;
        Assert.Equal(before + 1, p.builds);
        Assert.Equal(-0.5f, p.Mesh.Vertices[0].X);
        // Top alignment shifts the start by a full size, putting the first vertex at y = −1 and
        // the second at 0.
        p.AlignY = WirePrimitive2DAlignable.YAlign.top;
        Assert.Equal(-1f, p.Mesh.Vertices[0].Y);
    }

    /// <summary>
    /// Unlike the alignment setters, Axes does not compare with the old value: writing XY twice
    /// gives two builds.
    /// </summary>
    [Fact]
    public void AxesAlwaysRebuilds()
    {
        var p = Make<Probe2D>();
        int before = p.builds;
        p.SetAxes(PlaneAxes.XY);
        p.SetAxes(PlaneAxes.XY);
        Assert.Equal(before + 2, p.builds);
    }

    /// <summary>
    /// The segment's end is (1, 1) in its plane. The axis the plane leaves out stays 0, so XZ turns
    /// it into (1, 0, 1).
    /// </summary>
    [Theory]
    [InlineData(PlaneAxes.XY, 1f, 1f, 0f)]
    [InlineData(PlaneAxes.XZ, 1f, 0f, 1f)]
    [InlineData(PlaneAxes.ZY, 0f, 1f, 1f)]
    public void PlaneMapping(PlaneAxes axes, float x, float y, float z)
    {
        var p = Make<Probe2D>(s => s.axes = axes);
        Assert.Equal(new Vector3(x, y, z), p.Mesh.Vertices[1]);
    }

    [Fact]
    public void UnknownPlaneKeepsPlacedVerticesButFirstBuildUsesXY()
    {
        var p = Make<Probe2D>(s => s.axes = (PlaneAxes)7);
        Assert.Equal(new Vector3(1f, 1f, 0f), p.Mesh.Vertices[1]);

        p.SetAxes(PlaneAxes.XZ);
        // The size change makes the kept vertices visible. Had the build with unknown axes placed
        // anything, the end would have coordinates of 3 rather than the 1s left by the XZ build.
        p.size = 3f;
        p.SetAxes((PlaneAxes)5);
        Assert.Equal(new Vector3(1f, 0f, 1f), p.Mesh.Vertices[1]);
    }

    [Fact]
    public void TextureCoordinatesFollowGenerateUV()
    {
        var p = Make<Probe2D>();
        Assert.True(p.Mesh.UV.IsEmpty);

        p.GenerateUV = true;
        Assert.Equal(new Vector2(1f, 0f), p.Mesh.UV[1]);

        // Switching generation off empties the mesh's texture coordinates but keeps the
        // component's uv array.
        p.GenerateUV = false;
        Assert.True(p.Mesh.UV.IsEmpty);
        Assert.NotNull(p.uv);
    }

    /// <summary>
    /// The setter follows the == operator for floats. Zero and minus zero are equal, so nothing is
    /// built, while NaN differs even from itself, so writing NaN over NaN builds again. A
    /// comparison through Equals would fail the NaN row.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, false)]
    [InlineData(1f, 2f, true)]
    [InlineData(0f, -0f, false)]
    [InlineData(float.NaN, float.NaN, true)]
    [InlineData(float.NaN, 1f, true)]
    public void FloatSetterBuildsOnlyWhenTheValueIsNotEqual(float stored, float written, bool builds)
    {
        var p = Make<SetterProbe>(s => s.size = stored);
        int before = p.builds;
        p.Size = written;
        Assert.Equal(before + (builds ? 1 : 0), p.builds);
        Assert.Equal(builds ? written : stored, p.size);
    }

    [Fact]
    public void RestartingSetterReallocatesBeforeBuildingOnlyOnChange()
    {
        var p = Make<SetterProbe>();
        int starts = p.starts, builds = p.builds;
        p.Closed = false;
        Assert.Equal((starts, builds), (p.starts, p.builds));
        // The restart has to allocate before it builds. One start and one build are added, and the
        // array grows from 2 to 3 vertices.
        p.Closed = true;
        Assert.Equal((starts + 1, builds + 1), (p.starts, p.builds));
        Assert.Equal(3, p.vertices.Length);
    }

    [Fact]
    public void ThreeDimensionalDefaultsSpanZeroToSizeAfterCreation()
    {
        var p = Make<Probe3D>();
        Assert.Equal(Vector3.Zero, p.Mesh.Vertices[0]);
        Assert.Equal(new Vector3(2f), p.Mesh.Vertices[1]);
    }

    [Fact]
    public void RebuildEveryFrameRunsBothSteps()
    {
        // The runner is kept here, unlike in Make, because the test has to step frames. The count
        // is taken after the load so that creation's own builds are left out.
        var runner = new HeadlessRunner();
        Probe2D p = null!;
        runner.Load("t", s => p = s.CreateObject("shape").AddComponent<Probe2D>());
        p.rebuildEveryFrame = true;
        int before = p.builds;
        runner.Step(3);
        // Each frame: CustomStart (which ends in a build) and Build.
        Assert.Equal(before + 6, p.builds);
    }

    /// <summary>
    /// The component is looked up through its base type, yet the name reported is that of the
    /// concrete class, without the enclosing test class.
    /// </summary>
    [Fact]
    public void ObjectReportsItsPrimitiveClassName()
    {
        var p = Make<Probe2D>();
        Assert.Equal("Probe2D", WirePrimitiveBase.Of(p.SceneObject)!.ClassName);
    }
}
