using BenchmarkDotNet.Attributes;
using Stackwell.Desktop.Audio;
using Stackwell.Platform;

namespace Stackwell.Bench;

/// <summary>One second of the master bus as the device takes it: the music loop, a crowd of effects and the limiter.</summary>
[MemoryDiagnoser]
public class SoundMixerBench
{
    private const int BlockFrames = 512;
    private readonly float[] _block = new float[BlockFrames * 2];
    private SoundMixer _mixer = null!;
    private string[] _effects = null!;

    [Params(0, 24)]
    public int Voices { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var library = SoundLibrary.StartRendering();
        library.WaitAll(TimeSpan.FromMinutes(1));
        _effects = SoundSynth.EffectNames.ToArray();
        _mixer = new SoundMixer(library, _ => { });
        _mixer.PlayMusic("music_game");
    }

    [Benchmark]
    public float OneSecond()
    {
        // the crowd is topped up each call, as a busy game keeps starting sounds
        for (int i = 0; i < Voices; i++) _mixer.Play(_effects[i % _effects.Length], 0.8f, 1f + i * 0.01f, AudioMixer.SoundVolume, loop: true);
        int blocks = SoundSynth.SampleRate / BlockFrames;
        for (int b = 0; b < blocks; b++) _mixer.Render(_block);
        return _block[0];
    }
}
