using BenchmarkDotNet.Attributes;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Bench;

/// <summary>Ten seconds of a running game, stepped headless as the runner and the window step it.</summary>
[MemoryDiagnoser]
public class HeadlessFramesBench
{
    private GameSession _session = null!;

    [Params(2, 4)]
    public int Scene { get; set; }

    [IterationSetup]
    public void Setup()
    {
        _session = new GameSession(1, SettingsStore.InMemory());
        _session.Start(Scene);
        _session.World.AddSystem(new InvariantCheck(_session.World));
    }

    [Benchmark(OperationsPerInvoke = 600)]
    public int Frames600()
    {
        for (int i = 0; i < 600; i++)
        {
            _session.Step();
        }
        return _session.Score;
    }
}
