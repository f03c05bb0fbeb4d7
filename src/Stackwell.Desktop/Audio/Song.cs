namespace Stackwell.Desktop.Audio;

/// <summary>A stereo pair of buffers that wraps writes past its end back to the start.</summary>
internal sealed class StereoBus
{
    public StereoBus(int length)
    {
        Left = new float[length];
        Right = new float[length];
    }

    public float[] Left { get; }

    public float[] Right { get; }

    public int Length => Left.Length;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Add(int index, double left, double right)
    {
        int i = index < Left.Length ? index : index % Left.Length;
        Left[i] += (float)left;
        Right[i] += (float)right;
    }

    /// <summary>Constant-power gains for a pan from −1 (left) to 1 (right); the centre gives 1 on both sides.</summary>
    public static (double Left, double Right) Pan(double pan)
    {
        double a = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
        return (Math.Cos(a) * Math.Sqrt(2), Math.Sin(a) * Math.Sqrt(2));
    }
}

/// <summary>
/// A loop timeline measured in beats. Everything written into it wraps past the end back to
/// the start, so ringing notes and echoes carry over the seam and the loop is gapless.
/// </summary>
internal sealed class Song
{
    public Song(double bpm, int bars, int beatsPerBar = 4)
    {
        Bpm = bpm;
        Bars = bars;
        BeatsPerBar = beatsPerBar;
        Tonal = new StereoBus(Mix.Samples(bars * beatsPerBar * SecondsPerBeat));
        Drums = new StereoBus(Tonal.Length);
    }

    public double Bpm { get; }
    public int Bars { get; }
    public int BeatsPerBar { get; }
    public double SecondsPerBeat => 60 / Bpm;

    /// <summary>Pitched instruments; gets the echo.</summary>
    public StereoBus Tonal { get; }

    /// <summary>Percussion; kept dry so the beat stays tight.</summary>
    public StereoBus Drums { get; }


    public int SampleAt(double beat) => Mix.Samples(beat * SecondsPerBeat);

    public double Seconds(double beats) => beats * SecondsPerBeat;

    /// <summary>Parses a melody like "E5:1 G5:0.5 r:0.5" (note or rest, colon, length in beats).</summary>
    public static IEnumerable<(double Beat, double Beats, int Midi)> Melody(string notes, double startBeat = 0)
    {
        double beat = startBeat;
        foreach (string token in notes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = token.IndexOf(':');
            if (colon < 0) throw new FormatException($"Melody token '{token}' needs a length after ':'.");
            string pitch = token[..colon];
            double beats = double.Parse(token[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            if (pitch != "r") yield return (beat, beats, NoteNumber(pitch));
            beat += beats;
        }
    }

    /// <summary>MIDI number of a note name such as "C4", "F#3" or "Bb2" (A4 = 69).</summary>
    public static int NoteNumber(string name)
    {
        int pc = PitchClass(name, out int used);
        int octave = int.Parse(name[used..], System.Globalization.CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + pc;
    }

    /// <summary>
    /// Triad for a chord symbol ("C", "Am", "F#m"), voiced so every tone sits in
    /// [<paramref name="lowest"/>, <paramref name="lowest"/> + 12). Returns the bass root separately.
    /// </summary>
    public static (int[] Tones, int Root) Chord(string symbol, int lowest)
    {
        int pc = PitchClass(symbol, out int used);
        bool minor = symbol[used..] == "m";
        if (!minor && used != symbol.Length) throw new FormatException($"Unknown chord '{symbol}'.");
        int[] intervals = minor ? [0, 3, 7] : [0, 4, 7];
        var tones = intervals.Select(i => IntoOctave(pc + i, lowest)).Order().ToArray();
        return (tones, pc);
    }

    /// <summary>Moves pitch class <paramref name="pc"/> into the octave starting at <paramref name="lowest"/>.</summary>
    public static int IntoOctave(int pc, int lowest) => lowest + ((pc - lowest) % 12 + 12) % 12;

    /// <summary>Buffer index for a sample position that may run past the loop end.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public int Wrap(int index) => index < Tonal.Length ? index : index % Tonal.Length;

    private static int PitchClass(string name, out int used)
    {
        int pc = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"Bad note name '{name}'."),
        };
        used = 1;
        if (name.Length > 1 && name[1] == '#') { pc++; used = 2; }
        else if (name.Length > 1 && name[1] == 'b') { pc--; used = 2; }
        return (pc + 12) % 12;
    }
}
