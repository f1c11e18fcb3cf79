using Scanstage.Engine.Scenes;

namespace Scanstage.Desktop.Diagnostics;

/// <summary>The main camera's pose for the report, so a scripted orbit, pan, zoom or flight can be checked.</summary>
internal static class CameraStats
{
    public static Dictionary<string, object> Of(GameLoop loop)
    {
        var section = new Dictionary<string, object>(StringComparer.Ordinal);
        var camera = loop.ActiveScene?.MainCamera;
        if (camera is null) return section;
        var t = camera.Transform;
        var p = t.Position;
        var f = t.Forward;
        section["position"] = new[] { Round(p.X), Round(p.Y), Round(p.Z) };
        section["forward"] = new[] { Round(f.X), Round(f.Y), Round(f.Z) };
        // The point the camera orbits, which a double-click or a bookmark moves.
        float d = camera.orbitDistance > 0f && float.IsFinite(camera.orbitDistance) ? camera.orbitDistance : 10f;
        var pivot = p + f * d;
        section["pivot"] = new[] { Round(pivot.X), Round(pivot.Y), Round(pivot.Z) };
        section["orbitDistance"] = Round(d);
        section["orthographic"] = camera.orthographic;
        if (camera.GetComponent<Scanstage.Cameras.PointFocus>() is { } focus) section["focuses"] = focus.Focuses;
        return section;
    }

    private static double Round(float v) => Math.Round(v, 3);
}
