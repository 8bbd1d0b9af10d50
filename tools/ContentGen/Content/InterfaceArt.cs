/*
 * Renders each entry of Pictures at each of the Scales and stores a PNG plus a material that
 * refers to it. AddTo drives this: Draw visits the pixels and calls the entry's painter, which
 * returns one colour for one point. Painters get their shapes from two distance functions,
 * RoundRectDistance and Segment, and turn distance into alpha through Coverage. Since they work in
 * scale-1 units, a shape is described once for all the scales.
 */
using System.Globalization;
using Platform.Engine;
using Platform.Engine.ResourceFormats;
using ResourceFormats = Platform.Engine.ResourceFormats;

namespace ContentGen.Content;

/// <summary>
/// The pictures and materials of the mesh interface, drawn in code once per pixel scale: "Textures/Interface/&lt;folder&gt;/
/// &lt;name&gt;@&lt;scale&gt;" and a material "Materials/Interface/&lt;name&gt;@&lt;scale&gt;" over each. Shapes are scaled, not
/// resampled, so every variant is sharp; the output depends on nothing but this code.
/// </summary>
public static class InterfaceArt
{
    /// <summary>
    /// Generator.Write by default deletes files in this folder and in MaterialFolder that the set
    /// lacks, so hand-made files don't survive there.
    /// </summary>
    public const string TextureFolder = "Textures/Interface";
    public const string MaterialFolder = "Materials/Interface";
    /// <summary>
    /// Sizes in Pictures are even, so 1.5 also gives whole pixels: 52 × 32 becomes 78 × 48.
    /// </summary>
    public static readonly float[] Scales = { 1f, 1.5f, 2f, 3f, 4f };

    /// <summary>Every picture: its folder, name, size at scale 1, shader and painter (pixel centre in scale-1 units → colour).</summary>
    public static readonly (string Folder, string Name, int W, int H, string Shader, Func<float, float, int, int, Color> Paint)[] Pictures =
    {
        ("Buttons", "Button", 32, 32, InterfaceShaders.Default, (x, y, w, h) => RoundRect(x, y, w, h, 8f, new Color(0.2f, 0.45f, 0.9f))),
        ("Buttons", "ButtonPressed", 32, 32, InterfaceShaders.Default, (x, y, w, h) => RoundRect(x, y, w, h, 8f, new Color(0.12f, 0.3f, 0.65f))),
        ("Buttons", "Back", 24, 24, InterfaceShaders.Default, Chevron),
        ("CheckBox", "CheckOn", 24, 24, InterfaceShaders.Default, (x, y, w, h) => Tick(x, y, RoundRect(x, y, w, h, 5f, new Color(0.2f, 0.45f, 0.9f)))),
        ("CheckBox", "CheckOff", 24, 24, InterfaceShaders.Default, (x, y, w, h) => Ring(x, y, w, h, 5f, 2f, new Color(0.6f, 0.6f, 0.6f))),
        ("Switcher", "SwitcherTrack", 52, 32, InterfaceShaders.Default, (x, y, w, h) => RoundRect(x, y, w, h, 16f, new Color(0.8f, 0.8f, 0.82f))),
        ("Switcher", "SwitcherKnob", 28, 28, InterfaceShaders.Default, (x, y, w, h) => RoundRect(x, y, w, h, 14f, Color.White)),
        ("Slider", "SliderTrack", 16, 4, InterfaceShaders.Default, (x, y, w, h) => RoundRect(x, y, w, h, 2f, new Color(0.7f, 0.7f, 0.72f))),
        ("Slider", "SliderThumb", 28, 28, InterfaceShaders.Default, (x, y, w, h) => RoundRect(x, y, w, h, 14f, Color.White)),
        ("Panels", "PanelMask", 32, 32, InterfaceShaders.Masked, (x, y, w, h) => RoundRect(x, y, w, h, 12f, Color.White)),
        ("WaitWheel", "WaitWheel", 32, 32, InterfaceShaders.Default, Wheel),
        ("AlternateIcons", "icon_blue", 24, 24, InterfaceShaders.Default, (x, y, w, h) => RoundRect(x, y, w, h, 6f, new Color(0.25f, 0.55f, 0.84f))),
    };

    /// <summary>
    /// Gives "1.5" and "2", with a point in any culture, since the text becomes part of file names.
    /// </summary>
    public static string ScaleText(float s) => s.ToString(CultureInfo.InvariantCulture);

    public static void AddTo(ContentSet set)
    {
        foreach (var (folder, name, w, h, shader, paint) in Pictures)
            foreach (var s in Scales)
            {
                var texture = Draw(w, h, s, paint);
                // Material paths leave out the folder, so picture names must be unique across all
                // folders, not just within one.
                string variant = name + "@" + ScaleText(s);
                string texturePath = $"{TextureFolder}/{folder}/{variant}";
                set.Files[texturePath + ResourceFormats.TextureFormat.Extension] = ResourceFormats.TextureFormat.EncodePng(texture);
                var m = new Material(shader) { Transparent = true, MainTexture = texture };
                if (shader == InterfaceShaders.Masked) m.SetTexture("_MaskTex", texture);
                // The callback answers with the same path for whichever texture it is asked about,
                // which holds because the main and mask slots share one texture.
                set.AddText($"{MaterialFolder}/{variant}{MaterialFormat.Extension}", MaterialFormat.Write(m, _ => texturePath));
            }
    }

    static Texture2D Draw(int w, int h, float s, Func<float, float, int, int, Color> paint)
    {
        // The pixel size is rounded, but the painter still receives the scale-1 size along with
        // the sample point.
        int pw = (int)MathF.Round(w * s), ph = (int)MathF.Round(h * s);
        var t = new Texture2D(pw, ph);
        for (int y = 0; y < ph; y++)
            for (int x = 0; x < pw; x++)
                // Rows are stored bottom-up; the painters think top-down in scale-1 units.
                t.SetPixel(x, ph - 1 - y, paint((x + 0.5f) / s, (y + 0.5f) / s, w, h).ToColor32());
        return t;
    }

    /// <summary>
    /// Turns a signed distance, positive inside, into a soft edge one unit wide: -0.5 gives 0, 0
    /// gives 0.5, and 0.5 gives 1.
    /// </summary>
    static float Coverage(float distanceInside) => Math.Clamp(distanceInside + 0.5f, 0f, 1f);

    /// <summary>
    /// Positive inside, zero on the outline, negative outside, and never more than r, even at the
    /// centre. For 32 × 32 with r = 8, the centre gives 8, the middle of the left edge 0 and the
    /// corner about -3.3. The radius must not exceed half the shorter side.
    /// </summary>
    static float RoundRectDistance(float x, float y, int w, int h, float r)
    {
        float dx = MathF.Max(MathF.Abs(x - w / 2f) - (w / 2f - r), 0f);
        float dy = MathF.Max(MathF.Abs(y - h / 2f) - (h / 2f - r), 0f);
        return r - MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>
    /// The radius is capped at half the shorter side; at that limit a square becomes a circle, as
    /// with the 28-unit knob and radius 14.
    /// </summary>
    static Color RoundRect(float x, float y, int w, int h, float r, Color c) =>
        c with { A = c.A * Coverage(RoundRectDistance(x, y, w, h, MathF.Min(r, MathF.Min(w, h) / 2f))) };

    /// <summary>
    /// Keeps the band where the distance lies between 0 and the thickness. The distance stops
    /// growing at r, so the centre is fully clear only if the thickness is at most r - 0.5.
    /// </summary>
    static Color Ring(float x, float y, int w, int h, float r, float thickness, Color c)
    {
        float d = RoundRectDistance(x, y, w, h, r);
        return c with { A = Coverage(d) * Coverage(thickness - d) };
    }

    static Color Tick(float x, float y, Color under)
    {
        // Two strokes of a check mark, 2.5 units thick.
        float a = Segment(x, y, 6f, 12f, 10f, 17f), b = Segment(x, y, 10f, 17f, 18f, 7f);
        // The smaller distance joins both strokes into one shape, so their shared corner isn't
        // blended twice.
        float on = Coverage(1.25f - MathF.Min(a, b));
        // White takes over the alpha beneath it, so the mark changes the colour but not the box's
        // outline.
        return Color.Lerp(under, Color.White with { A = under.A }, on);
    }

    /// <summary>
    /// The points are fixed for a 24-unit square with the tip at the left, so a new size in
    /// Pictures would not move or stretch the arrow.
    /// </summary>
    static Color Chevron(float x, float y, int w, int h)
    {
        float d = MathF.Min(Segment(x, y, 15f, 4f, 8f, 12f), Segment(x, y, 8f, 12f, 15f, 20f));
        return new Color(0.2f, 0.45f, 0.9f, Coverage(1.5f - d));
    }

    static Color Wheel(float x, float y, int w, int h)
    {
        float dx = x - w / 2f, dy = y - h / 2f, r = MathF.Sqrt(dx * dx + dy * dy);
        // Atan2 covers -π to π; adding 1 and taking the remainder maps it to 0 up to 1. With y
        // pointing down, this grows clockwise from the right, so straight down is 0.25.
        float turn = (MathF.Atan2(dy, dx) / (2f * MathF.PI) + 1f) % 1f;
        // A ring between radii 10 and 15 whose alpha climbs from 0.25 to 1 over one turn, then
        // drops back at the right.
        return new Color(0.3f, 0.3f, 0.3f, Coverage(15f - r) * Coverage(r - 10f) * (0.25f + 0.75f * turn));
    }

    /// <summary>
    /// Distance from a point to the nearest spot on a segment. Clamping t to the ends gives strokes
    /// round caps; the two ends must differ, or the division is 0 / 0.
    /// </summary>
    static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float vx = bx - ax, vy = by - ay;
        float t = Math.Clamp(((px - ax) * vx + (py - ay) * vy) / (vx * vx + vy * vy), 0f, 1f);
        float qx = ax + t * vx - px, qy = ay + t * vy - py;
        return MathF.Sqrt(qx * qx + qy * qy);
    }
}
