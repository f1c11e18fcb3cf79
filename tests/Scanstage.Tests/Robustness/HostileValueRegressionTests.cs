/*
 * Feeds extreme and non-finite values to wire shapes, a moving block and a mask gizmo, and checks
 * that meshes and poses stay finite. Most tests build one component with Make, write the bad value
 * through a setter or straight to a field, step the runner and then read the mesh, the pose and
 * the warnings in the log. The warning counts matter as much as the geometry: a value written
 * repeatedly must not fill the log. Calls that might loop for a huge count go through
 * ReturnsInTime, so a hang becomes a failed assertion.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Scenes;
using Scanstage.Lidar;
using Scanstage.Masks;
using Scanstage.Wire;
using Scanstage.Wire.Shapes2D;
using Scanstage.Wire.Shapes3D;
using Scanstage.Props;

namespace Scanstage.Tests.Robustness;

/// <summary>Values that once hung, threw or went silently into meshes and poses.</summary>
public class HostileValueRegressionTests
{
    /// <summary>
    /// Builds a scene with one component and steps one frame. The author callback runs while the
    /// scene loads, so its field writes are in place before that first frame. With active false the
    /// object is still switched off when this returns, which lets a test write to a component that
    /// has not started.
    /// </summary>
    private static (HeadlessRunner Runner, T Shape) Make<T>(bool active = true, Action<T>? author = null) where T : Component, new()
    {
        var runner = new HeadlessRunner();
        T shape = null!;
        runner.Load("t", s =>
        {
            var o = s.CreateObject(typeof(T).Name);
            o.SetActive(active);
            shape = o.AddComponent<T>();
            author?.Invoke(shape);
        });
        runner.Step();
        return (runner, shape);
    }

    /// <summary>
    /// Returns the text of the warnings logged so far, in log order, so the tests can count them as
    /// well as search them.
    /// </summary>
    private static string[] Warnings(HeadlessRunner runner) =>
        runner.Loop.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToArray();

    private static void AssertFinite(Mesh mesh)
    {
        foreach (var v in mesh.Vertices) Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"vertex {v}");
        foreach (var t in mesh.UV) Assert.True(float.IsFinite(t.X) && float.IsFinite(t.Y), $"uv {t}");
    }

    /// <summary>Runs an action on its own thread; false when it has not returned within ten seconds.</summary>
    private static bool ReturnsInTime(Action action)
    {
        // An exception left unhandled on the worker would end the test process, so it is caught
        // there and rethrown on the calling thread as the inner exception.
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try { action(); }
            catch (Exception ex) { failure = ex; }
        })
        { IsBackground = true };
        // The worker is a background thread, so one that never returns does not keep the process
        // alive after the timeout.
        worker.Start();
        bool returned = worker.Join(TimeSpan.FromSeconds(10));
        if (failure is not null) throw new InvalidOperationException("the action threw", failure);
        return returned;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GridCountsAboveTheBoundAreRefusedWithOneWarningAndNoHang(bool alongX)
    {
        var (runner, grid) = Make<WireRectangleGrid>(author: g =>
        {
            g.cellSizeX = g.cellSizeY = 1f;
            g.cellCountX = g.cellCountY = 4;
        });
        // Taken from the 4 by 4 grid, to show later that a refused count leaves the mesh as it
        // was.
        int vertices = grid.Mesh.VertexCount;

        Assert.True(ReturnsInTime(() =>
        {
            // The same write is made three times with a frame after each, so a warning per write
            // or per frame would break the single-warning check.
            for (int i = 0; i < 3; i++)
            {
                if (alongX) grid.CellCountX = int.MaxValue;
                else grid.CellCountY = int.MaxValue;
                runner.Step();
            }
        }), "setting a count of int.MaxValue did not return");

        Assert.Equal((4, 4), (grid.CellCountX, grid.CellCountY));
        Assert.Equal(vertices, grid.Mesh.VertexCount);
        var warning = Assert.Single(Warnings(runner));
        Assert.Contains(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), warning);

        // The bound itself is taken.
        grid.CellCountX = WireRectangleGrid.MaxCellCount;
        // A grid of x by y cells has (x + 1) + (y + 1) lines of two vertices each, which is 2 * (x
        // + y) + 4. With 4 by 4 cells that is 20.
        Assert.Equal(2 * (WireRectangleGrid.MaxCellCount + 4) + 4, grid.Mesh.VertexCount);
    }

    [Fact]
    public void GridCountWrittenToItsFieldIsBoundedAtTheNextBuild()
    {
        var (runner, grid) = Make<WireRectangleGrid>(author: g => g.cellSizeX = g.cellSizeY = 1f);
        // Writing the field bypasses the setter's check, so nothing is refused until the AlignX
        // write below triggers a build.
        grid.cellCountX = int.MaxValue;
        grid.cellCountY = 3;
        Assert.True(ReturnsInTime(() => grid.AlignX = WirePrimitive2DAlignable.XAlign.center), "the build did not return");
        Assert.Equal(0, grid.cellCountX);
        // With the x count reset to 0 and 3 in y there are 1 + 4 = 5 lines, hence 10 vertices.
        Assert.Equal(2 * 3 + 4, grid.Mesh.VertexCount);
        AssertFinite(grid.Mesh);
        Assert.Single(Warnings(runner));
    }

    public static TheoryData<string, float> SizeWrites()
    {
        var data = new TheoryData<string, float>();
        // 1e30 is finite and so passes a plain IsFinite check, but its square is far beyond the
        // float range of about 3.4e38.
        foreach (var member in new[] { "box", "cornerBox", "chamfer" })
            foreach (float v in new[] { float.PositiveInfinity, float.NegativeInfinity, float.NaN, 1e30f })
                data.Add(member, v);
        return data;
    }

    /// <summary>Writes the hostile size through a shape's setters, then the alignment and texture switches that rebuild it.</summary>
    private static void WriteSizes(WirePrimitiveBase shape, float v)
    {
        switch (shape)
        {
            case WireBox b:
                b.SizeX = v; b.SizeY = v; b.SizeZ = v;
                b.AlignZ = WirePrimitive3DAlignable.ZAlign.center;
                break;
            case WireCornerBox c:
                c.SizeX = v; c.SizeY = v; c.SizeZ = v; c.SizeCorner = v;
                c.AlignX = WirePrimitive3DAlignable.XAlign.center;
                break;
            case WireChamferRectangle r:
                r.SizeX = v; r.SizeY = v;
                r.SizeChamfersLL = v; r.SizeChamfersUL = v; r.SizeChamfersUR = v; r.SizeChamfersLR = v;
                r.SetAllChamfersSize(v);
                r.AlignY = WirePrimitive2DAlignable.YAlign.center;
                break;
        }
        // Switched on last, so texture coordinates are generated with the hostile sizes already
        // written.
        shape.GenerateUV = true;
    }

    private static (HeadlessRunner, WirePrimitiveBase) MakeShape(string kind, bool active) => kind switch
    {
        "box" => Make<WireBox>(active, b => b.sizeX = b.sizeY = b.sizeZ = 2f),
        "cornerBox" => Make<WireCornerBox>(active, c => { c.sizeX = c.sizeY = c.sizeZ = 2f; c.sizeCorner = 0.5f; }),
        _ => Make<WireChamferRectangle>(active, r => r.sizeX = r.sizeY = 2f),
    };

    [Theory]
    [MemberData(nameof(SizeWrites))]
    public void ShapesTakeHostileSizesWithoutThrowingOrANonFiniteVertex(string kind, float v)
    {
        var (runner, shape) = MakeShape(kind, active: true);
        // Copied before the writes, because the mesh is rebuilt in place of the one measured here.
        var before = shape.Mesh.Vertices.ToArray();
        WriteSizes(shape, v);
        runner.Step();
        AssertFinite(shape.Mesh);
        // Only the infinities and NaN must be refused; for 1e30 the test asks just for finite
        // vertices.
        if (!float.IsFinite(v))
        {
            // Refused: only the alignment moved the shape, and each member said so once.
            Assert.Equal(before.Length, shape.Mesh.VertexCount);
            var warnings = Warnings(runner);
            Assert.NotEmpty(warnings);
            // Repeated texts would shorten the distinct list, for example if a chamfer written
            // singly and again through SetAllChamfersSize warned twice.
            Assert.Equal(warnings.Length, warnings.Distinct().Count());
        }
    }

    [Theory]
    [MemberData(nameof(SizeWrites))]
    public void ShapesOnAnObjectNotYetActiveKeepHostileWritesUntilTheyAreCreated(string kind, float v)
    {
        var (runner, shape) = MakeShape(kind, active: false);
        WriteSizes(shape, v);
        // The writes were made while the object was off, so the mesh checked below comes from
        // switching it on and stepping.
        shape.SceneObject.SetActive(true);
        runner.Step();
        Assert.NotEqual(0, shape.Mesh.VertexCount);
        AssertFinite(shape.Mesh);
    }

    [Fact]
    public void FiniteSizeWhoseBuildOverflowsIsPutBackAndNamedOnce()
    {
        var (runner, box) = Make<WireBox>(author: b => b.sizeX = b.sizeY = b.sizeZ = 1f);
        // The overflow lies in the texture coordinates, so they must be on before the large sizes
        // are written.
        box.GenerateUV = true;
        // 3e38 alone fits in a float, whose limit is about 3.4e38, so this write is accepted and
        // gives the last good state.
        box.SizeX = 3e38f;
        var good = box.Mesh.UV.ToArray();

        // Along the edges u adds the extents: 3e38 + 3e38 overflows.
        box.SizeZ = 3e38f;
        // The second identical write must fail in the same way without adding a second warning.
        box.SizeZ = 3e38f;
        Assert.Equal(1f, box.SizeZ);
        Assert.Equal(good, box.Mesh.UV.ToArray());
        AssertFinite(box.Mesh);
        var warning = Assert.Single(Warnings(runner));
        Assert.Contains("SizeZ = 3E+38", warning);
    }

    [Fact]
    public void TextureSwitchOnAStrokeTemplateBeforeItsStartDoesNotThrow()
    {
        var (runner, line) = Make<WireLine>(active: false);
        // The object is still off, so the component has not started when this setter runs.
        line.GenerateUV = true;
        Assert.True(line.GenerateUV);
        line.SceneObject.SetActive(true);
        runner.Step();
        Assert.Equal(0, runner.Loop.Log.ErrorCount);
        // Strokes are added only after Initialize; two vertices must then give one segment with
        // indices 0 and 1.
        line.Initialize();
        line.AddVertex(Vector3.Zero);
        line.AddVertex(Vector3.One);
        Assert.Equal(2, line.Mesh.VertexCount);
        Assert.Equal(new[] { 0, 1 }, line.Mesh.GetIndices(0).ToArray());
    }

    [Fact]
    public void BlockWithANonFiniteTravelOrSpinStaysFiniteAndSaysSoOnce()
    {
        var (runner, block) = Make<MoveBlock>(author: b =>
        {
            b.moveYAmount = float.NegativeInfinity;
            b.moveSpeed = 1f;
            b.waitTime = 0f;
            b.rotateSpeed = float.PositiveInfinity;
        });
        runner.Step(120);
        // The second round changes values in mid-run: a new fault in moveSpeed and another bad
        // value in rotateSpeed.
        block.moveSpeed = float.NaN;
        block.rotateSpeed = 1e30f;
        runner.Step(120);

        var t = block.Transform;
        Assert.True(float.IsFinite(t.Position.Y), $"y = {t.Position.Y}");
        var q = t.Rotation;
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"rotation {q}");
        var warnings = Warnings(runner);
        // One warning for each of the three fields: rotateSpeed was bad twice, first infinite and
        // then 1e30, yet adds only one.
        Assert.Equal(3, warnings.Length);
        // The text for negative infinity depends on the culture's number format, so both spellings
        // are accepted.
        Assert.Contains(warnings, w => w.Contains("moveYAmount = -∞", StringComparison.Ordinal) || w.Contains("moveYAmount = -Infinity", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("rotateSpeed", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("moveSpeed = NaN", StringComparison.Ordinal));
    }

    [Fact]
    public void GizmoKeepsItsLastGoodRadiusAndAnUnknownModeIsThePlane()
    {
        var runner = new HeadlessRunner();
        var material = new Material(DissolveNames.ShaderName, "Dissolve");
        var planeMesh = new Mesh("Plane");
        PlaneAndSphereMask mask = null!;
        runner.Load("t", s =>
        {
            var gizmo = s.CreateObject("Gizmo");
            gizmo.AddComponent<MeshFilter>();
            mask = gizmo.AddComponent<PlaneAndSphereMask>();
            mask.material = material;
            mask.planeMesh = planeMesh;
            mask.sphereMesh = new Mesh("Sphere");
        });
        runner.Step();

        mask.UIChangeRadius(float.NaN);
        mask.UIChangeRadius(float.PositiveInfinity);
        mask.UIRotateX(float.NegativeInfinity);
        mask.UIChangeMask(1);
        // The sphere's scale is twice its radius: the radius of 4 survived the NaN and infinite
        // writes, so the scale is 8.
        Assert.Equal(new Vector3(8f), mask.Transform.LocalScale);
        // 76 is not a known mode and must act as the plane, which brings back the plane mesh and
        // its 0.6 scale.
        mask.UIChangeMask(76);
        runner.Step();

        Assert.False(mask.IsSphereMask);
        Assert.Same(planeMesh, mask.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Equal(new Vector3(0.6f), mask.Transform.LocalScale);
        Assert.Equal(4f, material.GetFloat(DissolveNames.MaskSphereRadius));
        var q = mask.Transform.Rotation;
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.W), $"rotation {q}");
        // Three non-finite calls were made, two of them to the radius, and together they leave
        // only two warnings.
        Assert.Equal(2, Warnings(runner).Length);
    }
}
