/*
 * Synthesises the sound clips in code and adds them to a content set. Clips pairs each resource
 * path with a function that makes its samples, and AddTo runs those functions, wraps the samples
 * as WAV and writes the Catalog table as JSON. Catalog and Clips are separate lists, so a change
 * to a button or background clip has to be made in both. The noise uses fixed seeds, which keeps
 * the clips repeatable.
 */
using System.Text;
using Platform.Engine.ResourceFormats;

namespace ContentGen.Content;

/// <summary>
/// The app's sound clips, synthesised as mono 16-bit PCM WAV files: button clicks and background music for
/// the sound manager's catalog, and the game's crack, session and celebration sounds.
/// </summary>
public static class Sounds
{
    /// <summary>
    /// Shared by the synthesis and the WAV output, so pitch and length agree. Tones must stay below
    /// half of it; the highest partial here is about 2100 Hz.
    /// </summary>
    public const int SampleRate = 11025;
    public const string Folder = "Sounds";

    /// <summary>The catalog of the sound manager: category to file names.</summary>
    public static readonly (string Category, string[] Files)[] Catalog =
    {
        ("Buttons", new[] { "click1", "click2" }),
        ("Background", new[] { "track1", "track2" }),
    };

    /// <summary>Every clip by resource path, with its synthesiser.</summary>
    public static IEnumerable<(string Path, Func<short[]> Make)> Clips()
    {
        yield return ("Sounds/Buttons/click1", () => Click(0.06, 2100));
        yield return ("Sounds/Buttons/click2", () => Click(0.08, 1500));
        yield return ("Sounds/Background/track1", () => Tune(new[] { 57, 60, 64, 69, 64, 60, 57, 52 }, 0.375));
        yield return ("Sounds/Background/track2", () => Tune(new[] { 55, 59, 62, 67, 71, 67, 62, 59 }, 0.375));
        yield return ("Sounds/crack_1", () => Crack(0.35, 1));
        yield return ("Sounds/crack_2", () => Crack(0.40, 2));
        yield return ("Sounds/crack_3", () => Crack(0.30, 3));
        yield return ("Sounds/crack_falling_1", () => Falling(0.9, 4));
        yield return ("Sounds/crack_falling_2", () => Falling(1.1, 5));
        yield return ("Sounds/session_start", () => Sweep(1.2, 330, 660));
        yield return ("Sounds/session_stop", () => Sweep(0.8, 660, 330));
        yield return ("Sounds/congratulation", () => Tune(new[] { 60, 64, 67, 72, 76, 79, 84 }, 2.5 / 7));
        yield return ("Sounds/copyright_click", () => Click(0.2, 900));
    }

    public static void AddTo(ContentSet set)
    {
        foreach (var (path, make) in Clips()) set.Files[path + WavFormat.Extension] = WavFormat.WriteMono16(make(), SampleRate);
        var sb = new StringBuilder("{\n");
        // Names are written without JSON escaping, so they must not contain quotes or backslashes.
        for (int i = 0; i < Catalog.Length; i++)
            sb.Append("  \"").Append(Catalog[i].Category).Append("\": [")
              .Append(string.Join(", ", Catalog[i].Files.Select(f => "\"" + f + "\""))).Append(i + 1 < Catalog.Length ? "],\n" : "]\n");
        set.AddText(Folder + "/sounds.json", sb.Append("}\n").ToString());
    }

    static int Count(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>
    /// Clamps first, so loud sums flatten instead of overflowing; full scale is 30000, a little
    /// under the 16-bit limit.
    /// </summary>
    static short ToSample(double v) => (short)Math.Round(Math.Clamp(v, -1, 1) * 30000);

    static short[] Click(double seconds, double hz)
    {
        var s = new short[Count(seconds)];
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)SampleRate;
            s[i] = ToSample(Math.Sin(2 * Math.PI * hz * t) * Math.Exp(-t * 60) * 0.8);
        }
        return s;
    }

    /// <summary>Plucked notes (MIDI numbers) of equal length, one after the other.</summary>
    static short[] Tune(int[] notes, double noteSeconds)
    {
        // Rounded once per note and then multiplied, so the notes fill the buffer exactly.
        int per = Count(noteSeconds);
        var s = new short[per * notes.Length];
        for (int n = 0; n < notes.Length; n++)
        {
            // Note 69 is 440 Hz and 12 semitones double the pitch, so note 57 gives 220 Hz.
            double hz = 440 * Math.Pow(2, (notes[n] - 69) / 12.0);
            for (int i = 0; i < per; i++)
            {
                double t = i / (double)SampleRate;
                double tone = Math.Sin(2 * Math.PI * hz * t) + 0.3 * Math.Sin(4 * Math.PI * hz * t);
                s[n * per + i] = ToSample(tone * Math.Exp(-t * 4) * 0.45);
            }
        }
        return s;
    }

    /// <summary>A burst of noise, sharply struck and quickly gone, from a fixed seed.</summary>
    static short[] Crack(double seconds, ulong seed)
    {
        var s = new short[Count(seconds)];
        // The shift steps below would keep a zero state at zero for ever. The multiplier is odd,
        // so a non-zero seed always gives a non-zero state.
        ulong x = 0x9E3779B97F4A7C15UL * seed;
        double low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            x ^= x << 13; x ^= x >> 7; x ^= x << 17;
            double noise = (x >> 11) / (double)(1UL << 53) * 2 - 1;
            // A one-pole low-pass: moving 35% of the way to each new value dulls the hiss.
            low += (noise - low) * 0.35;
            double t = i / (double)SampleRate;
            s[i] = ToSample(low * Math.Exp(-t * 14) * 1.6);
        }
        return s;
    }

    /// <summary>A crack followed by the rumble of pieces falling.</summary>
    static short[] Falling(double seconds, ulong seed)
    {
        var crack = Crack(seconds, seed);
        var s = new short[crack.Length];
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)SampleRate;
            // A 70 Hz tone under a bell curve centred at 60% of the clip, by which time the crack
            // has faded to almost nothing.
            double rumble = Math.Sin(2 * Math.PI * 70 * t) * Math.Exp(-Math.Pow((t - seconds * 0.6) * 5, 2)) * 0.5;
            // Dividing by 30000 undoes the scale in ToSample, so the two must change together.
            s[i] = ToSample(crack[i] / 30000.0 + rumble);
        }
        return s;
    }

    static short[] Sweep(double seconds, double fromHz, double toHz)
    {
        var s = new short[Count(seconds)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double f = i / (double)s.Length;
            // Adds up phase step by step, so the wave stays continuous while the frequency moves
            // from fromHz towards toHz.
            phase += 2 * Math.PI * (fromHz + (toHz - fromHz) * f) / SampleRate;
            // The half-sine envelope starts at zero and ends close to it, so the clip has no
            // audible edge.
            s[i] = ToSample(Math.Sin(phase) * Math.Sin(Math.PI * f) * 0.5);
        }
        return s;
    }
}
