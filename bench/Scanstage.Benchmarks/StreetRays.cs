/*
 * Fills the caller's two arrays with unit ray directions and one shared origin, column after
 * column, so that the 128 channels of an azimuth step lie next to each other.
 */
using System.Numerics;
using Scanstage.Sensors;

namespace Scanstage.Benchmarks;

/// <summary>One revolution of a 128-channel sensor's rays (2,048 × 128) from 1.9 m above the origin.</summary>
internal static class StreetRays
{
    public const int Count = 2048 * 128;
    public const float Reach = 120f;

    public static void Fill(Vector3[] origins, Vector3[] directions)
    {
        var elevations = SensorProfiles.Os1x128.Elevations;
        var origin = new Vector3(0f, 1.9f, 0f);
        for (int j = 0; j < 2048; j++)
        {
            // Azimuth 0 looks along +z and turns towards +x: column 512 gives a = π/2, so a level
            // ray there points along (1, 0, 0).
            double a = 2 * Math.PI * j / 2048;
            for (int c = 0; c < 128; c++)
            {
                double e = elevations[c] * Math.PI / 180;
                int i = j * 128 + c;
                origins[i] = origin;
                directions[i] = new Vector3((float)(Math.Sin(a) * Math.Cos(e)), (float)Math.Sin(e), (float)(Math.Cos(a) * Math.Cos(e)));
            }
        }
    }
}
