namespace Scanstage.Engine.Runtime;

/// <summary>A seedable uniform random source.</summary>
public sealed class RandomSource
{
    private Random random;

    public RandomSource(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    /// <summary>Unseeded: a seed drawn at random, still known, so what it drove can be told apart from other runs.</summary>
    public RandomSource() : this(Random.Shared.Next())
    {
    }

    /// <summary>
    /// The seed the source was made or last reseeded with. Components that need streams of their
    /// own that a run's seed decides (sensor noise, hashed per ray) derive them from it.
    /// </summary>
    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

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
