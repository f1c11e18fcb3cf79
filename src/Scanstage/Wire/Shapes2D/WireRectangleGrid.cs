using System.Numerics;

namespace Scanstage.Wire.Shapes2D;

/// <summary>
/// A grid of equal cells drawn as one line per cell boundary in each direction. Lines come in
/// three classes, each in its own sub-mesh so it can carry its own material: 0 ordinary,
/// 1 big-cell (every <see cref="bigCellPerCellsX"/>-th line), 2 centre (the middle line of an
/// even count).
/// </summary>
public sealed class WireRectangleGrid : WirePrimitive2DAlignable
{
    public float cellSizeX;
    public float cellSizeY;
    public int cellCountX;
    public int cellCountY;
    public int bigCellPerCellsX;
    public int bigCellPerCellsY;
    public bool drawCenterLines;

    private Func<float, float, Vector3>? CreateVertex;

    // Static lambdas are cached by the compiler, so picking the plane allocates nothing.
    private static readonly Func<float, float, Vector3> xyVertex = static (x, y) => CreateXYVertex(x, y);
    private static readonly Func<float, float, Vector3> xzVertex = static (x, z) => CreateXZVertex(x, z);
    private static readonly Func<float, float, Vector3> zyVertex = static (z, y) => CreateZYVertex(z, y);

    private const int Ordinary = 0, Big = 1, Centre = 2;

    /// <summary>
    /// Most cells along one direction. Two such directions come to 64,004 vertices, inside the
    /// 65,000 a polyline may hold, so a grid never needs more than one line mesh can index in
    /// 16 bits; a count above it is refused rather than allocating gigabytes.
    /// </summary>
    public const int MaxCellCount = 16000;

    // The counts the vertex array was last allocated for: the last good counts.
    private int allocatedX, allocatedY;

    public float CellSizeX
    {
        get => cellSizeX;
        set => SetAndBuild(ref cellSizeX, value);
    }

    public float CellSizeY
    {
        get => cellSizeY;
        set => SetAndBuild(ref cellSizeY, value);
    }

    /// <summary>A negative count is ignored; a new one reallocates the vertices before rebuilding.</summary>
    public int CellCountX
    {
        get => cellCountX;
        set
        {
            if (value < 0 || value == cellCountX) return;
            if (value > MaxCellCount)
            {
                WarnOnce(nameof(CellCountX), $"CellCountX = {value} is above {MaxCellCount}; refused, the last good count stays.");
                return;
            }
            cellCountX = value;
            CustomStart();
            BuildIfCreated();
        }
    }

    /// <summary>A negative count is ignored; a new one reallocates the vertices before rebuilding.</summary>
    public int CellCountY
    {
        get => cellCountY;
        set
        {
            if (value < 0 || value == cellCountY) return;
            if (value > MaxCellCount)
            {
                WarnOnce(nameof(CellCountY), $"CellCountY = {value} is above {MaxCellCount}; refused, the last good count stays.");
                return;
            }
            cellCountY = value;
            CustomStart();
            BuildIfCreated();
        }
    }

    public int BigCellPerCellsX
    {
        get => bigCellPerCellsX;
        set => SetAndBuild(ref bigCellPerCellsX, value);
    }

    public int BigCellPerCellsY
    {
        get => bigCellPerCellsY;
        set => SetAndBuild(ref bigCellPerCellsY, value);
    }

    public bool DrawCenterLines
    {
        get => drawCenterLines;
        set => SetAndBuild(ref drawCenterLines, value);
    }

    public override void Build()
    {
        // An unknown plane keeps the previous build's mapping; a first build has none, so XY.
        CreateVertex = axes switch
        {
            PlaneAxes.ZY => zyVertex,
            PlaneAxes.XZ => xzVertex,
            PlaneAxes.XY => xyVertex,
            _ => CreateVertex ?? xyVertex,
        };

        // A count written to its field directly, past CustomStart, is built once the arrays match.
        if (cellCountX != allocatedX || cellCountY != allocatedY || vertices.Length != 2 * (allocatedX + allocatedY) + 4)
            Allocate();

        int nx = cellCountX, ny = cellCountY;
        float w = cellSizeX * nx, h = cellSizeY * ny;
        float x0 = w * startX, y0 = h * startY;
        int first = 2 * nx + 2;

        // Sized exactly up front, so each list is one allocation and never grows.
        Span<int> counts = stackalloc int[3];
        for (int k = 0; k <= nx; k++) counts[Classify(k, nx, bigCellPerCellsX)] += 2;
        for (int k = 0; k <= ny; k++) counts[Classify(k, ny, bigCellPerCellsY)] += 2;
        var ordinary = new int[counts[Ordinary]];
        var big = new int[counts[Big]];
        var centre = new int[counts[Centre]];
        counts.Clear();

        for (int k = 0; k <= nx; k++)
        {
            float a = x0 + cellSizeX * k;
            vertices[2 * k] = CreateVertex(a, y0);
            vertices[2 * k + 1] = CreateVertex(a, h + h * startY);
            Append(ordinary, big, centre, counts, Classify(k, nx, bigCellPerCellsX), 2 * k);
        }
        for (int k = 0; k <= ny; k++)
        {
            float b = y0 + cellSizeY * k;
            vertices[first + 2 * k] = CreateVertex(x0, b);
            vertices[first + 2 * k + 1] = CreateVertex(w + w * startX, b);
            Append(ordinary, big, centre, counts, Classify(k, ny, bigCellPerCellsY), first + 2 * k);
        }

        if (generateUV && uv is not null && uv.Length == vertices.Length)
        {
            for (int k = 0; k <= nx; k++)
            {
                uv[2 * k] = Vector2.Zero;
                uv[2 * k + 1] = new Vector2(h, 0f);
            }
            for (int k = 0; k <= ny; k++)
            {
                uv[first + 2 * k] = Vector2.Zero;
                uv[first + 2 * k + 1] = new Vector2(w, 0f);
            }
        }

        ApplyToMesh(ordinary, big, centre);
    }

    public override void CustomStart()
    {
        Allocate();
        RecalculateAligment();
    }

    private void Allocate()
    {
        if (cellCountX < 0) cellCountX = 0;
        if (cellCountY < 0) cellCountY = 0;
        if (cellCountX > MaxCellCount)
        {
            WarnOnce(nameof(cellCountX), $"cellCountX = {cellCountX} is above {MaxCellCount}; refused, the last good count stays.");
            cellCountX = allocatedX;
        }
        if (cellCountY > MaxCellCount)
        {
            WarnOnce(nameof(cellCountY), $"cellCountY = {cellCountY} is above {MaxCellCount}; refused, the last good count stays.");
            cellCountY = allocatedY;
        }
        allocatedX = cellCountX;
        allocatedY = cellCountY;
        vertices = new Vector3[2 * (cellCountX + cellCountY) + 4];
        AllocateUV();
    }

    /// <summary>
    /// The class of line k among count + 1 lines: the middle line of an even count when centre
    /// lines are drawn, else a big-cell line every <paramref name="period"/> lines (any sign), else ordinary.
    /// </summary>
    private int Classify(int k, int count, int period)
    {
        if (drawCenterLines && count % 2 == 0 && k == count / 2) return Centre;
        if (period != 0 && k % period == 0) return Big;
        return Ordinary;
    }

    private static void Append(int[] ordinary, int[] big, int[] centre, Span<int> filled, int list, int firstVertex)
    {
        var target = list switch { Big => big, Centre => centre, _ => ordinary };
        target[filled[list]++] = firstVertex;
        target[filled[list]++] = firstVertex + 1;
    }

    private static Vector3 CreateXYVertex(float x, float y) => new(x, y, 0f);
    private static Vector3 CreateXZVertex(float x, float z) => new(x, 0f, z);
    private static Vector3 CreateZYVertex(float z, float y) => new(0f, y, z);
}
