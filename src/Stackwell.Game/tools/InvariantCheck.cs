using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>Checks the grid's truths after every frame of a run and counts what it finds broken.</summary>
public sealed class InvariantCheck : IFrameSystem
{
    public const int LoggedViolations = 5;

    private readonly World _world;
    private readonly HashSet<SceneObject> _seen = new();

    public InvariantCheck(World world) => _world = world;

    public int Violations { get; private set; }

    public void BeforeUpdate() { }

    public void AfterFrame()
    {
        var grid = GameManager.Grid;
        _seen.Clear();
        for (int x = 0; x <= GameManager.WIDTH; x++)
        {
            for (int y = 0; y <= GameManager.HEIGHT; y++)
            {
                var obj = grid[x, y];
                if (!obj.Alive()) continue; // a destroyed object reads as an empty cell
                if (obj!.IsBeingDestroyed) Report($"cell ({x}, {y}) holds {obj}, which is being removed");
                if (!_seen.Add(obj!)) Report($"{obj} is in more than one cell, one of them ({x}, {y})");
                if (!StandsIn(obj!, x, y)) Report($"cell ({x}, {y}) holds {obj} at {obj!.Position}");
            }
        }

        var characters = PlayerController.Characters;
        for (int i = 0; i < characters.Count; i++)
        {
            var c = characters[i];
            if (!c.InPlay) continue;
            int cells = 0;
            for (int x = 0; x <= GameManager.WIDTH; x++)
                for (int y = 0; y <= GameManager.HEIGHT; y++)
                    if (grid[x, y] == c.Owner) cells++;
            if (cells != 1) Report($"character {c.Owner} is in {cells} cells");
            int listed = 0;
            for (int j = 0; j < characters.Count; j++)
                if (characters[j] == c) listed++;
            if (listed != 1) Report($"character {c.Owner} is listed {listed} times");
            CheckDrones(c);
        }
    }

    private readonly List<Dron> _drones = new();

    /// <summary>At most one drone flies to or guards a character, and the character's drone knows it serves it.</summary>
    private void CheckDrones(Player c)
    {
        _drones.Clear();
        foreach (var d in _world.FindAll<Dron>())
            if (!d.Owner.IsBeingDestroyed && d.Player == c && d.CurrentState != Dron.State.MoveAway) _drones.Add(d);
        if (_drones.Count > 1) Report($"character {c.Owner} has {_drones.Count} drones");
        var own = c.Drone;
        if (own.Alive() && !own!.Owner.IsBeingDestroyed && own.Player != c) Report($"the drone of {c.Owner} serves {own.Player?.Owner}");
    }

    /// <summary>In its own cell, or moving (not at rest) from a neighbouring one.</summary>
    private static bool StandsIn(SceneObject obj, int x, int y)
    {
        var (rx, ry) = GridPos.FromWorld(obj.Position);
        if (rx == x && ry == y) return true;
        if (Math.Abs(rx - x) + Math.Abs(ry - y) != 1) return false;
        if (obj.GetComponent<Block>() is { } block) return !block.moveEnable;
        if (obj.GetComponent<Player>() is { } player) return !player.moveEnable;
        return false;
    }

    private void Report(string what)
    {
        Violations++;
        if (Violations <= LoggedViolations) _world.Log.Info($"invariant broken at frame {_world.Time.FrameCount}: {what}");
    }
}
