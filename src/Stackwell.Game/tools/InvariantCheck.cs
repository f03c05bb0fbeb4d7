using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>Checks the grid's truths after every frame of a run and counts what it finds broken.</summary>
public sealed class InvariantCheck : IFrameSystem
{
    public const int LoggedViolations = 5;

    private readonly World _world;
    private readonly HashSet<SceneObject> _seen = new();
    // coins found inside a block, with the physics step count when first seen there
    private readonly Dictionary<Coin, long> _insideSince = new();
    private readonly Dictionary<Coin, long> _inside = new();

    private readonly KindCache<Dron> _allDrones;

    public InvariantCheck(World world)
    {
        _world = world;
        _allDrones = new KindCache<Dron>(world);
    }

    public int Violations { get; private set; }

    public void BeforeUpdate() { }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void AfterFrame()
    {
        // the grid belongs to a running game: after it (the menu) it keeps the last game's leftovers
        if (!GameManager.Instance.Alive()) return;
        var grid = GameManager.Grid;
        var characters = PlayerController.Characters;
        // each character's cells are counted in the one walk over the grid
        if (_cellsOf.Length < characters.Count) _cellsOf = new int[characters.Count * 2];
        Array.Clear(_cellsOf);
        _seen.Clear();
        for (int x = 0; x <= GameManager.WIDTH; x++)
        {
            for (int y = 0; y <= GameManager.HEIGHT; y++)
            {
                var obj = grid[x, y];
                if (obj is null) continue;
                for (int j = 0; j < characters.Count; j++)
                    if (characters[j].Owner == obj) _cellsOf[j]++;
                if (!obj.IsAlive || obj.IsBeingDestroyed)
                {
                    Report($"cell ({x}, {y}) holds the removed {obj}");
                    continue;
                }
                if (!_seen.Add(obj)) Report($"{obj} is in more than one cell, one of them ({x}, {y})");
                if (!StandsIn(obj, x, y)) Report($"cell ({x}, {y}) holds {obj} at {obj.Position}");
            }
        }

        for (int i = 0; i < characters.Count; i++)
        {
            var c = characters[i];
            if (!c.InPlay) continue;
            int cells = _cellsOf[i];
            if (cells != 1) Report($"character {c.Owner} is in {cells} cells");
            int listed = 0;
            for (int j = 0; j < characters.Count; j++)
                if (characters[j] == c) listed++;
            if (listed != 1) Report($"character {c.Owner} is listed {listed} times");
            CheckDrones(c);
        }
        CheckCoins(grid);
    }

    private readonly List<Dron> _drones = new();
    private int[] _cellsOf = new int[4];

    /// <summary>At most one drone flies to or guards a character, and the character's drone knows it serves it.</summary>
    private void CheckDrones(Player c)
    {
        _drones.Clear();
        var all = _allDrones.Items;
        for (int i = 0; i < all.Count; i++)
        {
            var d = all[i];
            if (!d.Owner.IsBeingDestroyed && d.Player == c && d.CurrentState != Dron.State.MoveAway) _drones.Add(d);
        }
        if (_drones.Count > 1) Report($"character {c.Owner} has {_drones.Count} drones");
        var own = c.Drone;
        if (own.Alive() && !own!.Owner.IsBeingDestroyed && own.Player != c) Report($"the drone of {c.Owner} serves {own.Player?.Owner}");
    }

    /// <summary>
    /// A coin never sits inside a block. Both are compared where the physics has them: a moving
    /// block's own position runs up to a frame ahead of its body (its sequence moves it after the
    /// step, and the next step sweeps the body there), so a coin just below a fast falling block
    /// would look inside it a frame before the two even touch. A block may still come onto a coin
    /// in one step and crush it in the next, so only a coin inside a block's body after a further
    /// physics step counts.
    /// </summary>
    private void CheckCoins(SceneObject?[,] grid)
    {
        _inside.Clear();
        long steps = _world.Physics.Steps;
        var bodies = _world.Physics.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].BodyType != RigidbodyType2D.Dynamic || bodies[i].GetComponent<Coin>() is not { IsOn: true } coin) continue;
            var at = bodies[i].Position;
            int cx = Arith.RoundHalfEven(at.X), cy = Arith.RoundHalfEven(at.Y);
            // a moving block already holds the cell it moves into while its body is still a cell behind
            for (int x = Math.Max(0, cx - 2); x <= Math.Min(GameManager.WIDTH, cx + 2); x++)
            {
                for (int y = Math.Max(0, cy - 2); y <= Math.Min(GameManager.HEIGHT, cy + 2); y++)
                {
                    var obj = grid[x, y];
                    if (!obj.Alive()) continue;
                    // the distance first: it rules out nearly every cell, and only a block counts
                    var b = obj!.GetComponent<Rigidbody2D>() is { } body ? body.Position : new System.Numerics.Vector2(obj.Position.X, obj.Position.Y);
                    if (MathF.Abs(b.X - at.X) >= Coin.InsideMargin || MathF.Abs(b.Y - at.Y) >= Coin.InsideMargin) continue;
                    if (obj.GetComponent<Block>() is null) continue;
                    long since = _insideSince.TryGetValue(coin, out long first) ? first : steps;
                    _inside[coin] = since;
                    if (steps > since) Report($"{coin.Owner} at {at} sits inside {obj}");
                }
            }
        }
        _insideSince.Clear();
        foreach (var (coin, since) in _inside) _insideSince[coin] = since;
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
