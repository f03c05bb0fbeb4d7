using System.Numerics;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Desktop.Host;

/// <summary>
/// The timing harness's blast chain ("--blast-bench", headless): the first level starts afresh every
/// <see cref="Period"/> frames with the same seed, and in each round a fixed well goes off in one frame.
/// Row 0 holds plain blocks in columns 0 to 5, row 1 explosive blocks in columns 0 to 4 and row 2 coin
/// blocks above them; the character stands aside in column 6. The first explosive block is set off
/// as its fuse's end would, the blast runs through the other four, and the five coin blocks throw
/// thirty coins. Every round is the same, so the first one in a process and the warm ones compare.
/// </summary>
public sealed class BlastBench : IFrameSystem
{
    /// <summary>Frames per round: the deliveries (after 1.5 s) never begin, the coins fly for most of a second.</summary>
    public const int Period = 84;
    private const int LayAt = 2;
    internal const int FireAt = 4;
    public const int Columns = 5;

    private readonly SessionHost _host;
    private long _frame;
    private bool _fire;
    private BoomBlock? _first;
    private int _coinsBefore;

    public BlastBench(SessionHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
        host.World.AddSystem(this);
    }

    /// <summary>Coins the last round's blast threw.</summary>
    public int CoinsThrown { get; private set; }

    /// <summary>Between frames: a new round starts, or the well is laid; the last blast's coins are counted.</summary>
    public void BeforeStep()
    {
        // a real game's first blast comes seconds in, when the code compiled at start is ready; headless
        // frames take microseconds, so the first round waits for it
        if (_frame == 0) Prejit.Wait(TimeSpan.FromSeconds(30));
        long t = _frame % Period;
        _frame++;
        // counted outside the timed frames
        if (t == FireAt) _coinsBefore = CoinsNow();
        else if (t == FireAt + 1) CoinsThrown = CoinsNow() - _coinsBefore;
        _fire = t == FireAt;
        if (t == 0 && _frame > 1) _host.NextGame(0);
        else if (t == LayAt) Lay();
    }

    void IFrameSystem.BeforeUpdate()
    {
        if (!_fire) return;
        _fire = false;
        _first?.Explosion();
    }

    void IFrameSystem.AfterFrame() { }

    private int CoinsNow()
    {
        int n = 0;
        foreach (var c in _host.World.FindAll<Coin>())
            if (!c.infinite && !c.Owner.IsBeingDestroyed) n++;
        return n;
    }

    private void Lay()
    {
        var world = _host.World;
        SceneObject? character = null;
        for (int x = 0; x <= GameManager.WIDTH; x++)
        {
            for (int y = 0; y <= GameManager.HEIGHT; y++)
            {
                var obj = GameManager.Cell(x, y);
                if (obj is null) continue;
                if (obj.Tag == Tags.Player && character is null)
                {
                    character = obj;
                    continue;
                }
                world.Destroy(obj);
                GameManager.Grid[x, y] = null;
            }
        }
        if (character is not null)
        {
            var aside = new GridPos(GameManager.WIDTH, 0);
            GameManager.UpdatePos(GridPos.FromWorld(character.Position), aside, character);
            character.Position = new Vector3(aside.x, aside.y, 0f);
        }
        for (int c = 0; c <= Columns; c++) world.Instantiate(BlockTemplates.Plain, new Vector3(c, 0f, 0f));
        _first = null;
        for (int c = 0; c < Columns; c++)
        {
            var boom = world.Instantiate(DeviceTemplates.Boom, new Vector3(c, 1f, 0f)).GetComponent<BoomBlock>();
            _first ??= boom;
        }
        for (int c = 0; c < Columns; c++) world.Instantiate(CoinContent.CoinBlock, new Vector3(c, 2f, 0f));
    }
}
