using System.Globalization;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// A 64-bit FNV-1a hash of a game's state: the grid, every object of the scene with its place, the
/// score, the pace, the clock and the random source. Two runs with the same hash are in the same state;
/// the hash is the same in every process (no <see cref="object.GetHashCode"/>).
/// </summary>
public static class StateHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Compute(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        ulong h = Offset;
        h = Add(h, (ulong)world.Scenes.Current);
        h = Add(h, world.Random.State);
        h = Add(h, BitConverter.DoubleToUInt64Bits(world.Time.Time));
        h = Add(h, BitConverter.SingleToUInt32Bits(world.Time.TimeScale));
        h = Add(h, PauseMenu.paused ? 1UL : 0UL);
        if (GameManager.Instance is { } gm && gm.Owner.IsAlive)
        {
            h = Add(h, (ulong)gm.ScoreManager.Score);
            h = Add(h, BitConverter.SingleToUInt32Bits(gm.GameSpeed));
            h = Add(h, (ulong)gm.LivesCount);
        }
        h = Add(h, (ulong)PlayerData.glCoins);
        var grid = GameManager.Grid;
        for (int x = 0; x < grid.GetLength(0); x++)
        {
            for (int y = 0; y < grid.GetLength(1); y++)
                h = grid[x, y] is { IsAlive: true } cell ? AddText(h, cell.Name) : Add(h, 0);
        }
        // objects kept across scene loads (music, the scene change) belong to the session, not the game
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsAlive || o.SurvivesSceneLoad || o.Parent is { SurvivesSceneLoad: true }) continue;
            h = AddText(h, o.Name);
            h = Add(h, o.ActiveSelf ? 1UL : 0UL);
            var p = o.LocalPosition;
            h = Add(h, BitConverter.SingleToUInt32Bits(p.X));
            h = Add(h, BitConverter.SingleToUInt32Bits(p.Y));
            h = Add(h, BitConverter.SingleToUInt32Bits(o.LocalRotation));
        }
        return h;
    }

    /// <summary>The hash as the report and replay files write it: 16 hex digits.</summary>
    public static string Text(World world) => Compute(world).ToString("x16", CultureInfo.InvariantCulture);

    private static ulong Add(ulong h, ulong value)
    {
        for (int i = 0; i < 8; i++)
        {
            h ^= (value >> (i * 8)) & 0xFF;
            h *= Prime;
        }
        return h;
    }

    private static ulong AddText(ulong h, string text)
    {
        foreach (char c in text)
        {
            h ^= c & 0xFFu;
            h *= Prime;
            h ^= (uint)c >> 8;
            h *= Prime;
        }
        return Add(h, (ulong)text.Length);
    }
}
