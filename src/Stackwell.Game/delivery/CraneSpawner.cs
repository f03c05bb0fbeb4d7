using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The deliverer of crane levels: one crane per delivery, from the two start positions in turn,
/// more often and faster as the game speed rises. Every crane carries a real block.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public sealed class CraneSpawner : Spawner
{
    public Template<Crane>? _cranePrefab;
    /// <summary>Entries 0 and 1 are used, in turn.</summary>
    public GridPos[] _craneStartPosiitons = { new(-2, 14), new(8, 14) };

    public override void StartSpawn(GameManager gameManager, Action OnSpawn)
    {
        _gameManager = gameManager;
        OnSpawnAction = OnSpawn;
        _spawnCount = 0;
        StartCoroutine(Deliveries());
    }

    private IEnumerator<Wait?> Deliveries()
    {
        float pause = _maxCountDown;
        float multiplier = _minSpeedMultiplier;
        while (Enabled)
        {
            float g = Manager.GameSpeed;
            var start = _craneStartPosiitons[_spawnCount % 2 == 0 ? 0 : 1];
            if (Aim(start, out var target, out var block))
            {
                var crane = World.Instantiate(_cranePrefab!, new Vector3(start.x, start.y, 0f));
                crane.StartMove(new Vector2(target.x, target.y), block, multiplier);
            }
            _spawnCount++;
            OnSpawnAction?.Invoke();
            yield return Wait.Seconds(pause);
            pause = CountDown(g);
            multiplier = SpeedMultiplier(g);
        }
    }
}
