using System.Numerics;

namespace Scanstage.Engine.Rendering;

/// <summary>A saved view of a camera: where it stands, how it is turned, how far ahead it orbits, and whether the view is parallel.</summary>
public readonly record struct CameraBookmark(string Name, Vector3 Position, Quaternion Rotation, float OrbitDistance, bool Orthographic)
{
    /// <summary>Longest name kept, in characters.</summary>
    public const int MaxNameLength = 40;

    /// <summary>Farthest from the origin, in metres, a saved camera may stand: beyond any scene's reach, short of float trouble.</summary>
    public const float MaxCoordinate = 1e6f;

    /// <summary>The view of <paramref name="camera"/> as it is now.</summary>
    public static CameraBookmark Of(Camera camera, string name)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var t = camera.Transform;
        float d = camera.orbitDistance > 0f && float.IsFinite(camera.orbitDistance) ? camera.orbitDistance : 10f;
        return new CameraBookmark(CleanName(name), t.Position, t.Rotation, d, camera.orthographic);
    }

    /// <summary>Whether every number is one a camera can take (a bookmark read from a file may say anything).</summary>
    public bool IsUsable
    {
        get
        {
            float r = Rotation.Length();
            return Finite(Position) && MathF.Abs(Position.X) <= MaxCoordinate && MathF.Abs(Position.Y) <= MaxCoordinate && MathF.Abs(Position.Z) <= MaxCoordinate
                && float.IsFinite(Rotation.X + Rotation.Y + Rotation.Z + Rotation.W) && r > 0.5f && r < 2f
                && float.IsFinite(OrbitDistance) && OrbitDistance > 0f && OrbitDistance <= MaxCoordinate;
        }
    }

    /// <summary>Puts <paramref name="camera"/> in this view.</summary>
    public void ApplyTo(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.Transform.Position = Position;
        camera.Transform.Rotation = Quaternion.Normalize(Rotation);
        camera.orbitDistance = OrbitDistance;
        camera.orthographic = Orthographic;
        camera.farClipPlane = Math.Max(camera.farClipPlane, 4f * OrbitDistance);
    }

    /// <summary>A name fit to show and keep: control characters left out, blanks trimmed, cut to <see cref="MaxNameLength"/>.</summary>
    public static string CleanName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var chars = new System.Text.StringBuilder(Math.Min(name.Length, MaxNameLength));
        foreach (char c in name)
        {
            if (char.IsControl(c) || char.IsSurrogate(c)) continue;
            chars.Append(c);
            if (chars.Length == MaxNameLength) break;
        }
        return chars.ToString().Trim();
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
