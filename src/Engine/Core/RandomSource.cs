namespace KvzTower.Engine;

/// <summary>Uniform random numbers that tests can seed.</summary>
public sealed class RandomSource
{
    private Random random;
    public RandomSource(int? seed) => random = seed is int s ? new Random(s) : new Random();
    public void Seed(int seed) => random = new Random(seed);
    /// <summary>A number in [0, 1).</summary>
    public float Value() => (float)random.NextDouble();
    /// <summary>An integer in [min, max).</summary>
    public int Range(int min, int max) => random.Next(min, max);
}
