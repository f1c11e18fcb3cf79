namespace Scanstage.Engine.Runtime;

/// <summary>A seedable uniform random source.</summary>
public sealed class RandomSource
{
    private Random random;

    public RandomSource(int seed) => random = new Random(seed);
    public RandomSource() => random = new Random();

    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>A float in the inclusive range [min, max].</summary>
    public float Range(float min, float max)
    {
        // NextDouble is in [0, 1); stretching by a hair past 1 and clamping makes max reachable.
        double t = Math.Min(1.0, random.NextDouble() * (1.0 + 1e-7));
        return (float)(min + (max - min) * t);
    }

    /// <summary>An int in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
