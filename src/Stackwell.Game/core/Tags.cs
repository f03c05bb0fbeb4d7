namespace Stackwell.Game;

/// <summary>Tags and layers the rules test by name.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string HeavyBlock = "HeavyBlock";
    public const string BatteryBlock = "BatteryBlock";
    public const string RadioBlock = "RadioBlock";

    /// <summary>Physics layer of falling blocks.</summary>
    public const int FallingBlockLayer = 6;

    /// <summary>Physics layer of coins; coins pass through one another.</summary>
    public const int CoinLayer = 8;
}
