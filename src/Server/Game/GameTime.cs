namespace Quiz.Server.Game;

/// <summary>The server's clock as the rules see it: Unix seconds.</summary>
public interface IGameClock
{
    long Now { get; }
}

/// <summary>The rules' only source of chance, so a seeded game replays exactly.</summary>
public interface IGameRandom
{
    /// <summary>A whole number in 0 .. <paramref name="maxExclusive"/> - 1.</summary>
    int Next(int maxExclusive);

    /// <summary>A number in [0, 1).</summary>
    double NextDouble();
}

public sealed class SystemGameClock : IGameClock
{
    public long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
}

public sealed class SeededGameRandom(int seed) : IGameRandom
{
    private readonly Random m_random = new(seed);

    public SeededGameRandom() : this(Random.Shared.Next()) { }

    public int Next(int maxExclusive) => m_random.Next(maxExclusive);

    public double NextDouble() => m_random.NextDouble();
}

internal static class RandomExtensions
{
    public static int Between(this IGameRandom random, int min, int maxInclusive) => min + random.Next(maxInclusive - min + 1);

    public static void Shuffle<T>(this IGameRandom random, IList<T> items)
    {
        for (var i = items.Count - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}

/// <summary>The server's time provider as the rules' clock.</summary>
public sealed class TimeProviderClock(TimeProvider provider) : IGameClock
{
    public long Now => provider.GetUtcNow().ToUnixTimeSeconds();
}
