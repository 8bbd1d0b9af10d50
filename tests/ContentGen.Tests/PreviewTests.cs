/*
 * Runs the preview step over a small generated content set and checks the resulting PNG files
 * pixel by pixel. Small builds a set holding one block, one meshed pawn and a catalog entry with a
 * camera pose; Previews.AddTo then adds the images to that same set, and the tests decode them
 * from its Files. Projected computes independently where the statue may appear. Tests that call
 * Previews.AddTo open a HeadlessHost first and keep it until they end.
 */
using System.Numerics;
using ContentGen.Content;
using ContentGen.Geometry;
using Platform.Engine;
using Platform.Engine.ResourceFormats;
using TestKit;
using TextureFormat = Platform.Engine.ResourceFormats.TextureFormat;

namespace ContentGen.Tests;

/// <summary>Preview images rendered by the engine's renderer from the catalog pose, and the watermark.</summary>
public class PreviewTests
{
    /// <summary>
    /// Eye position, rotation quaternion (here the identity, looking along +Z) and field of view in
    /// degrees. Projected is called with the same eye and angle, so change them together.
    /// </summary>
    const string Pose = "(0, 0, -4) (0, 0, 0, 1) 45";

    /// <summary>A small generated block and the pawn statue, plus a one-item catalog naming the pawn.</summary>
    static ContentSet Small(string settings = Pose)
    {
        var set = new ContentSet();
        set.AddBlock(Generator.GenerateBlock("Containers/Small", 40, 4242), "Containers/Small");
        var pawn = Statues.All.Single(s => s.Identifier == "pawn");
        set.AddStatue("pawn", Mesher.Mesh(pawn.Distance, pawn.Min, pawn.Max, 0.09, Statues.Floor));
        // With two dollar signs only doubled braces interpolate, so the single JSON braces stay
        // literal.
        set.AddText("catalog.json", $$"""
            { "catalog": [ { "id": "chess", "items": [
              { "id": "pawn", "model": "pawn", "materials": ["Granite_1_0"], "screenshot_settings": "{{settings}}" } ] } ] }
            """);
        return set;
    }

    [Fact]
    public void Preview_IsTheStatueAloneOnTransparent_InsideItsProjectedBounds()
    {
        using var host = new HeadlessHost();
        var set = Small();
        Previews.AddTo(set);
        var preview = TextureFormat.DecodePng(set.Files["Preview/pawn.png"]);
        Assert.Equal((256, 256), (preview.Width, preview.Height));
        Assert.DoesNotContain("Preview/Small.png", set.Files.Keys);

        var mesh = MeshFormat.Read(set.Files[ContentSet.MeshPath("Statues/pawn") + MeshFormat.Extension])[0];
        mesh.RecalculateBounds();
        var (x0, y0, x1, y1) = Projected(mesh.Bounds.Min, mesh.Bounds.Max, new Vector3(0, 0, -4), 45f);
        int opaque = 0;
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
            {
                var a = preview.GetPixel(x, y).A;
                // Outside the box even a faint pixel fails. Inside it only full opacity counts, so
                // half-covered edge pixels neither fail nor help.
                if (x < x0 || x > x1 || y < y0 || y > y1) Assert.True(a == 0, $"({x}, {y}) outside the statue is not transparent");
                else if (a == 255) opaque++;
            }
        // The pawn fills a good part of its box, and it is lit: not one flat colour.
        Assert.True(opaque > 0.3 * (x1 - x0) * (y1 - y0), $"{opaque} opaque pixels");
        var shades = preview.Pixels.Where(p => p.A == 255).Select(p => p.R).Distinct().Count();
        Assert.True(shades > 10, $"only {shades} shades");
    }

    /// <summary>
    /// Projects the eight corners of a box and returns their pixel bounds in a 256 by 256 image,
    /// one pixel wider on each side to allow for rounding. The box must lie wholly in front of the
    /// eye, since the division by c.Z would otherwise mirror or blow up the result.
    /// </summary>
    static (int, int, int, int) Projected(Vector3 min, Vector3 max, Vector3 eye, float fov)
    {
        // Dividing by 360 instead of 180 gives the half angle: 45 degrees yields tan 22.5 = 0.414.
        float t = MathF.Tan(fov * MathF.PI / 360f);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z) - eye;
            // Maps -1..1 to 0..256. With the eye at z = -4, a corner at x = 1, z = 0 gives 1 / (4
            // * 0.414) = 0.604, so px is about 205.
            float px = (c.X / (c.Z * t) + 1f) * 128f, py = (c.Y / (c.Z * t) + 1f) * 128f;
            x0 = MathF.Min(x0, px); x1 = MathF.Max(x1, px); y0 = MathF.Min(y0, py); y1 = MathF.Max(y1, py);
        }
        return ((int)MathF.Floor(x0) - 1, (int)MathF.Floor(y0) - 1, (int)MathF.Ceiling(x1) + 1, (int)MathF.Ceiling(y1) + 1);
    }

    [Fact]
    public void Previews_AreTheSameBytesEveryRun_AndFollowThePose()
    {
        using var host = new HeadlessHost();
        var a = Small(); Previews.AddTo(a);
        var b = Small(); Previews.AddTo(b);
        Assert.True(a.Files["Preview/pawn.png"].AsSpan().SequenceEqual(b.Files["Preview/pawn.png"]));
        Assert.True(a.Files["Textures/watermark.png"].AsSpan().SequenceEqual(b.Files["Textures/watermark.png"]));

        // Twice as far away, the statue covers about a quarter of the pixels.
        var far = Small("(0, 0, -8) (0, 0, 0, 1) 45"); Previews.AddTo(far);
        int Count(ContentSet s) => TextureFormat.DecodePng(s.Files["Preview/pawn.png"]).Pixels.Count(p => p.A > 0);
        // Doubling the distance halves both width and height, hence about 0.25; the range leaves
        // room for perspective and edge pixels.
        double ratio = Count(far) / (double)Count(a);
        Assert.InRange(ratio, 0.15, 0.35);
    }

    [Fact]
    public void UnreadableSettings_StopTheGenerator()
    {
        using var host = new HeadlessHost();
        // The field of view is left out. The error has to name the item, so that its catalog entry
        // can be found.
        var set = Small("(0, 0, -4) (0, 0, 0, 1)");
        var e = Assert.Throws<InvalidOperationException>(() => Previews.AddTo(set));
        Assert.Contains("pawn", e.Message);
    }

    [Fact]
    public void Watermark_IsTranslucentInsideAndClearAround()
    {
        // The round trip through PNG checks the alpha that a file would hold, not just the image
        // in memory.
        var mark = TextureFormat.DecodePng(TextureFormat.EncodePng(Previews.Watermark()));
        Assert.Equal((Previews.WatermarkWidth, Previews.WatermarkHeight), (mark.Width, mark.Height));
        Assert.Equal(0, mark.GetPixel(0, 0).A);
        Assert.Equal(0, mark.GetPixel(mark.Width - 1, mark.Height - 1).A);
        var inside = mark.Pixels.Where(p => p.A > 0).ToArray();
        Assert.True(inside.Length > 0.5 * mark.Pixels.Length);
        Assert.Contains(inside, p => p.A < 160);     // the pill's translucent ground
        Assert.Contains(inside, p => p.A > 200 && p.R > 200);   // the light mark on it
    }
}
