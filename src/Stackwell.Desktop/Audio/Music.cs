using static Stackwell.Desktop.Audio.Instruments;

namespace Stackwell.Desktop.Audio;

/// <summary>
/// The two background loops, composed note by note in stereo. The menu's is slow and warm
/// (F major, electric piano, marimba, brushes); the game's drives (D minor, saw bass, four on the
/// floor, a square lead and the factory's clank), so the two never sound alike.
/// </summary>
internal static class Music
{
    private static readonly Dictionary<string, Func<Song>> Songs = new(StringComparer.Ordinal)
    {
        ["music_menu"] = Menu,
        ["music_game"] = Game,
    };

    public static IReadOnlyCollection<string> Names { get; } = Songs.Keys.ToArray();

    /// <summary>Mono fold-down of a loop (for tools that want one channel).</summary>
    public static bool TryRender(string name, out float[] samples)
    {
        if (!TryRenderStereo(name, out var left, out var right))
        {
            samples = [];
            return false;
        }
        samples = new float[left.Length];
        for (int i = 0; i < left.Length; i++) samples[i] = 0.5f * (left[i] + right[i]);
        return true;
    }

    public static bool TryRenderStereo(string name, out float[] left, out float[] right)
    {
        if (!Songs.TryGetValue(name, out var compose))
        {
            left = right = [];
            return false;
        }
        (left, right) = Master(compose());
        return true;
    }

    // Rootless jazz voicings, so the keys sit in one warm octave and move by small steps.
    private static readonly Dictionary<string, int[]> Voicings = new(StringComparer.Ordinal)
    {
        ["Fmaj7"] = [57, 60, 64, 67],
        ["Dm7"] = [53, 57, 60, 64],
        ["Bbmaj7"] = [57, 60, 62, 65],
        ["C7sus"] = [58, 62, 65, 67],
        ["C7"] = [58, 62, 64, 67],
        ["Am7"] = [55, 60, 64, 67],
        ["Gm7"] = [53, 57, 58, 62],
    };

    private static readonly Dictionary<string, int> Roots = new(StringComparer.Ordinal)
    {
        ["Fmaj7"] = 41, ["Dm7"] = 38, ["Bbmaj7"] = 34, ["C7sus"] = 36, ["C7"] = 36, ["Am7"] = 45, ["Gm7"] = 43,
    };

    /// <summary>Slow and warm: F major, 92 bpm, electric piano comping under a marimba tune, brushed kit.</summary>
    private static Song Menu()
    {
        var song = new Song(bpm: 92, bars: 16);
        var noise = new Noise(901);
        // one or two chords a bar (two: each takes half)
        string[][] bars =
        [
            ["Fmaj7"], ["Dm7"], ["Bbmaj7"], ["C7sus", "C7"], ["Fmaj7"], ["Am7"], ["Bbmaj7"], ["Gm7", "C7"],
            ["Dm7"], ["Am7"], ["Bbmaj7"], ["Am7"], ["Gm7"], ["Am7"], ["Bbmaj7"], ["C7sus", "C7"],
        ];

        for (int bar = 0; bar < bars.Length; bar++)
        {
            double b0 = bar * 4;
            var chords = bars[bar];
            bool lift = bar >= 8;
            if (chords.Length == 1)
            {
                // a lazy comp: on the one, a ghost on the and of two, a push on the and of three
                Comp(song, b0, 1.5, chords[0], 0.13);
                Comp(song, b0 + 1.5, 0.5, chords[0], 0.06);
                Comp(song, b0 + 2.5, 1.5, chords[0], 0.1);
                int root = Roots[chords[0]];
                SubBass(song, b0, 2.5, root, 0.42);
                SubBass(song, b0 + 2.5, 1, root + 7, 0.34);
                SubBass(song, b0 + 3.5, 0.5, root + 12, 0.28);
            }
            else
            {
                Comp(song, b0, 1.5, chords[0], 0.13);
                Comp(song, b0 + 2, 2, chords[1], 0.12);
                SubBass(song, b0, 2, Roots[chords[0]], 0.42);
                SubBass(song, b0 + 2, 2, Roots[chords[1]], 0.4);
            }
            if (lift)
                foreach (int tone in Voicings[chords[0]])
                    Pad(song, b0, 3.9, tone + 12, 0.022);

            // brushes: shaker on the eighths leaning right, rim on two and four leaning left
            for (int e = 0; e < 8; e++)
                Hat(song, b0 + e * 0.5, e % 2 == 1 ? 0.11 : 0.06, noise, 0.45, attack: 0.01, tau: 0.03);
            Rim(song, b0 + 1, 0.22, noise, -0.3);
            Rim(song, b0 + 3, 0.22, noise, -0.3);
            if (lift)
            {
                Kick(song, b0, 0.38, tau: 0.12);
                Kick(song, b0 + 2.5, 0.28, tau: 0.12);
            }
        }

        const string tune =
            "A5:1 C6:0.5 A5:0.5 G5:1 F5:1 " +
            "E5:1.5 F5:0.5 A5:2 " +
            "D6:1 C6:0.5 Bb5:0.5 A5:1 F5:1 " +
            "G5:3 r:1 " +
            "A5:1 C6:0.5 A5:0.5 G5:1 F5:1 " +
            "E5:1 G5:1 C6:1 E6:1 " +
            "D6:1.5 C6:0.5 A5:1 F5:1 " +
            "G5:1 A5:0.5 Bb5:0.5 C6:1 E5:1 " +
            "F5:1 A5:1 D6:1.5 C6:0.5 " +
            "C6:1 E6:1 C6:1 A5:1 " +
            "Bb5:1 D6:1 F6:1 E6:0.5 D6:0.5 " +
            "C6:3 r:1 " +
            "Bb5:1 A5:0.5 G5:0.5 F5:1 G5:1 " +
            "A5:1 G5:0.5 E5:0.5 C5:1 E5:1 " +
            "F5:1 G5:1 A5:1 D6:1 " +
            "C6:2 G5:1 E5:1";
        foreach (var (beat, beats, midi) in Song.Melody(tune))
        {
            // long notes are played as a soft tremolo roll, the way a marimba holds a note
            Marimba(song, beat, midi, 0.3, -0.15);
            for (double roll = 0.5; roll < beats - 0.01; roll += 0.5)
                Marimba(song, beat + roll, midi, 0.13, -0.15);
        }
        return song;
    }

    private static void Comp(Song song, double beat, double beats, string chord, double gain)
    {
        int[] tones = Voicings[chord];
        for (int i = 0; i < tones.Length; i++)
            // a slight roll from the bottom up, spread across the field
            Keys(song, beat + i * 0.012, beats, tones[i], gain, -0.4 + 0.8 * i / (tones.Length - 1));
    }

    /// <summary>Driving: D minor, 132 bpm, sixteenth-note saw bass, four on the floor, offbeat stabs, a square lead.</summary>
    private static Song Game()
    {
        var song = new Song(bpm: 132, bars: 16);
        var noise = new Noise(902);
        string[] chords =
        [
            "Dm", "Bb", "C", "Dm", "Dm", "Bb", "Gm", "A",
            "Bb", "C", "Dm", "Dm", "Bb", "C", "A", "A",
        ];
        int[] bassPattern = [0, 0, 12, 0]; // per beat, in sixteenths

        for (int bar = 0; bar < chords.Length; bar++)
        {
            double b0 = bar * 4;
            var (tones, root) = Song.Chord(chords[bar], 62);
            int bass = Song.IntoOctave(root, 33);
            for (int s = 0; s < 16; s++)
            {
                // the last beat of every second bar walks up to the next root
                int step = bassPattern[s % 4];
                if (bar % 2 == 1 && s >= 12) step = s switch { 12 => 0, 13 => 3, 14 => 5, _ => 7 };
                SawBass(song, b0 + s * 0.25, 0.25, bass + step, s % 4 == 0 ? 0.36 : 0.26, s % 4 == 0 ? 1.0 : 0.55);
            }
            Stab(song, b0 + 1.5, tones, 0.07);
            Stab(song, b0 + 3.5, tones, 0.06);
            if (bar >= 8)
                foreach (int tone in tones)
                    Pad(song, b0, 3.9, tone - 12, 0.025);

            for (int beat = 0; beat < 4; beat++) Kick(song, b0 + beat, 0.62);
            Clap(song, b0 + 1, 0.32, noise);
            Clap(song, b0 + 3, 0.32, noise);
            for (int s = 0; s < 16; s++)
                Hat(song, b0 + s * 0.25, s % 4 == 2 ? 0.2 : s % 2 == 1 ? 0.07 : 0.1, noise, 0.35);
            if (bar % 2 == 1) Clank(song, b0 + 3.75, 0.3, -0.45);
            if (bar == 15)
                for (int s = 0; s < 4; s++) Snare(song, b0 + 3 + s * 0.25, 0.12 + 0.05 * s, noise, 0.1);
        }

        const string riff =
            "D5:0.5 F5:0.5 A5:0.5 F5:0.5 D5:0.5 F5:0.5 A5:1 " +
            "Bb5:0.75 A5:0.75 F5:0.5 D5:1 F5:1 " +
            "C5:0.5 E5:0.5 G5:0.5 E5:0.5 C6:1 G5:1 " +
            "A5:1.5 G5:0.5 F5:0.5 E5:0.5 D5:1 " +
            "D5:0.5 F5:0.5 A5:0.5 F5:0.5 D6:1 C6:1 " +
            "Bb5:0.75 A5:0.75 G5:0.5 F5:1 D5:1 " +
            "G5:0.5 Bb5:0.5 D6:1 C6:0.5 Bb5:0.5 A5:1 " +
            "C#6:1.5 A5:0.5 E5:1 r:1";
        foreach (var (beat, beats, midi) in Song.Melody(riff))
            Lead(song, beat, beats, midi, 0.17, Wave.SoftSquare, 2600, -0.1);

        // the second half sings over the riff's chords, a little brighter
        const string theme =
            "F5:1 Bb5:1 D6:1.5 C6:0.5 " +
            "E5:1 G5:1 C6:1.5 Bb5:0.5 " +
            "A5:1.5 F5:0.5 D5:1 F5:1 " +
            "A5:3 r:1 " +
            "D6:1 C6:0.5 Bb5:0.5 F5:1 Bb5:1 " +
            "E6:1 D6:0.5 C6:0.5 G5:1 C6:1 " +
            "C#6:1 E6:1 A5:1 E5:1 " +
            "A5:0.5 C#6:0.5 E6:0.5 G6:0.5 E6:0.5 C#6:0.5 A5:1";
        foreach (var (beat, beats, midi) in Song.Melody(theme, startBeat: 32))
        {
            Lead(song, beat, beats, midi, 0.15, Wave.Saw, 3200, -0.1);
            Lead(song, beat, beats, midi - 12, 0.06, Wave.Triangle, 2000, 0.25);
        }
        return song;
    }

    /// <summary>
    /// Ping-pong echo and a small room on the tonal bus, the drums dry on top, then one level for both loops.
    /// The echo reads round the loop and the room runs twice, so the tails wrap into the start.
    /// </summary>
    private static (float[] Left, float[] Right) Master(Song song)
    {
        var tonal = song.Tonal;
        var drums = song.Drums;
        int n = tonal.Length;
        int delay = song.SampleAt(0.75); // dotted eighth
        var left = new float[n];
        var right = new float[n];
        for (int i = 0; i < n; i++)
        {
            int d1 = ((i - delay) % n + n) % n;
            int d2 = ((i - 2 * delay) % n + n) % n;
            float mono1 = 0.5f * (tonal.Left[d1] + tonal.Right[d1]);
            float mono2 = 0.5f * (tonal.Left[d2] + tonal.Right[d2]);
            left[i] = tonal.Left[i] + 0.2f * mono1;
            right[i] = tonal.Right[i] + 0.13f * mono2;
        }
        Room.Apply(left, right, wet: 0.14f);
        for (int i = 0; i < n; i++)
        {
            left[i] += drums.Left[i];
            right[i] += drums.Right[i];
        }
        Mix.RemoveDc(left);
        Mix.RemoveDc(right);

        // one loudness for both loops, never above the peak limit
        const double targetRms = 0.2;
        double rms = Math.Sqrt((Mix.Rms(left) * Mix.Rms(left) + Mix.Rms(right) * Mix.Rms(right)) / 2);
        float peak = Math.Max(Mix.Peak(left), Mix.Peak(right));
        if (rms > 0 && peak > 0)
        {
            double gain = Math.Min(targetRms / rms, 0.9 / peak);
            Mix.Scale(left, gain);
            Mix.Scale(right, gain);
        }
        return (left, right);
    }
}
