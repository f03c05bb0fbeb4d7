using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// Counts deliveries as a player sees them come in: every item that sets off along the belt (decoys
/// too) and every crane that sets out, with the frames between the last two. Every so many of them
/// is aimed at the character's column, and the count tells which; a player learns that rhythm by
/// watching. Only the level's period is read from the deliverer, never its counter. Allocates
/// nothing once warmed up.
/// </summary>
internal sealed class DeliveryClock
{
    private const int Slots = 32;

    private readonly BotGrid.IncomingSources _sources;
    private readonly BlockOnConveyor?[] _items = new BlockOnConveyor?[Slots];
    private readonly float[] _lastX = new float[Slots];
    private readonly bool[] _wasActive = new bool[Slots];
    private readonly Crane?[] _cranes = new Crane?[Slots];
    private int _nextCrane;
    private GameManager? _game;
    private int _frame;

    public DeliveryClock(BotGrid.IncomingSources sources) => _sources = sources;

    /// <summary>Deliveries seen this game.</summary>
    public int Count { get; private set; }

    /// <summary>Frames between the last two deliveries; 0 until two have been seen.</summary>
    public int Interval { get; private set; }

    /// <summary>The frame the last delivery set off.</summary>
    public int LastFrame { get; private set; }

    /// <summary>Every how many deliveries one is aimed at the character; 0 while no deliverer is known.</summary>
    public int Period { get; private set; }

    /// <summary>The deliveries are brought by cranes, which count from 0 and all carry a block.</summary>
    public bool Cranes { get; private set; }

    public void Watch()
    {
        _frame++;
        var game = GameManager.Instance;
        if (!ReferenceEquals(game, _game))
        {
            _game = game;
            Count = 0;
            Interval = 0;
            LastFrame = 0;
            Array.Clear(_items);
            Array.Clear(_cranes);
            var spawner = game?._mainSpawner;
            Period = spawner?._blocksBeforePlayer ?? 0;
            Cranes = spawner is CraneSpawner;
        }
        if (game is null) return;
        var items = _sources.Items.Items;
        for (int i = 0; i < items.Count; i++) WatchItem(items[i]);
        var cranes = _sources.Cranes.Items;
        for (int i = 0; i < cranes.Count; i++)
        {
            var crane = cranes[i];
            if (Array.IndexOf(_cranes, crane) >= 0) continue;
            _cranes[_nextCrane] = crane;
            _nextCrane = (_nextCrane + 1) % Slots;
            Seen();
        }
    }

    /// <summary>
    /// Deliveries still to come before the next one aimed at the character, counting that one:
    /// 1 when the very next delivery is aimed. 0 while the rhythm is unknown.
    /// </summary>
    public int UntilAimed()
    {
        if (Period <= 0) return 0;
        // a belt counts an item before it chooses, so the next item is number Count + 1;
        // cranes count after, so the next crane is number Count
        int next = Cranes ? Count : Count + 1;
        return (Period - next % Period) % Period + 1;
    }

    /// <summary>Frames until the next delivery is expected, from the last gap between two; 0 when it is due or unknown.</summary>
    public int FramesToNext() => Interval <= 0 ? 0 : Math.Max(0, LastFrame + Interval - _frame);

    private void WatchItem(BlockOnConveyor item)
    {
        int slot = Array.IndexOf(_items, item);
        if (slot < 0)
        {
            slot = Array.IndexOf(_items, null);
            if (slot < 0)
            {
                // a pool this large drops items now and then: the oldest slots go first
                for (int s = 0; s < Slots; s++)
                    if (_items[s] is { } old && !old.Owner.IsAlive) _items[s] = null;
                slot = Array.IndexOf(_items, null);
                if (slot < 0) return;
            }
            _items[slot] = item;
            _wasActive[slot] = false;
            _lastX[slot] = float.MaxValue;
        }
        bool active = item.Owner.ActiveInHierarchy;
        float x = item.Owner.Position.X;
        // an item rides one way only: one that shows up again, or back at the start, is a new delivery
        if (active && (!_wasActive[slot] || x < _lastX[slot] - 0.001f)) Seen();
        _wasActive[slot] = active;
        _lastX[slot] = x;
    }

    private void Seen()
    {
        if (Count > 0) Interval = _frame - LastFrame;
        LastFrame = _frame;
        Count++;
    }
}
