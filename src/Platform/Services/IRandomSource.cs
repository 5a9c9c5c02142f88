namespace Pellwyn.Platform;

/// <summary>Uniform random integers.</summary>
public interface IRandomSource
{
    /// <summary>A uniform integer from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> − 1.</summary>
    int Range(int minInclusive, int maxExclusive);
}

/// <summary>A seedable source; the same seed gives the same draws.</summary>
public sealed class SeededRandom(int seed) : IRandomSource
{
    private readonly Random _random = new(seed);

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
            throw new ArgumentOutOfRangeException(nameof(maxExclusive), $"Empty range [{minInclusive}, {maxExclusive}).");
        return _random.Next(minInclusive, maxExclusive);
    }
}
