using System.Globalization;
using System.Numerics;
using Scanstage.PointClouds;
using Scanstage.Sensors;

namespace Scanstage.Worlds;

/// <summary>
/// A sensor pose given as <c>x,y,z,yaw</c>: metres in the files' axes (x forward, y left, z up)
/// and a heading in degrees about z, counter-clockwise from +x, as the files write it.
/// </summary>
public static class SensorPlacement
{
    /// <summary>Height over the centre of a world's bounds where its sensor stands when the file places none.</summary>
    public const float DefaultHeight = 2f;

    /// <summary>Parses <c>x,y,z,yaw</c> into a scene pose; false with the reason when it does not parse.</summary>
    public static bool TryParse(string? text, out SensorPose pose, out string? error)
    {
        pose = SensorPose.Identity;
        error = null;
        var parts = (text ?? "").Split(',');
        var v = new double[4];
        if (parts.Length != 4)
        {
            error = "needs four numbers x,y,z,yaw (metres in the files' axes, yaw in degrees)";
            return false;
        }
        for (int i = 0; i < 4; i++)
        {
            if (!double.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !double.IsFinite(v[i]) || Math.Abs(v[i]) > 1e7)
            {
                error = "needs four finite numbers x,y,z,yaw (metres in the files' axes, yaw in degrees)";
                return false;
            }
        }
        var position = AxisConvention.FromRobotics(new Vector3((float)v[0], (float)v[1], (float)v[2]));
        float yaw = (float)(v[3] * Math.PI / 180.0);
        var rotation = AxisConvention.FromRobotics(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, yaw));
        pose = new SensorPose(position, Quaternion.Normalize(rotation));
        return true;
    }
}
