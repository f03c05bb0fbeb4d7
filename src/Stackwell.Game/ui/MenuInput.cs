using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// Menu actions of the current frame, each taken by at most one handler: the press that opens a
/// window must not also confirm or close it in the same frame.
/// </summary>
public static class MenuInput
{
    private static readonly HashSet<string> _taken = new();
    private static long _frame = -1;
    private static World? _world;

    /// <summary>True once per frame for a pressed action; later callers in the same frame get false.</summary>
    public static bool Take(World world, string action)
    {
        Sync(world);
        if (!world.Input.WasPressed(action) || _taken.Contains(action)) return false;
        _taken.Add(action);
        return true;
    }

    /// <summary>Marks an action as used without asking for it (Esc both pauses and goes back).</summary>
    public static void Spend(World world, string action)
    {
        Sync(world);
        _taken.Add(action);
    }

    /// <summary>A new process: nothing taken, no frame seen.</summary>
    public static void Reset()
    {
        _taken.Clear();
        _frame = -1;
        _world = null;
    }

    private static void Sync(World world)
    {
        if (_frame == world.Time.FrameCount && ReferenceEquals(_world, world)) return;
        _frame = world.Time.FrameCount;
        _world = world;
        _taken.Clear();
    }
}
