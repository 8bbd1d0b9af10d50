/*
 * Checks the marquee label and the struck-through label by running a headless interface and
 * reading back their text, material values and pixels. The marquee tests build their scene through
 * Marquee, which hands back the host, the root control and a label that has already run two
 * frames. Each test then disposes the host, steps frames until a condition holds, or renders once
 * and counts lit pixels. The last test builds its struck-through label by hand and compares the
 * line's length and angle with the text's measurements.
 */
using System.Numerics;
using Platform.Engine;
using static Kelm.Interface.Control.anchor;

namespace Kelm.Interface.Tests.Text;

/// <summary>Marquee and struck-through labels at pixel scale 1; at size 20 ordinary glyphs are 10 pixels, spaces 5.</summary>
public class ScrollingAndCrossedTextTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The width decides the case: at 200
    /// pixels, 15 ordinary glyphs (150) fit and 30 (300) scroll.
    /// </summary>
    static (UiHost Ui, Control Root, ScrollingText Label) Marquee(string text, float width = 200f)
    {
        var ui = new UiHost(400, 100, scale: 1f);
        var root = UiHost.Root<Control>();
        root.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        InterfaceDriver.AddRoot(root);
        var label = UiHost.Child<ScrollingText>(root, "marquee", t =>
        {
            t.font = SpriteFontDefinition.Default;
            t.DesignSize = new Vector2(width, 30);
            t.characterSize = 20;
            t.horizontalAlignment = SpriteText.HorizontalAlignment.Center;
            // Four spaces of 5 pixels make a 20-pixel gap, and 120 pixels a second is 2 pixels a
            // frame at 60 frames per second.
            t._spaces = 4; t._waitTime = 0.5f; t._scrollSpeed = 120f; t._leftFadeBorder = 10; t._rightFadeBorder = 20;
            t._text = text;
        });
        ui.Frames(2);
        return (ui, root, label);
    }

    [Fact]
    public void ATextThatFits_IsShownPlainWithTheTemplatesAlignment()
    {
        var (ui, _, label) = Marquee(new string('a', 15));
        using var host = ui;
        Assert.Equal((new string('a', 15), SpriteText.HorizontalAlignment.Center, false), (label.Text, label.horizontalAlignment, label.IsScrolling));
        Assert.Equal(0f, label.TextMaterial!.GetFloat("_NeedFade"));
    }

    [Fact]
    public void AWideText_IsDoubledWaitsScrollsAndStartsAgainPastOneCopyAndTheGap()
    {
        var (ui, _, label) = Marquee(new string('a', 30));
        using var host = ui;
        var text = new string('a', 30);
        Assert.Equal((text + "    " + text, SpriteText.HorizontalAlignment.Left), (label.Text, label.horizontalAlignment));
        // One copy plus the gap: 30 × 10 + 4 × 5 = 320, the shift at which the second copy stands
        // where the first began.
        Assert.Equal(320f, label.MaxShift);
        var m = label.TextMaterial!;
        // The width given to the material is the window less both fade borders: 200 - 10 - 20 =
        // 170.
        Assert.Equal((1f, 10f, 20f, 170f), (m.GetFloat("_NeedFade"), m.GetFloat("_LeftFadeBorder"), m.GetFloat("_RightFadeBorder"), m.GetFloat("_Width")));

        int waited = ui.Host.RunUntil(() => label.Shift > 0f, 60, "scrolling starts");
        Assert.InRange(waited, 25, 31);   // half a second at 60 frames per second
        float highest = 0f;
        // Shift is already above zero here, so the first zero marks the end of the round. At 2
        // pixels a frame, 320 pixels take about 160 frames, within the limit of 240.
        ui.Host.RunUntil(() => { highest = MathF.Max(highest, label.Shift); return label.Shift == 0f; }, 240, "round ends");
        Assert.InRange(highest, 318f, 320f);
        Assert.Equal(label.Shift, m.GetFloat("_Shift"));

        // At 400 pixels the 300-pixel text fits, so the label must go back to a single copy.
        label.DesignSize = new Vector2(400, 30);
        ui.Frames(2);
        Assert.Equal((text, false), (label.Text, label.IsScrolling));
    }

    [Fact]
    public void TheScrollingProgram_DrawsTheTextMovedLeftInsideTheWindowOnly()
    {
        var (ui, root, label) = Marquee(new string('M', 30));
        using var host = ui;
        InterfaceCamera.Create(0f, Color.Black);
        label.SceneObject.Layer = Layers.RequireLayer(Layers.Interface);
        label.TextMeshNode.Layer = label.SceneObject.Layer;
        label.Shift = 7f;
        // Layout and rendering are called directly, with no frame run in between, so the picture
        // is taken at the shift set by hand.
        root.Layout(null);
        Camera.RenderAll();
        var screen = RenderTexture.ScreenBuffer;
        // The 200-pixel window spans x 100..300; nothing is drawn outside it although the doubled text runs on.
        int inside = 0, outside = 0;
        for (int x = 0; x < 400; x++)
            for (int y = 35; y < 65; y++)
                if (screen.GetPixel(x, y).R > 40) { if (x >= 100 && x < 300) inside++; else outside++; }
        Assert.True(inside > 500, $"{inside} lit pixels inside");
        Assert.Equal(0, outside);
        // The fade: near the left edge the glyphs are dimmer than in the middle.
        int Brightest(int x0, int x1) => Enumerable.Range(x0, x1 - x0).SelectMany(x => Enumerable.Range(35, 30).Select(y => (int)screen.GetPixel(x, y).R)).Max();
        // Columns 100 to 102 lie within the 10-pixel left fade border, while 180 to 219 surround
        // the window's middle.
        Assert.True(Brightest(100, 103) < Brightest(180, 220));
    }

    [Fact]
    public void Destroying_TheLabelDestroysItsMaterialCopy()
    {
        var (ui, _, label) = Marquee("short");
        using var host = ui;
        var material = label.TextMaterial!;
        // The label must hold its own copy, otherwise destroying it would also destroy the shared
        // resource.
        Assert.NotSame(Resources.Load<Material>(ScrollingText.MaterialPath), material);
        EngineObject.Destroy(label.SceneObject);
        ui.Frames(1);
        Assert.True(material.IsDestroyed);
    }

    [Fact]
    public void CrossedText_RunsItsLineCornerToCornerAcrossTheText()
    {
        using var ui = new UiHost(400, 100, scale: 1f);
        var root = UiHost.Root<Control>();
        var obj = new SceneObject("price");
        // Kept inactive until both children exist and the object hangs under the root, so it first
        // becomes active complete.
        obj.SetActive(false);
        var crossed = obj.AddComponent<CrossedText>();
        crossed.color = Color.Red;
        UiHost.Child<SpriteText>(crossed, "Text", t => { t.font = SpriteFontDefinition.Default; t.characterSize = 20; t.DesignSize = new Vector2(300, 30); });
        var line = UiHost.Child<Sprite>(crossed, "Line", l => l.DesignSize = new Vector2(1, 2));
        obj.Transform.SetParent(root.Transform, keepWorldPose: false);
        obj.SetActive(true);

        crossed.Text = "abcdefghkn";   // ten 10-pixel glyphs
        Assert.Equal(100f, crossed.DesignSize.X);
        // The line is the diagonal of a box 100 wide and 24 high: √(100² + 24²) ≈ 102.84, and
        // atan(24 / 100) ≈ 13.496 degrees.
        Assert.Equal(102.84f, line.DesignSize.X, 2);
        // A turn about Z stores the sine and cosine of half the angle in Z and W, hence the
        // doubling.
        var angle = 2 * MathF.Atan2(line.Transform.LocalRotation.Z, line.Transform.LocalRotation.W) * 180 / MathF.PI;
        Assert.Equal(13.496f, angle, 2);
        Assert.Equal("abcdefghkn", crossed.Text);

        crossed.Layout(root);
        Assert.Equal(Color.Red, line.color);
    }
}
