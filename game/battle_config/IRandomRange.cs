namespace StaticAssets.Scripts.Config;

/// <summary>Uniform integer draws, as the rogue-upgrade draw uses them.</summary>
public interface IRandomRange
{
    /// <summary>A uniform integer with <paramref name="minInclusive"/> ≤ r &lt; <paramref name="maxExclusive"/>;
    /// <paramref name="minInclusive"/> when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);
}

/// <summary><see cref="IRandomRange"/> over <see cref="System.Random"/>.</summary>
public sealed class SystemRandomRange : IRandomRange
{
    private readonly Random _random;

    public SystemRandomRange()
        : this(new Random())
    {
    }

    public SystemRandomRange(Random random)
    {
        _random = random;
    }

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);
}
