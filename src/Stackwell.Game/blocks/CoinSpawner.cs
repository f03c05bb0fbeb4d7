using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>Keeps one coin lying on top of a random column: when it is collected or crushed, the next one is placed.</summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game\'s data and saved form")]
public sealed class CoinSpawner : Behaviour
{
    /// <summary>How soon a spawner that found no free cell looks again.</summary>
    public const float RetrySeconds = 0.5f;

    public Template? coin;
    private int gridHeight;
    private bool _subscribed;
    private Coroutine? _retry;

    private readonly List<int> _candidates = new(GameManager.WIDTH + 1);

    protected override void Start()
    {
        Coin.OnDestroy += SpawnCoin;
        _subscribed = true;
        gridHeight = GameManager.HEIGHT;
        // the scene's first character registers in its cell in the coming frame; the search must see it
        _retry = Invoke(SpawnCoin, 0f);
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        Coin.OnDestroy -= SpawnCoin;
        _subscribed = false;
    }

    public void SpawnCoin()
    {
        if (!Owner.IsAlive || Owner.IsBeingDestroyed || coin is null) return;
        StopCoroutine(_retry);
        _retry = null;
        var at = CheckForEmptySlot();
        if (at is null)
        {
            // nowhere to put it now: look again shortly, until a cell is free
            if (IsActiveAndEnabled) _retry = Invoke(SpawnCoin, RetrySeconds);
            return;
        }
        World.Instantiate(coin, new Vector3(at.Value.X, at.Value.Y, 0f));
    }

    /// <summary>
    /// The lowest free cell of a random column with no character under it and no block still moving out of it, or
    /// null when there is none.
    /// </summary>
    private Vector2? CheckForEmptySlot()
    {
        _candidates.Clear();
        for (int x = 0; x <= GameManager.WIDTH; x++) _candidates.Add(x);
        while (_candidates.Count > 0)
        {
            int i = World.Random.Range(0, _candidates.Count);
            int c = _candidates[i];
            for (int r = 0; r < gridHeight; r++)
            {
                var obj = GameManager.Cell(c, r);
                if (obj is null)
                {
                    // a block falling or pushed out of this cell is still in it: try another column
                    if (Coin.WouldStartInsideBlock(new Vector3(c, r, 0f))) break;
                    return new Vector2(c, r);
                }
                if (obj.Tag == Tags.Player) break;
            }
            _candidates.RemoveAt(i);
        }
        return null;
    }
}
