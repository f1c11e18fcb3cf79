/*
 * Sums three octaves of lattice noise into a value of about 0 to 1, each octave blending hashed
 * values of the eight integer corners around the point.
 */
using System.Numerics;

namespace Scanstage.PointClouds.Display;

/// <summary>The points shader's edge noise, bit for bit where floats allow, so a noisy cut is counted as it is drawn.</summary>
internal static class CloudNoise
{
    public static float Fbm(Vector3 p)
    {
        float sum = 0f, amplitude = 0.5f;
        for (int octave = 0; octave < 3; octave++)
        {
            sum += amplitude * ValueNoise(p);
            p = p * 2.03f + new Vector3(17.1f, 3.7f, 9.2f);
            amplitude *= 0.5f;
        }
        // The amplitudes 0.5, 0.25 and 0.125 total 0.875, so another octave count needs another
        // divisor.
        return sum / 0.875f;
    }

    private static float ValueNoise(Vector3 p)
    {
        // Floor comes before the cast, which alone truncates toward zero: -0.5 gives cell -1 and
        // fraction 0.5.
        int ix = (int)MathF.Floor(p.X), iy = (int)MathF.Floor(p.Y), iz = (int)MathF.Floor(p.Z);
        float fx = p.X - MathF.Floor(p.X), fy = p.Y - MathF.Floor(p.Y), fz = p.Z - MathF.Floor(p.Z);
        float ux = Fade(fx), uy = Fade(fy), uz = Fade(fz);
        float a = Lerp(Lerp(Hash(ix, iy, iz), Hash(ix + 1, iy, iz), ux), Lerp(Hash(ix, iy + 1, iz), Hash(ix + 1, iy + 1, iz), ux), uy);
        float b = Lerp(Lerp(Hash(ix, iy, iz + 1), Hash(ix + 1, iy, iz + 1), ux), Lerp(Hash(ix, iy + 1, iz + 1), Hash(ix + 1, iy + 1, iz + 1), ux), uy);
        return Lerp(a, b, uz);
    }

    /// <summary>
    /// Zero slope at 0 and 1 keeps the noise free of creases at cell borders.
    /// </summary>
    private static float Fade(float f) => f * f * f * (f * (f * 6f - 15f) + 10f);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Hash(int x, int y, int z)
    {
        // Negative coordinates and overflowing products wrap modulo 2^32, even in a checked build.
        uint h = unchecked(((uint)x * 1597334677u) ^ ((uint)y * 3812015801u) ^ ((uint)z * 2798796415u));
        h = unchecked((h ^ (h >> 15)) * 2246822519u);
        h = unchecked((h ^ (h >> 13)) * 3266489917u);
        h ^= h >> 16;
        return (float)h * (1f / 4294967295f);
    }
}
