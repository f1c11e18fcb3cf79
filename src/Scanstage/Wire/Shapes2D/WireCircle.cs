using System.Numerics;

namespace Scanstage.Wire.Shapes2D;

/// <summary>
/// A closed circle of 64 equal segments around the object's origin. In ZY the circle's first
/// axis runs along Y, so angle 0 points along +Y there.
/// </summary>
public sealed class WireCircle : WirePrimitive2D
{
    public float radius;

    private Func<Vector3>? CreateVertex;
    private CircleMath circleMath = null!;
    private readonly int vertexCountPerCircle = 64;

    // Made once so that choosing the plane at each build allocates nothing.
    private readonly Func<Vector3> xyVertex;
    private readonly Func<Vector3> xzVertex;
    private readonly Func<Vector3> zyVertex;

    public WireCircle()
    {
        xyVertex = CreateXYVertex;
        xzVertex = CreateXZVertex;
        zyVertex = CreateZYVertex;
    }

    public float Radius
    {
        get => radius;
        set => SetAndBuild(ref radius, value);
    }

    public int VertexCount => vertexCountPerCircle;

    public override void CustomStart()
    {
        circleMath = new CircleMath(vertexCountPerCircle);
        vertices = new Vector3[vertexCountPerCircle + 1];
        indices = new int[vertexCountPerCircle * 2];
        for (int k = 0; k < vertexCountPerCircle; k++)
        {
            indices[2 * k] = k;
            indices[2 * k + 1] = k + 1;
        }
        AllocateUV();
    }

    public override void Build()
    {
        CreateCircle();
        CreateWireCircleMesh();
    }

    private void CreateCircle()
    {
        // An unknown plane keeps the previous build's maker; a first build has none, so XY.
        CreateVertex = axes switch
        {
            PlaneAxes.XY => xyVertex,
            PlaneAxes.XZ => xzVertex,
            PlaneAxes.ZY => zyVertex,
            _ => CreateVertex ?? xyVertex,
        };
        circleMath.StartFromZero();
        for (int j = 0; j < vertices.Length; j++) vertices[j] = CreateVertex();

        // The coordinates never change, but they are written here rather than only at allocation
        // so that switching texture coordinates on at run time still gets them filled.
        if (generateUV && uv is not null)
        {
            float step = 1f / 65f;
            for (int j = 0; j < uv.Length; j++) uv[j] = new Vector2(j * step, 0f);
        }
    }

    private void CreateWireCircleMesh() => ApplyToMesh();

    private Vector3 CreateXYVertex()
    {
        var p = circleMath.Current();
        return new Vector3(p.X * radius, p.Y * radius, 0f);
    }

    private Vector3 CreateXZVertex()
    {
        var p = circleMath.Current();
        return new Vector3(p.X * radius, 0f, p.Y * radius);
    }

    private Vector3 CreateZYVertex()
    {
        var p = circleMath.Current();
        return new Vector3(0f, p.X * radius, p.Y * radius);
    }
}
