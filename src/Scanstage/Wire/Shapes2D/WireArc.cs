using System.Numerics;

namespace Scanstage.Wire.Shapes2D;

/// <summary>
/// A circular arc from <see cref="startAngle"/> to <see cref="endAngle"/> (degrees, counter-clockwise
/// from the plane's first axis) in equal steps of at most 3 degrees. The sweep is limited to one
/// full turn; the angle properties keep the start at or below the end.
/// </summary>
public sealed class WireArc : WirePrimitive2D
{
    public float radius;
    public float startAngle;
    public float endAngle;

    private Func<int, Vector3>? CreateVertex;
    private int arcVertexCount = 16;
    private Vector2[] unitCircleArc = Array.Empty<Vector2>();
    private readonly int vertexCountPerCircle = 120;

    private readonly Func<int, Vector3> xyVertex;
    private readonly Func<int, Vector3> xzVertex;
    private readonly Func<int, Vector3> zyVertex;

    public WireArc()
    {
        xyVertex = CreateXYVertex;
        xzVertex = CreateXZVertex;
        zyVertex = CreateZYVertex;
    }

    /// <summary>A new radius rescales the stored unit points; the arrays stay.</summary>
    public float Radius
    {
        get => radius;
        set => SetAndBuild(ref radius, value);
    }

    /// <summary>Taken only when new and not above <see cref="EndAngle"/>; otherwise ignored.</summary>
    public float StartAngle
    {
        get => startAngle;
        set
        {
            if (value == startAngle || !(value <= endAngle) || !Finite(value, nameof(StartAngle))) return;
            startAngle = value;
            Rebuild();
        }
    }

    /// <summary>Taken only when new and not below <see cref="StartAngle"/>; otherwise ignored.</summary>
    public float EndAngle
    {
        get => endAngle;
        set
        {
            if (value == endAngle || !(value >= startAngle) || !Finite(value, nameof(EndAngle))) return;
            endAngle = value;
            Rebuild();
        }
    }

    /// <summary>The number of 3-degree steps in a full turn, whatever this arc's own vertex count.</summary>
    public int VertexCount => vertexCountPerCircle;

    /// <summary>Recomputes the arc's points on the unit circle from the two angles.</summary>
    public void FillUnitCircleVertices()
    {
        float sweep = endAngle - startAngle;
        if (sweep > 360f)
        {
            endAngle = startAngle + 360f;
            sweep = 360f;
        }
        else if (!(sweep >= 0f))
        {
            // An end authored below the start draws nothing but a point at the start; the end is
            // brought up to the start so the angle properties' ordering holds from here on. A NaN
            // sweep, from an angle field written directly, is taken the same way, so the vertex
            // count stays a small positive number.
            endAngle = startAngle;
            sweep = 0f;
        }

        int steps = (int)(sweep / 3f);
        arcVertexCount = steps + 2;
        unitCircleArc = new Vector2[arcVertexCount];
        float delta = sweep * 0.017453292f / (steps + 1);
        float alpha0 = startAngle * 0.017453292f;
        for (int i = 0; i < arcVertexCount; i++)
        {
            float a = alpha0 + delta * i;
            unitCircleArc[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
    }

    internal void Rebuild()
    {
        FillUnitCircleVertices();
        CreateArrays();
        BuildIfCreated();
    }

    public override void CustomStart()
    {
        FillUnitCircleVertices();
        CreateArrays();
    }

    public override void Build()
    {
        CreateArc();
        CreateWireCircleMesh();
    }

    private void CreateArrays()
    {
        int n = arcVertexCount;
        vertices = new Vector3[n];
        indices = new int[2 * (n - 1)];
        for (int i = 1; i < n; i++)
        {
            indices[2 * (i - 1)] = i - 1;
            indices[2 * (i - 1) + 1] = i;
        }
        AllocateUV();
    }

    private void CreateArc()
    {
        // An unknown plane keeps the previous build's maker; a first build has none, so XY.
        CreateVertex = axes switch
        {
            PlaneAxes.XY => xyVertex,
            PlaneAxes.XZ => xzVertex,
            PlaneAxes.ZY => zyVertex,
            _ => CreateVertex ?? xyVertex,
        };
        for (int i = 0; i < vertices.Length; i++) vertices[i] = CreateVertex(i);

        // Written at every build, not only at allocation, so that switching texture coordinates on
        // at run time gets them filled. u is measured in degrees of the sweep.
        if (generateUV && uv is not null && uv.Length == vertices.Length)
        {
            int n = uv.Length;
            float perVertex = (endAngle - startAngle) / n;
            for (int j = 0; j < n; j++) uv[j] = new Vector2(perVertex * j, 0f);
        }
    }

    private void CreateWireCircleMesh()
    {
        // The vertex count may differ from the last build: drop the old indices first (unless
        // this build is refused, when the last good mesh stays whole).
        if (!CanHandOver()) return;
        mesh.Clear();
        ApplyToMesh();
    }

    private Vector3 CreateXYVertex(int i)
    {
        var p = unitCircleArc[i];
        return new Vector3(p.X * radius, p.Y * radius, 0f);
    }

    private Vector3 CreateXZVertex(int i)
    {
        var p = unitCircleArc[i];
        return new Vector3(p.X * radius, 0f, p.Y * radius);
    }

    private Vector3 CreateZYVertex(int i)
    {
        var p = unitCircleArc[i];
        return new Vector3(0f, p.X * radius, p.Y * radius);
    }
}
