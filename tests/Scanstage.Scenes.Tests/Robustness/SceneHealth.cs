using System.Numerics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;

namespace Scanstage.Scenes.Tests.Robustness;

/// <summary>
/// Finds the first non-finite number a scene shows: in a mesh, a transform or a material. One
/// exemption, by design: a live sensor cloud keeps a slot per ray of the revolution, and a slot
/// without a return sits at NaN (no rasteriser draws it), so its mesh's positions are not checked.
/// </summary>
public static class SceneHealth
{
    public static string? FirstNonFinite(Scene scene)
    {
        foreach (var o in scene.Objects)
        {
            var t = o.Transform;
            if (!Finite(t.LocalPosition) || !Finite(t.LocalRotation) || !Finite(t.LocalScale))
                return $"transform of '{o.Name}': {t.LocalPosition} {t.LocalRotation} {t.LocalScale}";
            foreach (var c in o.Components)
            {
                if (c is MeshFilter { sharedMesh: { } mesh } && o.GetComponent<Scanstage.Sensors.SensorCloud>() is null && FirstBad(mesh) is { } bad)
                    return $"mesh of '{o.Name}' ({mesh.Name}): {bad}";
                if (c is MeshRenderer r)
                {
                    foreach (var m in r.SharedMaterials)
                        if (m is not null && FirstBad(m) is { } badProperty)
                            return $"material '{m.Name}' of '{o.Name}': {badProperty}";
                }
            }
        }
        return null;
    }

    private static string? FirstBad(Mesh mesh)
    {
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++)
            if (!Finite(v[i])) return $"vertex {i} = {v[i]}";
        var uv = mesh.UV;
        for (int i = 0; i < uv.Length; i++)
            if (!float.IsFinite(uv[i].X) || !float.IsFinite(uv[i].Y)) return $"uv {i} = {uv[i]}";
        return null;
    }

    private static string? FirstBad(Material m)
    {
        foreach (var (name, value) in m.Floats)
            if (!float.IsFinite(value)) return $"{name} = {value}";
        foreach (var (name, value) in m.Vectors)
            if (!Finite(value)) return $"{name} = {value}";
        foreach (var (name, value) in m.Matrices)
            if (!Finite(value)) return $"{name} = {value}";
        return null;
    }

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Finite(Vector4 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W);

    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private static bool Finite(Matrix4x4 m) =>
        Finite(new Vector4(m.M11, m.M12, m.M13, m.M14)) && Finite(new Vector4(m.M21, m.M22, m.M23, m.M24)) &&
        Finite(new Vector4(m.M31, m.M32, m.M33, m.M34)) && Finite(new Vector4(m.M41, m.M42, m.M43, m.M44));
}
