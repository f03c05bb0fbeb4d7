namespace Stackwell.Platform;

/// <summary>
/// The one seeded random source of a game. Integer ranges exclude the upper bound (and give the
/// lower one when both are equal); float ranges include both ends. Same seed, same game.
/// </summary>
public sealed class GameRandom
{
    private ulong _state;

    public GameRandom(ulong seed) => Reseed(seed);

    public ulong Seed { get; private set; }

    public void Reseed(ulong seed)
    {
        Seed = seed;
        _state = seed ^ 0x9E3779B97F4A7C15UL;
        if (_state == 0) _state = 0x2545F4914F6CDD1DUL;
    }

    /// <summary>The generator's inner state, so a replay can start a game from the exact same draws.</summary>
    public ulong State => _state;

    /// <summary>Puts the generator back into a state read from <see cref="State"/>.</summary>
    public void Restore(ulong seed, ulong state)
    {
        Seed = seed;
        _state = state;
    }

    private ulong NextULong()
    {
        // splitmix64: tiny, fast and identical on every platform
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>An integer in [min, max); min when max ≤ min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(NextULong() % span));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        const uint steps = (1u << 24) - 1;
        float t = (uint)(NextULong() >> 40) / (float)steps;
        return min + (max - min) * t;
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
