namespace Vardek.Share;

/// <summary>
/// The match model's seeded linear congruential generator. The sequence is part of the match
/// model: the same seed must give the same numbers on every machine.
/// </summary>
public sealed class Random
{
    public long seed;

    public Random()
    {
    }

    public Random(long seed)
    {
        this.seed = seed;
    }

    public void setSeed(long seed) => this.seed = seed;

    public long getSeed() => seed;

    /// <summary>One step; in [0, 1) for a non-negative seed (the remainder keeps the dividend's sign).</summary>
    public double rnd()
    {
        seed = (seed * 9301 + 49297) % 233280;
        return seed / 233280.0;
    }

    /// <summary>One step scaled by <paramref name="max"/> and truncated toward zero.</summary>
    public int nextInt(int max) => (int)(rnd() * max);
}
