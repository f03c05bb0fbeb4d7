using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>What the two ad adapters share: the unit of the running platform, and asking for and showing an ad with the log lines for each step.</summary>
internal static class AdUnits
{
    public static string ForPlatform(string android, string iOS) => Services.IsIOS ? iOS : android;

    public static void Load(World world, string unit, IAdLoadListener listener)
    {
        world.Log.Info("Loading Ad: " + unit);
        Services.Ads?.Load(unit, listener);
    }

    /// <summary>False when there is no advertising service to ask.</summary>
    public static bool Show(World world, string unit, IAdShowListener listener)
    {
        world.Log.Info("Showing Ad: " + unit);
        if (Services.Ads is not { } ads) return false;
        ads.Show(unit, listener);
        return true;
    }

    public static void LoadFailed(string unit, AdLoadError failure, string message) =>
        World.Current.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Error loading Ad Unit: {0} - {1} - {2}", unit, failure, message));

    public static void ShowFailed(string unit, AdShowError failure, string message) =>
        World.Current.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Error showing Ad Unit {0}: {1} - {2}", unit, failure, message));
}
