using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The optional repeat of a held walk key, for players who prefer it: off by default (each press is one step),
/// with the delay before the first repeat and the repeats per second kept in the settings store.
/// </summary>
public static class WalkRepeat
{
    public const string OnKey = "WalkRepeat";
    public const string DelayKey = "WalkRepeatDelay";
    public const string RateKey = "WalkRepeatRate";

    public const int DefaultDelayMs = 300;
    public const int MinDelayMs = 100;
    public const int MaxDelayMs = 800;
    public const int DefaultRate = 8;
    public const int MinRate = 2;
    public const int MaxRate = 20;

    public static bool On(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.GetInt(OnKey, 0) == 1;
    }

    /// <summary>Milliseconds a walk key is held before it repeats.</summary>
    public static int DelayMs(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return Math.Clamp(store.GetInt(DelayKey, DefaultDelayMs), MinDelayMs, MaxDelayMs);
    }

    /// <summary>Steps per second while it repeats.</summary>
    public static int Rate(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return Math.Clamp(store.GetInt(RateKey, DefaultRate), MinRate, MaxRate);
    }
}
