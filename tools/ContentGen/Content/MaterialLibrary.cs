/*
 * Makes the statue materials procedurally, with the material's name as the sole input. Build
 * hashes the name into a generator seed and a noise seed, picks a recipe from the name's text,
 * settles a base colour and has Paint run a per-pixel function over the texture. Those functions
 * turn noise or sphere lighting into a brightness factor for Shade. No mutable state is shared
 * between calls, so build order does not affect the result.
 */
using ContentGen.Geometry;
using Platform.Engine;

namespace ContentGen.Content;

/// <summary>The statue materials: a colour, a procedural texture and the emission colour each.</summary>
public static class MaterialLibrary
{
    public const string Folder = "Materials/Statue/";
    public const string TextureFolder = "Materials/Statue/Textures/";
    public const int TextureSize = 128;

    /// <summary>The names in their four groups: rough stone, marble, granite, matcap.</summary>
    public static string[][] Groups()
    {
        // Listed first by hand, so the loop leaves out a = 3, b = 9 to avoid a duplicate; the
        // group has 30 names.
        var rough = new List<string> { "Rough_Stone_3_9" };
        for (int a = 1; a <= 3; a++) for (int b = 0; b <= 9; b++) if (!(a == 3 && b == 9)) rough.Add($"Rough_Stone_{a}_{b}");
        var marble = new[] { "BlueMarble_1", "GreenMarble_1", "PinkMarble_1", "PinkMarble_2" };
        var granite = new List<string>();
        for (int a = 1; a <= 2; a++) for (int b = 0; b <= 9; b++) granite.Add($"Granite_{a}_{b}");
        var matcap = Enumerable.Range(1, 20).Where(i => i != 18).Select(i => $"Matcap.{i}").ToArray();
        return new[] { rough.ToArray(), marble, granite.ToArray(), matcap };
    }

    public static IEnumerable<string> Names => Groups().SelectMany(g => g);

    /// <summary>Builds one material with its texture (named by its resource path).</summary>
    public static Material Build(string name)
    {
        // The draws below share one sequence, so adding, removing or reordering a Range call
        // changes the look of that branch's materials.
        var rng = new Rng(Hash(name));
        Color baseColor; Texture2D tex; string shader = "Standard"; float gloss;
        if (name.StartsWith("Rough_Stone_", StringComparison.Ordinal))
        {
            // Warm to cool greys and sandstones.
            double hue = rng.Range(0, 1), light = rng.Range(0.45, 0.8), tint = rng.Range(0.02, 0.12);
            var c = Tinted(light, hue, tint);
            baseColor = c; gloss = 0.05f;
            ulong seed = Hash(name);
            double grain = rng.Range(4, 9);
            // Fbm stays within 0.5 of zero, so the factor runs from about 0.53 to 1.28, of which
            // the fine grain contributes at most 0.075 either way.
            tex = Paint(name, (x, y) => Shade(c, 0.9 + 0.6 * Fbm(x * grain, y * grain, seed, 5) + 0.15 * (Noise(x * 60, y * 60, seed + 99) - 0.5)));
        }
        else if (name.Contains("Marble", StringComparison.Ordinal))
        {
            var c = name.StartsWith("Blue", StringComparison.Ordinal) ? new Color(0.72f, 0.8f, 0.92f) : name.StartsWith("Green", StringComparison.Ordinal) ? new Color(0.62f, 0.8f, 0.68f)
                : name.EndsWith("2", StringComparison.Ordinal) ? new Color(0.93f, 0.74f, 0.76f) : new Color(0.96f, 0.82f, 0.8f);
            baseColor = c; gloss = 0.6f;
            ulong seed = Hash(name);
            tex = Paint(name, (x, y) =>
            {
                double t = x * 3 + y * 1.5 + 2.5 * Fbm(x * 4, y * 4, seed, 5);
                // A triangle wave, 1 at whole t and 0 halfway between. The sixth power thins it to
                // lines: t = 2 gives a factor of 0.6, while t = 2.25 is already back near 1.05.
                double vein = Math.Abs((t - Math.Floor(t)) * 2 - 1);
                vein = Math.Pow(vein, 6);
                return Shade(c, 1.05 - 0.45 * vein);
            });
        }
        else if (name.StartsWith("Granite_", StringComparison.Ordinal))
        {
            double light = rng.Range(0.35, 0.75), hue = rng.Range(0, 1);
            var c = Tinted(light, hue, rng.Range(0.04, 0.15));
            baseColor = c; gloss = 0.35f;
            ulong seed = Hash(name);
            tex = Paint(name, (x, y) =>
            {
                double speck = Noise(x * 40, y * 40, seed);
                // High noise makes dark specks and low noise bright ones; the rest varies gently
                // between 0.8 and 1.0.
                double k = speck > 0.8 ? 0.35 : speck < 0.12 ? 1.45 : 0.9 + 0.2 * Fbm(x * 10, y * 10, seed + 7, 3);
                return Shade(c, k);
            });
        }
        else
        {
            // A matcap image: a lit sphere seen from the front.
            shader = "Matcap"; gloss = 0.5f;
            double hue = rng.Range(0, 1);
            var c = Tinted(rng.Range(0.45, 0.85), hue, rng.Range(0.1, 0.45));
            baseColor = c;
            tex = Paint(name, (x, y) =>
            {
                double dx = x * 2 - 1, dy = y * 2 - 1, r2 = dx * dx + dy * dy;
                // Corners outside the unit disc get a flat dark tone, which also keeps a negative
                // number out of the square root.
                if (r2 > 1) return Shade(c, 0.2);
                double nz = Math.Sqrt(1 - r2);
                double diffuse = Math.Max(0, dx * -0.4 + dy * 0.5 + nz * 0.77);
                double highlight = Math.Pow(Math.Max(0, dx * -0.3 + dy * 0.4 + nz * 0.87), 40);
                return Shade(c, 0.25 + 0.9 * diffuse + 0.8 * highlight);
            });
        }
        tex.Name = TextureFolder + name;
        var m = new Material(shader) { Name = name, Color = baseColor, MainTexture = tex };
        m.SetColor("_EmissionColor", new Color(0, 0, 0, 1));
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    static Color Tinted(double light, double hue, double amount)
    {
        // The three cosines are a third of a turn apart and sum to zero, so the channels average
        // to light before clamping. Light 0.5, hue 0, amount 0.1 gives 0.55, 0.475, 0.475.
        double r = light * (1 + amount * Math.Cos(2 * Math.PI * hue));
        double g = light * (1 + amount * Math.Cos(2 * Math.PI * (hue - 1.0 / 3)));
        double b = light * (1 + amount * Math.Cos(2 * Math.PI * (hue + 1.0 / 3)));
        return new Color((float)Math.Clamp(r, 0, 1), (float)Math.Clamp(g, 0, 1), (float)Math.Clamp(b, 0, 1));
    }

    static Color32 Shade(Color c, double k) => new(B(c.R * k), B(c.G * k), B(c.B * k), 255);
    /// <summary>
    /// Clamps while still an int, so a factor above 1 saturates at 255 instead of wrapping in the
    /// byte cast.
    /// </summary>
    static byte B(double v) => (byte)Math.Clamp((int)Math.Round(v * 255), 0, 255);

    static Texture2D Paint(string name, Func<double, double, Color32> f)
    {
        var t = new Texture2D(TextureSize, TextureSize) { Name = name };
        for (int y = 0; y < TextureSize; y++)
            for (int x = 0; x < TextureSize; x++)
                t.Pixels[y * TextureSize + x] = f((x + 0.5) / TextureSize, (y + 0.5) / TextureSize);
        return t;
    }

    /// <summary>
    /// Xor then multiply per UTF-16 unit, wrapping at 64 bits. Unlike string.GetHashCode it is the
    /// same in every process, which keeps the materials reproducible.
    /// </summary>
    public static ulong Hash(string s)
    {
        ulong h = 1469598103934665603UL;
        foreach (var ch in s) { h ^= ch; h *= 1099511628211UL; }
        return h;
    }

    static double Lattice(long x, long y, ulong seed)
    {
        ulong h = seed ^ ((ulong)x * 0x9E3779B97F4A7C15UL) ^ ((ulong)y * 0xC2B2AE3D27D4EB4FUL);
        h ^= h >> 33; h *= 0xFF51AFD7ED558CCDUL; h ^= h >> 33; h *= 0xC4CEB9FE1A85EC53UL; h ^= h >> 33;
        // Keeps the top 53 bits, as many as a double holds exactly, giving a value in [0, 1).
        return (h >> 11) * (1.0 / (1UL << 53));
    }

    /// <summary>Value noise in [0, 1) with smooth interpolation.</summary>
    static double Noise(double x, double y, ulong seed)
    {
        long ix = (long)Math.Floor(x), iy = (long)Math.Floor(y);
        double fx = x - ix, fy = y - iy;
        // Smoothstep has zero slope at 0 and 1, so no creases show along the lattice lines.
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        double a = Lattice(ix, iy, seed), b = Lattice(ix + 1, iy, seed), c = Lattice(ix, iy + 1, seed), d = Lattice(ix + 1, iy + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>
    /// Sums octaves of doubling frequency and halving weight, each with its own seed, then divides
    /// by the total weight and centres the result on zero. Needs at least one octave, as zero would
    /// divide 0 by 0.
    /// </summary>
    static double Fbm(double x, double y, ulong seed, int octaves)
    {
        double sum = 0, amp = 0.5, norm = 0;
        for (int o = 0; o < octaves; o++) { sum += amp * Noise(x, y, seed + (ulong)o); norm += amp; x *= 2; y *= 2; amp *= 0.5; }
        return sum / norm - 0.5;
    }
}
