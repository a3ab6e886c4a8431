namespace OrchardLink.Stage.Services;

/// <summary>Uniform random integers; the only source of chance in the game, so a seed replays a game.</summary>
public interface IRandomSource
{
    /// <summary>An integer in min .. maxExclusive-1; min when the bounds are equal (or reversed).</summary>
    int Range(int min, int maxExclusive);

    /// <summary>A value in [0, 1).</summary>
    double NextDouble();
}

public sealed class SeededRandom : IRandomSource
{
    private readonly Random _rng;

    public SeededRandom(int seed) => _rng = new Random(seed);

    public SeededRandom() => _rng = new Random();

    /// <summary>A new source seeded by one draw from this one: a stream of its own that later draws here leave alone.</summary>
    public SeededRandom Split() => new(_rng.Next());

    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _rng.Next(min, maxExclusive);

    public double NextDouble() => _rng.NextDouble();
}

/// <summary>The local date and time; replaceable so tests can set the day.</summary>
public interface ILocalClock
{
    DateTime Now { get; }
}

public sealed class SystemLocalClock : ILocalClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>
/// Device services the game reads through statics (random source, local clock, device id, screen size).
/// The stage installs its own on start; tests swap in seeded and manual ones.
/// </summary>
public sealed class Device
{
    public static Device Current { get; set; } = new();

    /// <summary>The two streams for a run: from <paramref name="seed"/> when given, else from the system's entropy.</summary>
    public static (IRandomSource Random, IRandomSource BoardRandom) RandomStreams(int? seed)
    {
        var random = seed.HasValue ? new SeededRandom(seed.Value) : new SeededRandom();
        return (random, random.Split());
    }

    /// <summary>Chance for everything but the boards (animations, jitter, pop-up pacing, window slots).</summary>
    public IRandomSource Random { get; set; } = new SeededRandom();

    /// <summary>
    /// Dealing and reshuffling draw from this stream only. It is split from <see cref="Random"/> before anything
    /// else draws, so one seed deals the same boards however many draws the animations took in between.
    /// </summary>
    public IRandomSource BoardRandom { get; set; } = new SeededRandom();
    public ILocalClock LocalClock { get; set; } = new SystemLocalClock();
    public string DeviceId { get; set; } = "";
    public int ScreenWidth { get; set; } = 480;
    public int ScreenHeight { get; set; } = 800;
}
