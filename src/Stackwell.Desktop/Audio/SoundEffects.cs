/*
 * Synthesises short mono sound effects from code, looked up by name. TryRender finds the recipe,
 * calls its render method and passes the resulting buffer with the recipe's loudness to
 * Mix.FinishEffect. Each render method allocates its own buffer and layers tones, thuds, grains,
 * chimes and noise bands into it through the Voice helpers, with start times and lengths in
 * seconds. No buffer or noise source is shared between effects, but within one effect the layers
 * draw from the same Noise in turn, so inserting or reordering draws can change the later ones.
 */
using static Stackwell.Desktop.Audio.Voice;

namespace Stackwell.Desktop.Audio;

/// <summary>
/// One-shot sound effects. Everything is kept soft (sines, low-passed noise, few sharp edges)
/// because most of these fire many times a minute.
/// </summary>
internal static class SoundEffects
{
    /// <summary>
    /// Holds the render method as a delegate, so building the table synthesises nothing; the work
    /// happens when TryRender invokes it.
    /// </summary>
    private readonly record struct Recipe(Func<float[]> Render, double Loudness);

    // Loudness is relative to a common windowed RMS; frequent tiny sounds sit lower.
    private static readonly Dictionary<string, Recipe> Recipes = new(StringComparer.Ordinal)
    {
        ["land_soft"] = new(LandSoft, 0.8),
        ["land_hard"] = new(LandHard, 1.0),
        ["step"] = new(Step, 0.35),
        ["jump"] = new(Jump, 0.7),
        ["land_player"] = new(LandPlayer, 0.6),
        ["head_break"] = new(HeadBreak, 0.9),
        ["crush"] = new(Crush, 1.0),
        ["coin"] = new(Coin, 0.75),
        ["explosion"] = new(Explosion, 1.2),
        ["fuse"] = new(Fuse, 0.55),
        ["radio"] = new(Radio, 0.7),
        ["drone"] = new(Drone, 0.7),
        ["conveyor_block"] = new(ConveyorBlock, 0.75),
        ["line_clear"] = new(LineClear, 0.85),
        ["crane"] = new(Crane, 0.8),
        ["belt_drop"] = new(BeltDrop, 0.7),
        ["ui_click"] = new(UiClick, 0.5),
        ["purchase"] = new(Purchase, 0.85),
        ["ui_focus"] = new(UiFocus, 0.35),
        ["ui_back"] = new(UiBack, 0.45),
        ["ui_denied"] = new(UiDenied, 0.55),
        ["death"] = new(Death, 0.85),
        ["light_break"] = new(LightBreak, 0.7),
        ["train"] = new(Train, 0.8),
        ["land_heavy"] = new(LandHeavy, 1.1),
        ["coin_burst"] = new(CoinBurst, 0.7),
        ["bump"] = new(Bump, 0.4),
    };

    /// <summary>
    /// Must stay below Recipes: static initialisers run in textual order, and above it this one
    /// would read a null dictionary and fail the type's initialisation.
    /// </summary>
    public static IReadOnlyCollection<string> Names { get; } = Recipes.Keys.ToArray();

    /// <summary>
    /// Renders afresh on every call and caches nothing, so a caller that plays a sound often should
    /// keep the result. Names match by exact case, and a null name throws from the dictionary
    /// lookup.
    /// </summary>
    public static bool TryRender(string name, out float[] samples)
    {
        if (!Recipes.TryGetValue(name, out var recipe))
        {
            // An unknown name yields an empty array rather than null, so the out value can be read
            // even after false.
            samples = [];
            return false;
        }
        // Loudness comes in only after all layers are mixed: tune the gains inside a recipe to
        // balance its layers, and the table to balance one effect against another.
        samples = Mix.FinishEffect(recipe.Render(), recipe.Loudness);
        return true;
    }

    /// <summary>
    /// A new array is all zeros, which is the silence the layers are added to. The length given
    /// here has to cover the latest layer's start plus its duration.
    /// </summary>
    private static float[] Buffer(double seconds) => new float[Mix.Samples(seconds)];

    private static float[] LandSoft()
    {
        var b = Buffer(0.28);
        var noise = new Noise(101);
        Thud(b, 0, 150, 60, 0.055, 1.0);
        NoiseBand(b, noise, 0, 0.12, 60, 700, t => Envelope.Hit(t, 0.002, 0.025), 0.9);
        return b;
    }

    private static float[] LandHard()
    {
        var b = Buffer(0.4);
        var noise = new Noise(102);
        Thud(b, 0, 120, 42, 0.09, 1.0);
        Tone(b, 0, 0.25, t => Envelope.Glide(t, 0.1, 240, 110), t => Envelope.Hit(t, 0.002, 0.04), Wave.Triangle, 0.35, 900);
        // The click on top is what sells "hard".
        Grain(b, noise, 0, 0.004, 2500, 9000, 1.2);
        // Starts a millisecond after the other layers, just behind the first edge of the click.
        Tone(b, 0.001, 0.08, _ => 880, t => Envelope.Hit(t, 0.001, 0.012), Wave.Sine, 0.25);
        NoiseBand(b, noise, 0, 0.15, 80, 1200, t => Envelope.Hit(t, 0.002, 0.03), 0.7);
        return b;
    }

    /// <summary>Steel on stone: a deep thud with a ringing clank of metal over it.</summary>
    private static float[] LandHeavy()
    {
        // Longer than the other landings because the plate partials below run for 0.5 s.
        var b = Buffer(0.6);
        var noise = new Noise(121);
        Thud(b, 0, 90, 34, 0.14, 1.1);
        // inharmonic partials ring like a struck plate
        foreach (var (hz, gain) in new[] { (310.0, 0.3), (587.0, 0.22), (931.0, 0.16), (1430.0, 0.1) })
            Tone(b, 0, 0.5, _ => hz, t => Envelope.Hit(t, 0.001, 0.11), Wave.Sine, gain);
        Grain(b, noise, 0, 0.005, 1800, 7000, 1.0);
        NoiseBand(b, noise, 0, 0.2, 60, 900, t => Envelope.Hit(t, 0.002, 0.05), 0.8);
        return b;
    }

    /// <summary>A shower of small chimes, rising: coins flying out.</summary>
    private static float[] CoinBurst()
    {
        var b = Buffer(0.6);
        var noise = new Noise(122);
        int[] notes = { 79, 83, 86, 88, 91 };
        double at = 0;
        for (int i = 0; i < notes.Length; i++)
        {
            // Gain steps down as the pitch climbs, from 0.45 for the first chime to 0.29 for the
            // fifth, so the top notes don't dominate.
            Chime(b, at, MidiToHz(notes[i]), 0.06, 0.45 - i * 0.04);
            // The random part makes the spacing uneven, so the chimes scatter instead of running
            // like a scale.
            at += 0.035 + 0.02 * noise.Unit();
        }
        Grain(b, noise, 0, 0.01, 3000, 10000, 0.3);
        return b;
    }

    private static float[] Step()
    {
        var b = Buffer(0.07);
        var noise = new Noise(103);
        Grain(b, noise, 0, 0.007, 1200, 5000, 1.0);
        Thud(b, 0, 320, 200, 0.009, 0.4);
        return b;
    }

    private static float[] Jump()
    {
        var b = Buffer(0.24);
        // The pitch sweeps from 260 up to 720 Hz with a 28 Hz wobble of 3% either way.
        Tone(b, 0, 0.24,
            t => Envelope.Glide(t, 0.16, 260, 720) * (1 + 0.03 * Math.Sin(2 * Math.PI * 28 * t)),
            t => Envelope.Adsr(t, 0.14, 0.006, 0.05, 0.7, 0.09),
            Wave.SoftSquare, 0.6, 2600);
        // Sweeps 130 to 360 Hz over the same 0.16 s, half the frequency of the layer above, so it
        // gives body an octave below. It has no wobble of its own.
        Tone(b, 0, 0.2, t => Envelope.Glide(t, 0.16, 130, 360), t => Envelope.Adsr(t, 0.12, 0.005, 0.05, 0.6, 0.08), Wave.Sine, 0.4);
        return b;
    }

    private static float[] LandPlayer()
    {
        var b = Buffer(0.14);
        var noise = new Noise(105);
        Thud(b, 0, 220, 95, 0.028, 0.8);
        NoiseBand(b, noise, 0, 0.1, 150, 1400, t => Envelope.Hit(t, 0.003, 0.02), 0.8);
        return b;
    }

    private static float[] HeadBreak()
    {
        var b = Buffer(0.36);
        var noise = new Noise(106);
        Thud(b, 0, 170, 70, 0.05, 0.7);
        // A cluster of grains reads as "crunch"; they thin out and darken over time.
        double t0 = 0;
        for (int i = 0; i < 14; i++)
        {
            // Runs from 1 at the first grain to about 0.13 at the last. It drives both brightness
            // and gain: the upper band edge drops from 5000 to about 2830 Hz while the gain drops
            // from 0.9 to 0.12.
            double fade = 1 - i / 15.0;
            Grain(b, noise, t0, 0.008 + 0.006 * noise.Unit(), 500, 2500 + 2500 * fade, 0.9 * fade);
            t0 += 0.008 + 0.014 * noise.Unit();
        }
        return b;
    }

    private static float[] Crush()
    {
        var b = Buffer(0.6);
        var noise = new Noise(107);
        Thud(b, 0, 95, 38, 0.14, 1.0);
        // Squish: wobbly falling tone plus noise whose brightness closes down.
        Tone(b, 0.01, 0.4,
            t => Envelope.Glide(t, 0.35, 420, 140) * (1 + 0.08 * Math.Sin(2 * Math.PI * 17 * t)),
            t => Envelope.Adsr(t, 0.25, 0.01, 0.1, 0.6, 0.14), Wave.SoftSquare, 0.35, 1200);
        // The upper edge closes over the same 0.35 s as the tone's fall, so pitch and brightness
        // sink together.
        NoiseBand(b, noise, 0, 0.4, 100, t => Envelope.Glide(t, 0.35, 3000, 250),
            t => Envelope.Adsr(t, 0.22, 0.004, 0.08, 0.5, 0.16), 0.9);
        return b;
    }

    private static float[] Coin()
    {
        var b = Buffer(0.5);
        Chime(b, 0, MidiToHz(83), 0.05, 0.6);  // B5
        Chime(b, 0.075, MidiToHz(88), 0.14, 0.7); // E6
        return b;
    }

    private static float[] Explosion()
    {
        var b = Buffer(1.0);
        var noise = new Noise(109);
        // Dark rumble, not a white-noise blast: the cutoff falls quickly.
        NoiseBand(b, noise, 0, 1.0, 30, t => Envelope.Glide(t, 0.6, 3500, 220),
            t => Envelope.Hit(t, 0.004, 0.22), 1.0);
        Thud(b, 0, 85, 32, 0.25, 1.1);
        for (int i = 0; i < 10; i++)
        {
            // Each time is drawn independently, so grains may overlap and come in any order; the
            // gain therefore follows the time, not the loop index. A grain at 0.02 s gets about
            // 0.46 and one at 0.47 s about 0.08.
            double at = 0.02 + 0.45 * noise.Unit();
            Grain(b, noise, at, 0.006, 600, 3000, 0.5 * Math.Exp(-at / 0.25));
        }
        return b;
    }

    private static float[] Fuse()
    {
        var b = Buffer(1.0);
        var noise = new Noise(110);
        NoiseBand(b, noise, 0, 1.0, 2500, 8000,
            t => Envelope.Adsr(t, 0.92, 0.04, 0.01, 1, 0.08) * (0.75 + 0.25 * Math.Sin(2 * Math.PI * 7 * t)), 0.5);
        double at = 0.02;
        // Stops short of the 1 s buffer end so that the last 3 ms crackle still fits.
        while (at < 0.93)
        {
            Grain(b, noise, at, 0.003, 1000, 6000, 0.6 + 0.5 * noise.Unit());
            // The fixed 0.015 moves the time on even when the random draw is zero, so the loop
            // cannot stall.
            at += 0.015 + 0.05 * noise.Unit();
        }
        return b;
    }

    private static float[] Radio()
    {
        var b = Buffer(0.47);
        int[] notes = [72, 76, 79, 84, 88]; // C major climbing
        for (int i = 0; i < notes.Length; i++)
        {
            // Declared inside the loop so each lambda captures its own note, with the conversion
            // done once per note.
            double hz = MidiToHz(notes[i]);
            // Notes start every 0.08 s and last 0.07 s, which leaves a 10 ms gap between them; the
            // last one ends at 0.39 s.
            Tone(b, i * 0.08, 0.07, _ => hz, t => Envelope.Adsr(t, 0.05, 0.003, 0.02, 0.7, 0.015),
                Wave.SoftSquare, 0.45, 3000);
        }
        return b;
    }

    private static float[] Drone()
    {
        var b = Buffer(0.6);
        var noise = new Noise(112);
        // Propeller: a low saw buzz chopped by the blade rate.
        Func<double, double> chop = t => 0.6 + 0.4 * Math.Sin(2 * Math.PI * 32 * t);
        // The envelope and the chop are shared by all three layers, so they pulse in step and read
        // as one machine.
        Func<double, double> env = t => Envelope.Adsr(t, 0.5, 0.06, 0.1, 0.9, 0.1);
        Tone(b, 0, 0.6, t => 118 + 6 * Math.Sin(2 * Math.PI * 3 * t), t => env(t) * chop(t), Wave.Saw, 0.5, 1100);
        // Both the centre and the wobble are double those of the saw (236 and 12 against 118 and
        // 6), so the two stay exactly an octave apart through the whole wobble.
        Tone(b, 0, 0.6, t => 236 + 12 * Math.Sin(2 * Math.PI * 3 * t), t => env(t) * chop(t), Wave.Triangle, 0.2);
        NoiseBand(b, noise, 0, 0.6, 200, 2000, t => env(t) * chop(t), 0.3);
        return b;
    }

    private static float[] ConveyorBlock()
    {
        var b = Buffer(0.4);
        var noise = new Noise(113);
        Tone(b, 0, 0.28, t => Envelope.Glide(t, 0.25, 90, 150),
            t => Envelope.Adsr(t, 0.22, 0.03, 0.05, 0.8, 0.05) * (0.7 + 0.3 * Math.Sin(2 * Math.PI * 24 * t)),
            Wave.Saw, 0.45, 800);
        // Clack: two quick knocks, like a block settling onto the rollers.
        for (int k = 0; k < 2; k++)
        {
            // Knocks fall at 0.27 and 0.315 s. The first overlaps the last 10 ms of the motor
            // tone, so there is no hole between them, and the second ends at 0.385 s, inside the
            // buffer.
            double at = 0.27 + k * 0.045;
            double g = k == 0 ? 1.0 : 0.6;
            Grain(b, noise, at, 0.004, 1500, 7000, 0.9 * g);
            Tone(b, at, 0.07, _ => 660, t => Envelope.Hit(t, 0.001, 0.014), Wave.Triangle, 0.5 * g);
        }
        return b;
    }

    private static float[] LineClear()
    {
        var b = Buffer(0.62);
        var noise = new Noise(114);
        int[] notes = [72, 76, 79, 84, 88]; // same climb as radio, played an octave higher
        for (int i = 0; i < notes.Length; i++)
            Chime(b, i * 0.065, MidiToHz(notes[i] + 12), 0.07 + 0.03 * i, 0.45);
        for (int i = 0; i < 18; i++)
        {
            // Sparkles land at random times across the climb, and later ones are quieter: 0.34 at
            // 0.03 s, about 0.18 at 0.48 s.
            double at = 0.03 + 0.45 * noise.Unit();
            Grain(b, noise, at, 0.004, 6000, 12000, 0.35 * (1 - at));
        }
        return b;
    }

    private static float[] Crane()
    {
        var b = Buffer(0.5);
        var noise = new Noise(115);
        Func<double, double> env = t => Envelope.Adsr(t, 0.3, 0.04, 0.05, 0.85, 0.05);
        Tone(b, 0, 0.36, t => Envelope.Glide(t, 0.3, 300, 430), env, Wave.Saw, 0.35, 1800);
        // Glides at twice the saw's frequency from start to end, which keeps it an octave above;
        // change both glides together. The clank begins at 0.36 s, just as these two stop, and its
        // partials end exactly at the buffer's 0.5 s.
        Tone(b, 0, 0.36, t => Envelope.Glide(t, 0.3, 600, 860), env, Wave.Sine, 0.15);
        // Clank: inharmonic partials read as metal.
        double clank = 0.36;
        Grain(b, noise, clank, 0.005, 1500, 8000, 0.8);
        foreach (var (hz, g) in new[] { (523.0, 0.45), (1231.0, 0.3), (1873.0, 0.2) })
            Tone(b, clank, 0.14, _ => hz, t => Envelope.Hit(t, 0.001, 0.035), Wave.Sine, g);
        return b;
    }

    private static float[] BeltDrop()
    {
        var b = Buffer(0.3);
        var noise = new Noise(116);
        // Half a sine over 0.16 s drives both brightness and level: the upper edge goes from 600
        // to 3100 Hz at 0.08 s and back. The Min holds the phase at its end, because past it the
        // sine would turn negative.
        NoiseBand(b, noise, 0, 0.16, 200, t => 600 + 2500 * Math.Sin(Math.PI * Math.Min(t / 0.16, 1)),
            t => Math.Sin(Math.PI * Math.Min(t / 0.16, 1)), 0.5);
        // Enters 20 ms before the whoosh has ended, so the drop grows out of it.
        Tone(b, 0.14, 0.15, t => Envelope.Glide(t, 0.05, 520, 170), t => Envelope.Hit(t, 0.002, 0.025), Wave.Sine, 0.9);
        return b;
    }

    /// <summary>The focus moving to another button: a tick lighter than the click, so browsing stays quiet.</summary>
    private static float[] UiFocus()
    {
        var b = Buffer(0.05);
        // The two ticks are an octave apart, 2350 over 1175 Hz.
        Tone(b, 0, 0.035, _ => 2350, t => Envelope.Hit(t, 0.0008, 0.0045), Wave.Triangle, 0.6, 6000);
        Tone(b, 0, 0.035, _ => 1175, t => Envelope.Hit(t, 0.0008, 0.006), Wave.Sine, 0.3);
        return b;
    }

    /// <summary>Going back or closing: two soft notes falling a fourth.</summary>
    private static float[] UiBack()
    {
        var b = Buffer(0.16);
        Tone(b, 0, 0.07, _ => MidiToHz(88), t => Envelope.Adsr(t, 0.035, 0.002, 0.02, 0.6, 0.03), Wave.Triangle, 0.5, 5000);
        // Starts at 0.055 s, while the first note still has 15 ms to run, so the two join up. Note
        // 83 is five semitones below 88, which is the fourth.
        Tone(b, 0.055, 0.1, _ => MidiToHz(83), t => Envelope.Adsr(t, 0.04, 0.002, 0.03, 0.5, 0.05), Wave.Triangle, 0.5, 4000);
        return b;
    }

    /// <summary>A refused purchase: a low, muffled double buzz, clearly "no" but never harsh.</summary>
    private static float[] UiDenied()
    {
        var b = Buffer(0.26);
        // The buzzes sit end to end, 0 to 0.11 s and 0.11 to 0.22 s, so only the envelope's fade
        // separates them.
        for (int k = 0; k < 2; k++)
            Tone(b, k * 0.11, 0.11, _ => 155, t => Envelope.Adsr(t, 0.07, 0.004, 0.02, 0.8, 0.025), Wave.SoftSquare, 0.6, 900);
        return b;
    }

    /// <summary>A refused move: a dull, muffled knock, low and short so repeating it never nags.</summary>
    private static float[] Bump()
    {
        var b = Buffer(0.1);
        var noise = new Noise(121);
        Thud(b, 0, 210, 110, 0.02, 1.0);
        NoiseBand(b, noise, 0, 0.05, 80, 600, t => Envelope.Hit(t, 0.002, 0.012), 0.5);
        return b;
    }

    private static float[] UiClick()
    {
        var b = Buffer(0.05);
        var noise = new Noise(117);
        Tone(b, 0, 0.05, _ => 1600, t => Envelope.Hit(t, 0.0005, 0.004), Wave.Sine, 0.7);
        // At 1.5 ms this is just the contact edge; the tone above carries the pitch.
        Grain(b, noise, 0, 0.0015, 3000, 10000, 0.6);
        return b;
    }

    private static float[] Purchase()
    {
        var b = Buffer(0.85);
        var noise = new Noise(118);
        // "Ka": drawer clunk; "ching": bright bell; coins rattling underneath.
        Grain(b, noise, 0, 0.006, 800, 5000, 0.7);
        Thud(b, 0, 200, 110, 0.03, 0.4);
        int[] notes = [76, 79, 84];
        for (int i = 0; i < notes.Length; i++)
            Chime(b, 0.05 + i * 0.06, MidiToHz(notes[i]), 0.06, 0.4);
        // Both bell notes strike together at 0.24 s, after the run at 0.05, 0.11 and 0.17 s, and
        // the coins start from 0.25 s so they don't cover the strike.
        Chime(b, 0.24, MidiToHz(96), 0.2, 0.45);
        Chime(b, 0.24, MidiToHz(100), 0.18, 0.3);
        for (int i = 0; i < 8; i++)
            Grain(b, noise, 0.25 + 0.3 * noise.Unit(), 0.003, 5000, 11000, 0.25);
        return b;
    }

    private static float[] Death()
    {
        var b = Buffer(0.95);
        int[] notes = [72, 71, 70]; // C5, B4, Bb4, then a drooping A4
        for (int i = 0; i < notes.Length; i++)
        {
            double hz = MidiToHz(notes[i]);
            Tone(b, i * 0.16, 0.15, _ => hz, t => Envelope.Adsr(t, 0.12, 0.005, 0.04, 0.7, 0.03),
                Wave.SoftSquare, 0.4, 2000);
        }
        double last = MidiToHz(69);
        // Starts at 0.48 s, three steps of 0.16, so the last note keeps the beat of the loop. It
        // slides from 440 to 352 Hz with a slight 6 Hz vibrato and ends exactly at the buffer's
        // 0.95 s.
        Tone(b, 0.48, 0.47,
            t => Envelope.Glide(t, 0.45, last, last * 0.8) * (1 + 0.012 * Math.Sin(2 * Math.PI * 6 * t)),
            t => Envelope.Adsr(t, 0.3, 0.005, 0.1, 0.7, 0.16), Wave.SoftSquare, 0.4, 2000);
        return b;
    }

    private static float[] LightBreak()
    {
        var b = Buffer(0.26);
        var noise = new Noise(120);
        Tone(b, 0, 0.1, _ => 1450, t => Envelope.Hit(t, 0.001, 0.018), Wave.Sine, 0.35);
        double at = 0;
        for (int i = 0; i < 9; i++)
        {
            // Gain decays with elapsed time, from 0.8 at the start to about 0.29 at 0.08 s, so
            // wider random gaps also mean quieter shards.
            Grain(b, noise, at, 0.005, 1800, 7000, 0.8 * Math.Exp(-at / 0.08));
            at += 0.01 + 0.02 * noise.Unit();
        }
        return b;
    }

    /// <summary>The background train setting off: a two-note horn over chugs that quicken.</summary>
    private static float[] Train()
    {
        var b = Buffer(1.45);
        var noise = new Noise(121);
        Func<double, double> horn = t => Envelope.Adsr(t, 0.5, 0.04, 0.08, 0.8, 0.15);
        Tone(b, 0, 0.7, _ => 311, horn, Wave.SoftSquare, 0.22, 1400);
        Tone(b, 0, 0.7, _ => 392, horn, Wave.SoftSquare, 0.18, 1400);
        double at = 0.05, gap = 0.3;
        // Gives six chugs, at about 0.05, 0.35, 0.60, 0.80, 0.96 and 1.10 s. The shrinking gaps
        // add up to less than 1.67 s in total, so the time can never pass about 1.72; a limit
        // above that would loop forever.
        while (at < 1.2)
        {
            NoiseBand(b, noise, at, 0.14, 120, 900, t => Envelope.Hit(t, 0.006, 0.035), 0.8);
            Thud(b, at, 110, 70, 0.03, 0.35);
            at += gap;
            gap *= 0.82;
        }
        return b;
    }
}
