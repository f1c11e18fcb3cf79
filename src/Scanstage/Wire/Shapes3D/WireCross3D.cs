/*
 * Builds a cross whose six vertices depend only on one length: CustomStart makes the arrays, which
 * Build then overwrites in place and hands to the mesh.
 */
using System.Numerics;

namespace Scanstage.Wire.Shapes3D;

/// <summary>Three segments of equal length along local x, y and z, crossing at the origin.</summary>
public sealed class WireCross3D : WirePrimitiveBase
{
    public float size;

    public float Size
    {
        get => size;
        set => SetAndBuild(ref size, value);
    }

    public override void Build()
    {
        // Size 2 gives -1 and 1.
        float low = size * -0.5f, high = size * 0.5f;
        vertices[0] = new Vector3(low, 0f, 0f);
        vertices[1] = new Vector3(high, 0f, 0f);
        vertices[2] = new Vector3(0f, low, 0f);
        vertices[3] = new Vector3(0f, high, 0f);
        vertices[4] = new Vector3(0f, 0f, low);
        vertices[5] = new Vector3(0f, 0f, high);

        // Setting the generateUV field directly allocates nothing, so uv can still be null here; u
        // runs from 0 to 1 along each segment.
        if (generateUV && uv is { Length: 6 })
        {
            for (int i = 0; i < 6; i += 2)
            {
                uv[i] = Vector2.Zero;
                uv[i + 1] = new Vector2(1f, 0f);
            }
        }

        ApplyToMesh();
    }

    public override void CustomStart()
    {
        vertices = new Vector3[6];
        indices = new[] { 0, 1, 2, 3, 4, 5 };
        AllocateUV();
    }
}
