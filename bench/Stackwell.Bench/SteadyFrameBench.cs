using BenchmarkDotNet.Attributes;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Bench;

/// <summary>
/// One frame of a game well under way, stepped headless as the runner steps it (a bot plays, the
/// invariant check runs): the cost of a frame once the first seconds and their one-off work are past.
/// The game goes on from invocation to invocation, so the figure is a mix of the frames of real play.
/// </summary>
[MemoryDiagnoser]
public class SteadyFrameBench
{
    private const int WarmFrames = 1200;

    private GameSession _session = null!;

    [Params(2, 4)]
    public int Scene { get; set; }

    [Params("idle", "random", "auto")]
    public string Bot { get; set; } = "auto";

    [GlobalSetup]
    public void Setup()
    {
        _session = new GameSession(1, SettingsStore.InMemory());
        _session.Start(Scene);
        var world = _session.World;
        world.AddSystem(Bots.Create(Bot, world, 1) ?? throw new InvalidOperationException($"no bot {Bot}"));
        world.Input.Automated = true;
        world.AddSystem(new InvariantCheck(world));
        for (int i = 0; i < WarmFrames; i++) _session.Step();
    }

    [Benchmark]
    public long Frame()
    {
        _session.Step();
        return _session.World.Time.FrameCount;
    }
}
