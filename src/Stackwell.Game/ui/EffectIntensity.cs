using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The player's choice of how strong the screen effects are, for players who get dizzy: the camera
/// shake, the flashes and the lean of the background follow it. Kept in the settings store.
/// </summary>
public static class EffectIntensity
{
    public const string KEY = "EffectIntensity";
    public const int Off = 0;
    public const int Low = 1;
    public const int Full = 2;

    /// <summary>How much of an effect "low" keeps.</summary>
    public const float LowScale = 0.4f;

    /// <summary>The stored level, full when missing; a stored value out of range reads as the nearest level.</summary>
    public static int Level(SettingsStore settings) => Math.Clamp(settings.GetInt(KEY, Full), Off, Full);

    /// <summary>The factor effects are scaled by: 0 off, <see cref="LowScale"/> low, 1 full.</summary>
    public static float Scale(SettingsStore settings) => Level(settings) switch
    {
        Off => 0f,
        Low => LowScale,
        _ => 1f,
    };

    public static void Set(SettingsStore settings, int level) => settings.SetInt(KEY, Math.Clamp(level, Off, Full));
}
