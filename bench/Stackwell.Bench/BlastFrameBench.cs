using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Stackwell.Desktop.Host;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Bench;

/// <summary>
/// The busiest frame there is, once warm: five explosive blocks go off in one frame and five coin blocks
/// throw thirty coins (the harness's scripted chain, <see cref="BlastBench"/>). Each invocation is that one
/// frame; the frames between blasts run in the setup. The allocated figure is what one blast costs.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, iterationCount: 60, warmupCount: 10, invocationCount: 1)]
public class BlastFrameBench
{
    private SessionHost _host = null!;
    private BlastBench _chain = null!;
    private long _frame;

    [GlobalSetup]
    public void Setup()
    {
        // as the game does at start: the busy paths are compiled ahead of the first blast, not left to tier up
        Prejit.Start();
        _host = new SessionHost(new HostOptions { Headless = true, Seed = 1, BlastBench = true }, SettingsStore.InMemory());
        _host.Begin();
        _chain = new BlastBench(_host);
        // a few rounds first, so every path of the chain has run before the figures count
        for (int i = 0; i < 30 * BlastBench.Period; i++) Next();
    }

    private void Next()
    {
        _chain.BeforeStep();
        _host.Step();
        _frame++;
    }

    [IterationSetup]
    public void UpToTheBlast()
    {
        while (_frame % BlastBench.Period != BlastBench.FireAt) Next();
    }

    [Benchmark]
    public int BlastFrame()
    {
        Next();
        return _chain.CoinsThrown;
    }
}
