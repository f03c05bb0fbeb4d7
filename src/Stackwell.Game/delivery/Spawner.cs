using System.Diagnostics.CodeAnalysis;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The block deliverer a game scene holds, a conveyor or cranes: chooses each delivery's block and
/// column, and paces the deliveries by the game speed.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public abstract class Spawner : Behaviour
{
    public int _blocksBeforePlayer = 4;
    public int _blocksBeforeBonus = 12;
    /// <summary>Percent, at game speed 0.</summary>
    public int _specialBlockChance = 10;
    /// <summary>Percentage points added at game speed 1.</summary>
    public float _specialBlockChanceMultiplier = 25f;
    /// <summary>Seconds between deliveries at game speed 1.</summary>
    public float _minCountDown = 0.8f;
    /// <summary>Seconds between deliveries at game speed 0, and after the first delivery.</summary>
    public float _maxCountDown = 2f;
    public float _minSpeedMultiplier;
    public float _maxSpeedMultiplier = 3f;

    protected GameManager? _gameManager;
    protected Action? OnSpawnAction;
    protected int _spawnCount;

    private readonly List<int> _candidates = new(GameManager.WIDTH + 1);
    private bool _noColumn;

    public int SpawnCount => _spawnCount;

    public abstract void StartSpawn(GameManager gameManager, Action OnSpawn);

    protected GameManager Manager => _gameManager ?? GameManager.Instance!;

    public bool HasSpecialBlock
    {
        get
        {
            int r = World.Random.Range(0, 100);
            return Manager.GameSpeed * _specialBlockChanceMultiplier + _specialBlockChance > r;
        }
    }

    public bool OnPlayer => _spawnCount % _blocksBeforePlayer == 0;

    public bool HasBonus => _spawnCount % _blocksBeforeBonus == 0;

    public static GridPos GetPlayerPosition(SceneObject playerTransform, GridPos startPosition) =>
        new(GridPos.FromWorld(playerTransform.Position).x, startPosition.y);

    /// <summary>A random column whose row 4 is free, at the start's height; when there is none the game is lost and (0, 0) comes back.</summary>
    public GridPos GetRandomTravelPosition(GridPos startPosition)
    {
        _candidates.Clear();
        for (int x = 0; x <= GameManager.WIDTH; x++) _candidates.Add(x);
        while (_candidates.Count > 0)
        {
            int c = Helpers.GetRandomFromList(_candidates);
            if (GameManager.Cell(c, GameManager.MAX_BLOCKS_HEIGHT) is null) return new GridPos(c, startPosition.y);
            _candidates.Remove(c);
        }
        _noColumn = true;
        Manager.Defeat();
        return GridPos.Zero;
    }

    public Template<Block> GetBlock()
    {
        var gm = Manager;
        if (HasBonus && gm.BonusBlocks.Count > 0) return Helpers.GetRandomFromList(gm.BonusBlocks);
        // a level without special kinds delivers a plain block instead
        if (HasSpecialBlock && gm.SpecialBlocks.Count > 0) return Helpers.GetRandomFromList(gm.SpecialBlocks);
        return Helpers.GetRandomFromList(gm.DefaultBlocks);
    }

    public Template<Block> GetRandomBlock() => Helpers.GetRandomFromList(Manager.AllBlocks);

    /// <summary>
    /// Target and block of a real delivery. False when no column could take a random aim: the
    /// game has just been lost, and that delivery brings no block, so nothing lands outside the well.
    /// </summary>
    protected bool Aim(GridPos start, out GridPos target, out Template<Block> block)
    {
        var player = PlayerController.PlayerTransform;
        if (player.Alive() && OnPlayer)
        {
            target = GetPlayerPosition(player!, start);
        }
        else
        {
            _noColumn = false;
            target = GetRandomTravelPosition(start);
            if (_noColumn)
            {
                block = null!;
                return false;
            }
        }
        block = GetBlock();
        return true;
    }

    /// <summary>Seconds to wait after a delivery handed out at game speed <paramref name="g"/>.</summary>
    protected float CountDown(float g) => _maxCountDown + (_minCountDown - _maxCountDown) * Arith.Clamp01(g);

    protected float SpeedMultiplier(float g) => _minSpeedMultiplier + (_maxSpeedMultiplier - _minSpeedMultiplier) * Arith.Clamp01(g);
}
