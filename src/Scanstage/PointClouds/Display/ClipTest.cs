using System.Numerics;
using Scanstage.Engine.Rendering;
using Scanstage.Masks;

namespace Scanstage.PointClouds.Display;

/// <summary>
/// Whether a cloud's points material shows a point, worked out on the CPU exactly as the points
/// shader cuts it (the same mask keywords, numbers and noise), so a fit or a pick counts only the
/// points the user sees. Read once from the material, then asked per point; allocates nothing.
/// </summary>
public readonly struct ClipTest
{
    private enum Shape : byte { None, AxisLocal, AxisWorld, Plane, Spheres, Box }

    private readonly Shape shape;
    private readonly int axis, spheres;
    private readonly float offset, noise, sign;
    private readonly Vector3 position, normal, lo, hi;
    private readonly Vector4 sphere2, sphere3, sphere4;
    private readonly float radius;
    private readonly Matrix4x4 toBox;

    private ClipTest(Material m)
    {
        sign = m.GetFloat(DissolveNames.AxisInvert) < 0f ? -1f : 1f;
        noise = m.GetFloat(DissolveNames.NoiseStrength);
        offset = m.GetFloat(DissolveNames.MaskOffset);
        axis = (int)MathF.Floor(m.GetFloat(DissolveNames.CutoffAxis) + 0.5f);
        position = Xyz(m.GetVector(DissolveNames.MaskPosition));
        normal = Xyz(m.GetVector(DissolveNames.MaskPlaneNormal));
        radius = m.GetFloat(DissolveNames.MaskSphereRadius);
        sphere2 = Sphere(m, DissolveNames.Mask2Position, DissolveNames.Mask2SphereRadius);
        sphere3 = Sphere(m, DissolveNames.Mask3Position, DissolveNames.Mask3SphereRadius);
        sphere4 = Sphere(m, DissolveNames.Mask4Position, DissolveNames.Mask4SphereRadius);
        var min = Xyz(m.GetVector(DissolveNames.BoxBoundsMin));
        var max = Xyz(m.GetVector(DissolveNames.BoxBoundsMax));
        lo = Vector3.Min(min, max);
        hi = Vector3.Max(min, max);
        toBox = m.GetMatrix(DissolveNames.BoxTRS);
        spheres = m.IsKeywordEnabled(DissolveNames.CountFour) ? 4 : m.IsKeywordEnabled(DissolveNames.CountThree) ? 3 : m.IsKeywordEnabled(DissolveNames.CountTwo) ? 2 : 1;
        // The shader's order of precedence among the keywords.
        if (m.IsKeywordEnabled(DissolveNames.MaskAxisLocal)) shape = Shape.AxisLocal;
        else if (m.IsKeywordEnabled(DissolveNames.MaskAxisGlobal)) shape = Shape.AxisWorld;
        else if (m.IsKeywordEnabled(DissolveNames.MaskPlane)) shape = normal.Length() < 1e-5f ? Shape.None : Shape.Plane;
        else if (m.IsKeywordEnabled(DissolveNames.MaskSphere) || spheres > 1) shape = Shape.Spheres;
        else if (m.IsKeywordEnabled(CloudLookNames.ClipBox)) shape = min == max ? Shape.None : Shape.Box;
        else shape = Shape.None;
        if (shape is Shape.AxisLocal or Shape.AxisWorld && axis is < 0 or > 2) shape = Shape.None;
        if (shape == Shape.Plane) normal = Vector3.Normalize(normal);
    }

    /// <summary>The test of <paramref name="material"/> as it stands; a null material cuts nothing.</summary>
    public static ClipTest Of(Material? material) => material is null ? default : new ClipTest(material);

    /// <summary>True when the material may hide points at all (a mask is on).</summary>
    public bool Cuts => shape != Shape.None;

    /// <summary>Whether the point at <paramref name="local"/> (the mesh's own coordinates), <paramref name="world"/> in the world, is drawn.</summary>
    public bool Keeps(Vector3 local, Vector3 world)
    {
        if (shape == Shape.None) return true;
        float f = shape switch
        {
            Shape.AxisLocal => Component(local, axis) - offset,
            Shape.AxisWorld => Component(world, axis) - offset,
            Shape.Plane => Vector3.Dot(world - position, normal),
            Shape.Spheres => SphereValue(world),
            _ => BoxDistance(world),
        };
        float margin = -sign * f;
        if (noise != 0f) margin += noise * (CloudNoise.Fbm(world * 2.5f) - 0.5f);
        return !(margin < 0f);
    }

    private float SphereValue(Vector3 p)
    {
        float f = Vector3.Distance(p, position) - radius;
        if (spheres >= 2) f = MathF.Min(f, Vector3.Distance(p, Xyz(sphere2)) - sphere2.W);
        if (spheres >= 3) f = MathF.Min(f, Vector3.Distance(p, Xyz(sphere3)) - sphere3.W);
        if (spheres >= 4) f = MathF.Min(f, Vector3.Distance(p, Xyz(sphere4)) - sphere4.W);
        return f;
    }

    private float BoxDistance(Vector3 p)
    {
        var local = Vector3.Transform(p, toBox);
        var q = Vector3.Abs(local - (lo + hi) * 0.5f) - (hi - lo) * 0.5f;
        return Vector3.Max(q, Vector3.Zero).Length() + MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0f);
    }

    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    private static Vector4 Sphere(Material m, string position, string radius) => new(Xyz(m.GetVector(position)), m.GetFloat(radius));
}
