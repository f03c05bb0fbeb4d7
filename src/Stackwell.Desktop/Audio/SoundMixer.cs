using Stackwell.Platform;

namespace Stackwell.Desktop.Audio;

/// <summary>
/// The game's own mixer, ahead of the sound device: one-shot and looping voices, one music player
/// that crossfades between loops, a gain per mixer group that follows the exposed volumes and
/// snapshots, and a limiter on the master bus. Output is interleaved stereo at
/// <see cref="SoundSynth.SampleRate"/>. Runs on the main thread; the device only takes its blocks.
/// </summary>
internal sealed class SoundMixer
{
    /// <summary>Voices playing at once; a new one cuts the oldest beyond this.</summary>
    public const int MaxVoices = 32;

    /// <summary>Level of the sound effects on the master bus, before the limiter.</summary>
    public const float SoundTrim = 0.7f;

    /// <summary>Level of the music on the master bus: under the effects, so play stays readable.</summary>
    public const float MusicTrim = 0.5f;

    public const double CrossfadeSeconds = 1.6;
    public const double FirstFadeInSeconds = 1.2;
    public const double MusicStopSeconds = 0.8;
    public const double VoiceStopSeconds = 0.01;
    public const double MuteSeconds = 0.25;

    /// <summary>Slowest and fastest playback rates (an octave either way, as the device allows).</summary>
    public const float MinRate = 0.5f;
    public const float MaxRate = 2f;

    private const int Block = 256;

    private readonly SoundLibrary _library;
    private readonly Action<string> _log;
    private readonly List<Voice> _voices = new(MaxVoices);
    private readonly List<Deck> _decks = new();
    private readonly Dictionary<string, Ramp> _groups = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly float[] _mix = new float[Block * 2];
    private readonly float[] _music = new float[Block * 2];
    private OnePole _muffleL1 = new(20000), _muffleL2 = new(20000), _muffleR1 = new(20000), _muffleR2 = new(20000);
    private Ramp _master = new(1f);
    private string? _pendingMusic;
    private bool _musicEverStarted;

    public SoundMixer(SoundLibrary library, Action<string> log)
    {
        _library = library;
        _log = log;
    }

    public Limiter Limiter { get; } = new();

    /// <summary>The loop the music player plays or is fading to (null when stopped).</summary>
    public string? Music => _pendingMusic ?? _decks.LastOrDefault(d => d.Target > 0)?.Name;

    public int VoiceCount => _voices.Count;

    /// <summary>A music loop has begun (it is made on workers, so on a busy machine that may take a while).</summary>
    public bool MusicStarted => _musicEverStarted;

    /// <summary>
    /// How muffled the music is, 0 (open) to 1 (behind a door): the pause mix softens the music in
    /// tone as well as in level. Follows its target within a block.
    /// </summary>
    public float MusicSoftness { get; set; }

    /// <summary>Cut-off of the music's low-pass when fully softened.</summary>
    public const double SoftestMusicHz = 1400;

    /// <summary>Silences everything smoothly (the window in the background) or brings it back.</summary>
    public bool Muted
    {
        get => _master.Target == 0f;
        set => _master.Target = value ? 0f : 1f;
    }

    /// <summary>Sets a group's linear gain (0..1); the mix moves to it over one block, never in a step.</summary>
    public void SetGroupGain(string group, float gain) => GroupRamp(group).Target = Math.Clamp(float.IsFinite(gain) ? gain : 0f, 0f, 1f);

    public void Play(string clip, float volume, float pitch, string group, bool loop = false, object? owner = null)
    {
        if (!_library.TryGet(clip, out var samples))
        {
            if (!_library.Knows(clip)) ReportOnce("clip:" + clip, $"unknown sound '{clip}' ignored");
            return;
        }
        float v = Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f);
        if (v <= 0f || samples.Length == 0) return;
        if (samples.IsStreamed)
        {
            // a loop read from its file plays only on the music player
            ReportOnce("streamed:" + clip, $"'{clip}' plays only as music; ignored");
            return;
        }
        if (_voices.Count >= MaxVoices)
        {
            Spare(_voices[0]);
            _voices.RemoveAt(0);
        }
        GroupRamp(group);
        var voice = _spare.Count > 0 ? _spare.Pop() : new Voice();
        _voices.Add(voice.Start(samples, v, Rate(pitch), group, loop, owner));
    }

    /// <summary>Fades out every voice that <paramref name="owner"/> started.</summary>
    public void Stop(object owner)
    {
        foreach (var voice in _voices)
            if (ReferenceEquals(voice.Owner, owner)) voice.FadeOut(VoiceStopSeconds);
    }

    /// <summary>
    /// Plays a music loop: the one playing fades out as this one fades in. Asking for the loop that
    /// already plays changes nothing. A loop still being rendered starts (fading in) once it is ready.
    /// </summary>
    public void PlayMusic(string name)
    {
        if (!_library.Knows(name))
        {
            ReportOnce("music:" + name, $"unknown music '{name}' ignored");
            return;
        }
        if (_pendingMusic is null && _decks.Count > 0 && _decks[^1].Name == name && _decks[^1].Target > 0) return;
        _pendingMusic = name;
        StartPendingMusic();
    }

    public void StopMusic()
    {
        _pendingMusic = null;
        foreach (var deck in _decks) deck.FadeTo(0f, MusicStopSeconds);
    }

    /// <summary>Mixes the next frames into <paramref name="interleaved"/> (left, right, left, …).</summary>
    public void Render(Span<float> interleaved)
    {
        StartPendingMusic();
        for (int start = 0; start < interleaved.Length; start += Block * 2)
        {
            var block = interleaved.Slice(start, Math.Min(Block * 2, interleaved.Length - start));
            RenderBlock(block);
        }
    }

    /// <summary>Converts a rate factor to one the mixer plays (an octave either way; bad values play as rendered).</summary>
    public static double Rate(float pitch) => float.IsNaN(pitch) ? 1.0 : pitch <= 0f ? MinRate : Math.Clamp(pitch, MinRate, MaxRate);

    private void RenderBlock(Span<float> output)
    {
        int frames = output.Length / 2;
        var mix = _mix.AsSpan(0, frames * 2);
        mix.Clear();

        foreach (var ramp in _groups.Values) ramp.Begin(frames);
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var voice = _voices[i];
            if (voice.Mix(mix, _groups[voice.Group], SoundTrim)) continue;
            Spare(voice);
            _voices.RemoveAt(i);
        }
        var music = GroupRamp(AudioMixer.MusicVolume);
        var musicMix = _music.AsSpan(0, frames * 2);
        musicMix.Clear();
        for (int i = _decks.Count - 1; i >= 0; i--)
            if (!_decks[i].Mix(musicMix, music, MusicTrim))
            {
                _decks[i].Dispose();
                _decks.RemoveAt(i);
            }
        foreach (var ramp in _groups.Values) ramp.End();
        Muffle(musicMix);
        for (int i = 0; i < mix.Length; i++) mix[i] += musicMix[i];

        _master.Begin(frames);
        for (int f = 0; f < frames; f++)
        {
            float g = _master.At(f);
            var (l, r) = Limiter.Next(mix[2 * f] * g, mix[2 * f + 1] * g);
            output[2 * f] = l;
            output[2 * f + 1] = r;
        }
        _master.End();
    }

    private void Muffle(Span<float> music)
    {
        float softness = Math.Clamp(float.IsFinite(MusicSoftness) ? MusicSoftness : 0f, 0f, 1f);
        // the filters run all the time so that softening never starts from a cold state
        double cutoff = 20000 * Math.Pow(SoftestMusicHz / 20000, softness);
        _muffleL1.SetCutoff(cutoff);
        _muffleL2.SetCutoff(cutoff);
        _muffleR1.SetCutoff(cutoff);
        _muffleR2.SetCutoff(cutoff);
        for (int f = 0; f < music.Length / 2; f++)
        {
            double l = _muffleL2.LowPass(_muffleL1.LowPass(music[2 * f]));
            double r = _muffleR2.LowPass(_muffleR1.LowPass(music[2 * f + 1]));
            if (softness > 0f)
            {
                music[2 * f] = (float)l;
                music[2 * f + 1] = (float)r;
            }
        }
    }

    private void StartPendingMusic()
    {
        if (_pendingMusic is not { } name || !_library.TryGet(name, out var clip)) return;
        _pendingMusic = null;
        double fade = _musicEverStarted ? CrossfadeSeconds : FirstFadeInSeconds;
        _musicEverStarted = true;
        foreach (var deck in _decks) deck.FadeTo(0f, fade);
        var fresh = new Deck(name, clip);
        fresh.FadeTo(1f, fade);
        _decks.Add(fresh);
    }

    // ended voices, for the next plays; never more than can play at once
    private readonly Stack<Voice> _spare = new(MaxVoices);

    private void Spare(Voice voice)
    {
        voice.Release();
        if (_spare.Count < MaxVoices) _spare.Push(voice);
    }

    private Ramp GroupRamp(string group)
    {
        if (!_groups.TryGetValue(group, out var ramp)) _groups[group] = ramp = new Ramp(1f);
        return ramp;
    }

    private void ReportOnce(string key, string message)
    {
        if (_reported.Add(key)) _log(message);
    }

    /// <summary>A gain that moves linearly from where it was to its target across one block.</summary>
    private sealed class Ramp(float value)
    {
        private float _from = value;
        private float _step;

        public float Target { get; set; } = value;

        public float Value { get; private set; } = value;

        public void Begin(int frames)
        {
            _from = Value;
            _step = frames > 0 ? (Target - Value) / frames : 0f;
        }

        public float At(int frame) => _from + _step * (frame + 1);

        public void End() => Value = Target;
    }

    /// <summary>One playing sound. Voices are kept and used again (see <see cref="Spare"/>): a play takes no new memory.</summary>
    private sealed class Voice
    {
        private SoundClip clip = null!;
        private float volume;
        private double rate;
        private bool loop;
        private double _position;
        private float _fade = 1f;
        private float _fadeStep;

        public string Group { get; private set; } = "";

        public object? Owner { get; private set; }

        public Voice Start(SoundClip clip, float volume, double rate, string group, bool loop, object? owner)
        {
            this.clip = clip;
            this.volume = volume;
            this.rate = rate;
            this.loop = loop;
            Group = group;
            Owner = owner;
            _position = 0;
            _fade = 1f;
            _fadeStep = 0f;
            return this;
        }

        /// <summary>Lets go of what it played, so a kept voice holds neither the clip nor its source.</summary>
        public void Release()
        {
            clip = null!;
            Owner = null;
        }

        public void FadeOut(double seconds) => _fadeStep = -1f / Math.Max(1, Audio.Mix.Samples(seconds));

        /// <summary>Adds this voice into the block; false once it has ended.</summary>
        public bool Mix(Span<float> mix, Ramp group, float trim)
        {
            if (clip.Stereo16 is { } pcm) return MixStereo16(mix, group, trim, pcm);
            int n = clip.Length;
            float[] left = clip.Left, right = clip.Right ?? clip.Left;
            for (int f = 0; f < mix.Length / 2; f++)
            {
                if (_position >= n - 1)
                {
                    if (!loop || n < 2) return false;
                    _position -= n - 1;
                }
                if (_fadeStep != 0f)
                {
                    _fade += _fadeStep;
                    if (_fade <= 0f) return false;
                }
                int i = (int)_position;
                float t = (float)(_position - i);
                float g = volume * _fade * group.At(f) * trim;
                mix[2 * f] += (left[i] + (left[i + 1] - left[i]) * t) * g;
                mix[2 * f + 1] += (right[i] + (right[i + 1] - right[i]) * t) * g;
                _position += rate;
            }
            return true;
        }

        private bool MixStereo16(Span<float> mix, Ramp group, float trim, short[] pcm)
        {
            int n = pcm.Length / 2;
            for (int f = 0; f < mix.Length / 2; f++)
            {
                if (_position >= n - 1)
                {
                    if (!loop || n < 2) return false;
                    _position -= n - 1;
                }
                if (_fadeStep != 0f)
                {
                    _fade += _fadeStep;
                    if (_fade <= 0f) return false;
                }
                int i = (int)_position;
                float t = (float)(_position - i);
                float g = volume * _fade * group.At(f) * trim * SoundClip.Pcm16Scale;
                float l0 = pcm[2 * i], l1 = pcm[2 * i + 2], r0 = pcm[2 * i + 1], r1 = pcm[2 * i + 3];
                mix[2 * f] += (l0 + (l1 - l0) * t) * g;
                mix[2 * f + 1] += (r0 + (r1 - r0) * t) * g;
                _position += rate;
            }
            return true;
        }
    }

    /// <summary>One loop of the music player, with an equal-power fade in or out.</summary>
    private sealed class Deck(string name, SoundClip clip) : IDisposable
    {
        private LoopReader? _reader;
        private bool _readerOpened;
        private int _position;
        private float _level;
        private float _step;

        public string Name { get; } = name;

        public float Target { get; private set; }

        public void FadeTo(float target, double seconds)
        {
            Target = target;
            _step = (target - _level) / Math.Max(1, Audio.Mix.Samples(seconds));
        }

        /// <summary>Adds the loop into the block; false once it has faded out.</summary>
        public bool Mix(Span<float> mix, Ramp group, float trim)
        {
            float[] left = clip.Left, right = clip.Right ?? clip.Left;
            short[]? pcm = clip.Stereo16;
            if (clip.IsStreamed && !_readerOpened)
            {
                _readerOpened = true;
                _reader = clip.OpenReader();
            }
            int n = clip.Length;
            for (int f = 0; f < mix.Length / 2; f++)
            {
                if (_level != Target)
                {
                    _level += _step;
                    if ((_step > 0f && _level >= Target) || (_step < 0f && _level <= Target)) _level = Target;
                }
                float g = MathF.Sin(_level * MathF.PI / 2f) * group.At(f) * trim;
                if (clip.IsStreamed)
                {
                    // a loop whose file could not be opened keeps its place in silence
                    if (_reader is not null)
                    {
                        _reader.Read(_position, out short l, out short r);
                        g *= SoundClip.Pcm16Scale;
                        mix[2 * f] += l * g;
                        mix[2 * f + 1] += r * g;
                    }
                }
                else if (pcm is not null)
                {
                    g *= SoundClip.Pcm16Scale;
                    mix[2 * f] += pcm[2 * _position] * g;
                    mix[2 * f + 1] += pcm[2 * _position + 1] * g;
                }
                else
                {
                    mix[2 * f] += left[_position] * g;
                    mix[2 * f + 1] += right[_position] * g;
                }
                if (++_position >= n) _position = 0;
            }
            return Target > 0f || _level > 0f;
        }

        public void Dispose() => _reader?.Dispose();
    }
}
