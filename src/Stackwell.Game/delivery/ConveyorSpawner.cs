/*
 * Paces a level's deliveries with one coroutine. StartSpawn builds the item pool and starts
 * Deliveries, which on each turn picks real or decoy, a target and a block, then hands a pooled
 * item to Init with the callback that returns it to the pool. Riding items read ConveyorSpeed each
 * frame, so a new speed also changes those already on the belt.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The deliverer of belt levels: sends real and decoy items along the belt above the well, faster
/// and more often as the game speed rises.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public sealed class ConveyorSpawner : Spawner
{
    public const int PoolCapacity = 10;
    public const int MaxIdleItems = 20;

    public Template<BlockOnConveyor>? _blockPrefab;
    public int _blocksBeforeReal = 1;
    /// <summary>Range of the random addition to the real-item period; the maximum is excluded.</summary>
    public int _blocksBeforeRealMin;
    public int _blocksBeforeRealMax = 3;
    public GridPos _startConveyorPosition = new(-1, 14);
    public GridPos _endConveyorPosition = new(8, 14);
    /// <summary>World units per second, before any speed multiplier.</summary>
    public float _startConveyorSpeed = 3f;
    public Sprite? _lightOnSprite;
    public Sprite? _lightOffSprite;
    /// <summary>One light per column, indexed by column.</summary>
    public SpriteRenderer[] _lights = Array.Empty<SpriteRenderer>();

    private ObjectPool<BlockOnConveyor>? _pool;

    public float ConveyorSpeed { get; private set; }

    public ObjectPool<BlockOnConveyor>? Pool => _pool;

    private Vector3 BeltStart => new(_startConveyorPosition.x, _startConveyorPosition.y, 0f);

    public override void StartSpawn(GameManager gameManager, Action OnSpawn)
    {
        _gameManager = gameManager;
        OnSpawnAction = OnSpawn;
        _pool = new ObjectPool<BlockOnConveyor>(
            () => World.Instantiate(_blockPrefab!, BeltStart),
            item =>
            {
                item.Owner.SetActive(true);
                item.Owner.Position = BeltStart;
            },
            item => item.Owner.SetActive(false),
            item => World.Destroy(item.Owner),
            PoolCapacity, MaxIdleItems);
        StartCoroutine(Deliveries());
    }

    /// <summary>
    /// An index without a light is ignored, so a level may have fewer lights than columns, or none.
    /// </summary>
    public void UpdateLight(int index, bool isOn)
    {
        if (index < 0 || index >= _lights.Length) return;
        _lights[index].Sprite = isOn ? _lightOnSprite : _lightOffSprite;
    }

    private bool HasRealBlock
    {
        get
        {
            // Each read draws a new random number, so read this once per delivery. With the
            // defaults at game speed 1, a draw of 2 gives period 1 + 2 = 3, and counts 3, 6, 9 are
            // real; at speed 0 the period is 1 and each delivery is real.
            int r = World.Random.Range(_blocksBeforeRealMin, _blocksBeforeRealMax);
            int period = _blocksBeforeReal + Arith.RoundHalfEven(Manager.GameSpeed * r);
            return _spawnCount % period == 0;
        }
    }

    private IEnumerator<Wait?> Deliveries()
    {
        ConveyorSpeed = _startConveyorSpeed;
        float pause = _maxCountDown;
        while (Enabled)
        {
            // Counted before the choices below, because HasRealBlock and Aim both test the count;
            // the first delivery is number 1.
            _spawnCount++;
            float g = Manager.GameSpeed;
            bool real = HasRealBlock;
            GridPos target;
            Template<Block> block;
            bool handOut = true;
            if (real)
            {
                // False means the game was just lost: no item leaves the pool, yet the spawn
                // callback and the wait still run.
                handOut = Aim(_startConveyorPosition, out target, out block);
            }
            else
            {
                target = _endConveyorPosition;
                block = GetRandomBlock();
                GameStats.Decoys++;
            }
            if (handOut)
            {
                var item = _pool!.Get();
                item.Init(this, new Vector2(target.x, target.y), block, () => _pool.Release(item), real);
            }
            OnSpawnAction?.Invoke();
            yield return Wait.Seconds(pause);
            // Uses the speed read before the wait; at 0.5 the defaults give 3 + 1.5 = 4.5 units
            // per second and a next pause of 1.4 s.
            ConveyorSpeed = _startConveyorSpeed + SpeedMultiplier(g);
            pause = CountDown(g);
        }
    }
}
