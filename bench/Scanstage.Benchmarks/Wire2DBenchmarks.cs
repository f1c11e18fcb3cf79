/*
 * Times Build on flat wire shapes that already exist, so object creation stays out of the figures.
 * Setup makes one object per shape in a single headless scene, sets its sizes and keeps the
 * component in a field; the benchmark methods then rebuild that same instance again and again. The
 * fields are null until Setup has run, which BenchmarkDotNet does before it measures.
 */
using BenchmarkDotNet.Attributes;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Scenes;
using Scanstage.Wire;
using Scanstage.Wire.Shapes2D;
using static Scanstage.Wire.WirePrimitive2DAlignable;

namespace Scanstage.Benchmarks;

/// <summary>
/// One rebuild of each flat shape after creation. The fixed-count shapes must allocate nothing;
/// the grid allocates its three index lists and nothing else.
/// </summary>
[MemoryDiagnoser]
public class Wire2DBenchmarks
{
    private WireCircle circle = null!;
    private WireArc arc = null!;
    private WireCross2D cross = null!;
    private WireCorner2D corner = null!;
    private ACADCursor cursor = null!;
    private WireRectangle rectangle = null!;
    private WireRectangleCorners corners = null!;
    private WireChamferRectangle chamfer = null!;
    private WireRectangleGrid grid = null!;

    [GlobalSetup]
    public void Setup()
    {
        var runner = new HeadlessRunner();
        runner.Load("bench", scene =>
        {
            circle = Add<WireCircle>(scene, c => c.radius = 2f);
            arc = Add<WireArc>(scene, a => { a.radius = 1f; a.endAngle = 270f; });
            cross = Add<WireCross2D>(scene, c => c.size = 1f);
            corner = Add<WireCorner2D>(scene, c => c.size = 1f);
            cursor = Add<ACADCursor>(scene, c => { c.sizeCross = 2f; c.sizeSquare = 0.5f; });
            rectangle = Add<WireRectangle>(scene, r => { r.sizeX = 2f; r.sizeY = 1f; r.xAlign = XAlign.center; });
            corners = Add<WireRectangleCorners>(scene, r => { r.sizeX = 2f; r.sizeY = 1f; r.sizeCorner = 0.3f; });
            chamfer = Add<WireChamferRectangle>(scene, r => { r.sizeX = 4f; r.sizeY = 2f; r.sizeChamferLL = 0.5f; });
            grid = Add<WireRectangleGrid>(scene, g =>
            {
                // 20 × 10 cells of 0.5 span 10 × 5 units. Both counts divide by the big cell's 5,
                // so 4 × 2 big cells fill the grid with none cut off at an edge.
                g.cellSizeX = 0.5f; g.cellSizeY = 0.5f; g.cellCountX = 20; g.cellCountY = 10;
                g.bigCellPerCellsX = 5; g.bigCellPerCellsY = 5; g.drawCenterLines = true;
            });
        });
        // One step follows the load, so the measured calls come after that step and not straight
        // after creation.
        runner.Step(1);
    }

    /// <summary>
    /// Must be called while a scene is at hand, hence from inside the load callback. The type's
    /// name also names the object.
    /// </summary>
    private static T Add<T>(Scene scene, Action<T> setup) where T : WirePrimitiveBase, new()
    {
        var shape = scene.CreateObject(typeof(T).Name).AddComponent<T>();
        // Texture coordinates on, so the benchmark covers the longest path of each build.
        shape.generateUV = true;
        // Runs after the texture coordinates are switched on, so a shape's own setup has the last
        // word on its settings.
        setup(shape);
        return shape;
    }

    [Benchmark] public void Circle() => circle.Build();
    [Benchmark] public void Arc() => arc.Build();
    [Benchmark] public void Cross() => cross.Build();
    [Benchmark] public void Corner() => corner.Build();
    [Benchmark] public void Cursor() => cursor.Build();
    [Benchmark] public void Rectangle() => rectangle.Build();
    [Benchmark] public void RectangleCorners() => corners.Build();
    [Benchmark] public void ChamferRectangle() => chamfer.Build();

    /// <summary>21 + 11 lines in three classes.</summary>
    [Benchmark] public void Grid() => grid.Build();
}
