using Platform.Engine;

namespace Kelm.Interface.Tests.AppRun;

/// <summary>A rendered screen, read by the rectangles the interface layout gives its controls.</summary>
public sealed class ScreenPicture(Texture2D picture, Color background)
{
    readonly Color32 _background = background.ToColor32();

    public Texture2D Texture => picture;

    /// <summary>The pixels of a control's laid-out rectangle (screen-centred pixels) that differ from the background.</summary>
    public int Ink(Control c, Func<Color32, bool>? match = null)
    {
        int x0 = (int)Math.Floor(c.position.X - c.size.X / 2f + picture.Width / 2f), x1 = (int)Math.Ceiling(c.position.X + c.size.X / 2f + picture.Width / 2f);
        int y0 = (int)Math.Floor(c.position.Y - c.size.Y / 2f + picture.Height / 2f), y1 = (int)Math.Ceiling(c.position.Y + c.size.Y / 2f + picture.Height / 2f);
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(picture.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(picture.Width, x1); x++)
            {
                var p = picture.Pixels[y * picture.Width + x];
                if (match?.Invoke(p) ?? Differs(p, _background)) n++;
            }
        return n;
    }

    /// <summary>The label shows its text where its layout puts it: glyphs in its colour over part of its box, not a filled box.</summary>
    public void HasText(SpriteText label, string expected)
    {
        Assert.Contains(expected, label.Text);
        Assert.True(label.SceneObject.ActiveInHierarchy, $"'{expected}' is hidden");
        var color = label.color.ToColor32();
        // Glyph pixels carry the label's colour, and a label drawn in the background's colour shows nothing.
        int glyphs = Ink(label, p => !Differs(p, color, 24) && Differs(p, _background));
        var area = Math.Max(1f, label.size.X * label.size.Y);
        Assert.True(glyphs > 20 && glyphs < area * 0.7f, $"'{expected}' shows {glyphs} text pixels in its {label.size} box");
    }

    static bool Differs(Color32 a, Color32 b, int tolerance = 8) =>
        Math.Abs(a.R - b.R) > tolerance || Math.Abs(a.G - b.G) > tolerance || Math.Abs(a.B - b.B) > tolerance;

    /// <summary>Keeps the picture beside the test's output when a check of it failed.</summary>
    public string Save(string name)
    {
        var path = Path.Combine(Path.GetTempPath(), name + ".png");
        File.WriteAllBytes(path, PngCodec.Encode(picture));
        return path;
    }
}
