using static Stackwell.Desktop.Audio.Instruments;

namespace Stackwell.Desktop.Audio;

/// <summary>The two background loops, composed note by note.</summary>
internal static class Music
{
    private static readonly Dictionary<string, Func<Song>> Songs = new(StringComparer.Ordinal)
    {
        ["music_menu"] = Menu,
        ["music_game"] = Game,
    };

    public static IReadOnlyCollection<string> Names { get; } = Songs.Keys.ToArray();

    public static bool TryRender(string name, out float[] samples)
    {
        if (!Songs.TryGetValue(name, out var compose))
        {
            samples = [];
            return false;
        }
        samples = Master(compose());
        return true;
    }

    public static bool TryRenderStereo(string name, out float[] left, out float[] right)
    {
        if (!TryRender(name, out left))
        {
            right = [];
            return false;
        }
        right = left;
        return true;
    }

    /// <summary>Calm and cheerful: C major, 96 bpm, arpeggiated keys under a singing lead.</summary>
    private static Song Menu()
    {
        var song = new Song(bpm: 96, bars: 8);
        var noise = new Noise(901);
        string[] chords = ["C", "Am", "F", "G", "C", "Am", "Dm", "G"];
        int[] arp = [0, 1, 2, 3, 2, 1, 0, 1]; // chord tone indices per eighth; 3 = root an octave up

        for (int bar = 0; bar < chords.Length; bar++)
        {
            double b0 = bar * 4;
            var (tones, root) = Song.Chord(chords[bar], 55);
            int[] arpTones = [.. tones, tones[0] + 12];
            for (int e = 0; e < 8; e++)
                Pluck(song, b0 + e * 0.5, arpTones[arp[e]], 0.16, 0.3);
            foreach (int tone in tones)
                Pad(song, b0, 3.8, tone, 0.045);

            int bass = Song.IntoOctave(root, 36);
            Bass(song, b0, 2, bass, 0.42);
            Bass(song, b0 + 2, 1.5, bass + 7, 0.36);
            Bass(song, b0 + 3.5, 0.5, bass + 12, 0.3);

            Kick(song, b0, 0.45);
            Kick(song, b0 + 2, 0.35);
            Snare(song, b0 + 1, 0.1, noise);
            Snare(song, b0 + 3, 0.1, noise);
            for (int e = 0; e < 4; e++)
                Hat(song, b0 + e + 0.5, 0.12, noise, attack: 0.012, tau: 0.03);
        }

        const string melody =
            "E5:1 G5:1 C6:1.5 G5:0.5 " +
            "A5:1.5 G5:0.5 E5:2 " +
            "F5:1 A5:1 C6:1 A5:1 " +
            "G5:3 r:1 " +
            "E5:1 G5:1 C6:1 D6:1 " +
            "E6:1.5 D6:0.5 C6:2 " +
            "D6:1 C6:1 A5:1 F5:1 " +
            "G5:1.5 F5:0.5 D5:2";
        foreach (var (beat, beats, midi) in Song.Melody(melody))
            Lead(song, beat, beats, midi, 0.26, Wave.Triangle, 3500);
        return song;
    }

    /// <summary>Upbeat and driving: A minor, 140 bpm, eighth-note bass and offbeat stabs.</summary>
    private static Song Game()
    {
        var song = new Song(bpm: 140, bars: 16);
        var noise = new Noise(902);
        string[] chords =
        [
            "Am", "F", "C", "G", "Am", "F", "C", "G",
            "F", "G", "Em", "Am", "F", "G", "Am", "E",
        ];
        int[] bassPattern = [0, 0, 12, 0, 0, 0, 12, 7];

        for (int bar = 0; bar < chords.Length; bar++)
        {
            double b0 = bar * 4;
            var (tones, root) = Song.Chord(chords[bar], 57);
            for (int beat = 0; beat < 4; beat++)
                foreach (int tone in tones)
                    Pluck(song, b0 + beat + 0.5, tone, 0.07, 0.09);
            foreach (int tone in tones)
                Pad(song, b0, 3.9, tone - 12, 0.03);

            int bass = Song.IntoOctave(root, 33);
            for (int e = 0; e < 8; e++)
                Bass(song, b0 + e * 0.5, 0.5, bass + bassPattern[e], e % 2 == 0 ? 0.4 : 0.32);

            Kick(song, b0, 0.6);
            Kick(song, b0 + 2, 0.55);
            if (bar % 2 == 1) Kick(song, b0 + 2.5, 0.4);
            Snare(song, b0 + 1, 0.3, noise);
            Snare(song, b0 + 3, 0.3, noise);
            if (bar % 8 == 7)
            {
                Snare(song, b0 + 3.5, 0.22, noise);
                Snare(song, b0 + 3.75, 0.26, noise);
            }
            for (int e = 0; e < 8; e++)
                Hat(song, b0 + e * 0.5, e % 2 == 1 ? 0.2 : 0.11, noise);
        }

        const string melody =
            "A4:0.5 C5:0.5 E5:1 D5:0.5 C5:0.5 E5:1 " +
            "F5:0.5 E5:0.5 C5:1 A4:1 C5:1 " +
            "G4:0.5 C5:0.5 E5:1 G5:1 E5:1 " +
            "D5:1.5 B4:0.5 G4:1 r:1 " +
            "A4:0.5 C5:0.5 E5:1 A5:1 G5:0.5 E5:0.5 " +
            "F5:1 A5:1 G5:0.5 F5:0.5 E5:1 " +
            "E5:0.5 G5:0.5 C6:1 B5:0.5 A5:0.5 G5:1 " +
            "D5:1 G5:1 B5:1.5 r:0.5 " +
            "C6:1 A5:0.5 F5:0.5 A5:1 C6:1 " +
            "B5:1 G5:0.5 D5:0.5 G5:1 B5:1 " +
            "G5:1 E5:0.5 B4:0.5 E5:1 G5:1 " +
            "A5:2 E5:1 C5:1 " +
            "F5:0.5 G5:0.5 A5:1 C6:1 A5:1 " +
            "G5:0.5 A5:0.5 B5:1 D6:1 B5:1 " +
            "C6:1 B5:0.5 A5:0.5 E5:1 A5:1 " +
            "G#5:1 E5:0.5 D5:0.5 B4:1 G#4:1";
        foreach (var (beat, beats, midi) in Song.Melody(melody))
            Lead(song, beat, beats, midi, 0.2, Wave.SoftSquare, 2400);
        return song;
    }

    /// <summary>Echo on the tonal bus (circular, so the tail wraps into the start), sum, level.</summary>
    private static float[] Master(Song song)
    {
        float[] tonal = song.Tonal;
        float[] drums = song.Drums;
        int n = tonal.Length;
        int delay = song.SampleAt(0.75); // dotted eighth
        var output = new float[n];
        for (int i = 0; i < n; i++)
        {
            int d1 = (i - delay + n) % n;
            int d2 = (i - 2 * delay + 2 * n) % n;
            output[i] = tonal[i] + 0.22f * tonal[d1] + 0.08f * tonal[d2] + drums[i];
        }
        Mix.RemoveDc(output);
        float peak = Mix.Peak(output);
        if (peak > 0) Mix.Scale(output, 0.85 / peak);
        return output;
    }
}
