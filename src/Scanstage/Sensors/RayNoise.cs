namespace Scanstage.Sensors;

/// <summary>
/// Counter-based random numbers: every draw is a hash of (stream, column, channel, draw), so a
/// ray's noise does not depend on which thread cast it or in which order rays were cast, and the
/// same seed gives the same points bit for bit.
/// </summary>
public static class RayNoise
{
    /// <summary>A stream key from a run's seed and something that tells one sensor from another.</summary>
    public static ulong Stream(int seed, string salt)
    {
        // FNV-1a over the salt: string hashes change from run to run.
        ulong h = 14695981039346656037UL;
        foreach (char c in salt)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return Mix((ulong)(uint)seed * 0x9E3779B97F4A7C15UL ^ h);
    }

    /// <summary>A uniform double in [0, 1) for one draw of one ray.</summary>
    public static double Uniform(ulong stream, long column, int channel, int draw)
    {
        ulong x = Mix(stream ^ Mix((ulong)column * 0xD1B54A32D192ED03UL + (ulong)channel * 0xABC98388FB8FAC03UL + (ulong)draw));
        return (x >> 11) * (1.0 / (1UL << 53));
    }

    /// <summary>A standard normal draw for one ray (Box–Muller from two uniform draws, in single precision: it is noise).</summary>
    public static float Gaussian(ulong stream, long column, int channel)
    {
        float u1 = (float)(1.0 - Uniform(stream, column, channel, 1)); // (0, 1]: the log stays finite
        float u2 = (float)Uniform(stream, column, channel, 2);
        return MathF.Sqrt(-2f * MathF.Log(MathF.Max(u1, float.Epsilon))) * MathF.Cos(2f * MathF.PI * u2);
    }

    /// <summary>The SplitMix64 finaliser: every input bit reaches every output bit.</summary>
    public static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
