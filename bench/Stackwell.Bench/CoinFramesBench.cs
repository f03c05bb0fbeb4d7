using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Bench;

/// <summary>
/// A second of a running game right after a handful of coins is thrown up over the stacks, against
/// the same second with none: what coins in flight cost a frame.
/// </summary>
[MemoryDiagnoser]
public class CoinFramesBench
{
    private const int FramesMeasured = 240;
    private const int KickEvery = 40;

    private GameSession _session = null!;
    private readonly List<Rigidbody2D> _coins = new();

    [Params(0, 30)]
    public int Coins { get; set; }

    [IterationSetup]
    public void Setup()
    {
        _session = new GameSession(1, SettingsStore.InMemory());
        _session.Start(2);
        // past the start: the first rows and the character are in the well
        for (int i = 0; i < 120; i++) _session.Step();
        var world = _session.World;
        _coins.Clear();
        for (int i = 0; i < Coins; i++)
        {
            var coin = world.Instantiate(CoinContent.ThrownCoin, new Vector3(0.5f + (i % 6), 6f + i / 6 * 0.6f, 0f));
            _coins.Add(coin.GetComponent<Rigidbody2D>()!);
        }
        Kick();
    }

    /// <summary>Up again, spread left and right, so the coins stay in the air or bouncing for every measured frame.</summary>
    private void Kick()
    {
        for (int i = 0; i < _coins.Count; i++)
            if (_coins[i].Owner.IsAlive) _coins[i].AddImpulse(new Vector2((i % 5 - 2) * 0.08f, 0.6f + i % 4 * 0.1f));
    }

    [Benchmark(OperationsPerInvoke = FramesMeasured)]
    public int Frames()
    {
        for (int i = 1; i <= FramesMeasured; i++)
        {
            _session.Step();
            if (i % KickEvery == 0) Kick();
        }
        return _session.Score;
    }
}
