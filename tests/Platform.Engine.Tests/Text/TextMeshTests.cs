/*
 * Checks the mesh a TextMesh builds from its text: where the glyph quads stand, what colours they
 * carry and when the mesh is rebuilt. TextStyle serves as the reference for positions, so layout
 * and mesh cannot drift apart unnoticed. The last test goes through a camera and counts bright
 * pixels on the screen buffer.
 */
using System.Numerics;
using Platform.Engine;
using TestKit;

namespace Platform.Engine.Tests.Text;

public class TextMeshTests
{
    [Theory]
    [InlineData(TextAnchor.MiddleLeft, TextAlignment.Left)]
    [InlineData(TextAnchor.MiddleCenter, TextAlignment.Center)]
    [InlineData(TextAnchor.MiddleRight, TextAlignment.Right)]
    public void Glyphs_StandWhereTheMeasuringStyleMeasuresThem(TextAnchor anchor, TextAlignment alignment)
    {
        using var host = new HeadlessHost();
        const string text = "Wim am\nlong line";
        var tm = new SceneObject("t").AddComponent<TextMesh>();
        // At characterSize 10 one font pixel is one mesh unit, so style and mesh positions compare
        // without a factor.
        tm.text = text; tm.fontSize = 20; tm.characterSize = 10; tm.anchor = anchor; tm.alignment = alignment;
        var mesh = tm.Mesh;

        var style = new TextStyle { font = Font.BuiltIn, fontSize = 20, alignment = anchor };
        var content = new TextContent(text);
        var block = style.CalcSize(content);
        // The rect is exactly the block, so alignment leaves no vertical slack. With two lines, 50
        // high, glyph bottoms are expected at 25 - 0 - 22.5 = 2.5 and 25 - 25 - 22.5 = -22.5.
        var rect = new Rect(0, 0, block.X, block.Y);
        float left = anchor == TextAnchor.MiddleLeft ? 0 : anchor == TextAnchor.MiddleCenter ? -block.X / 2 : -block.X;
        int quad = 0;
        for (int i = 0; i < text.Length; i++)
        {
            // Spaces and the line feed get no quad, which is why quad counts apart from i.
            if (char.IsWhiteSpace(text[i])) continue;
            var cursor = style.GetCursorPixelPosition(rect, content, i);
            var bottomLeft = mesh.Vertices[quad * 4];
            Assert.Equal(left + cursor.X, bottomLeft.X, 3);
            // Glyphs fill the font size centred in their 25-pixel line; the block's middle is at 0.
            Assert.Equal(block.Y / 2 - cursor.Y - 22.5f, bottomLeft.Y, 3);
            Assert.Equal(Font.BuiltIn.Advance(text[i], 20), mesh.Vertices[quad * 4 + 2].X - bottomLeft.X, 3);
            quad++;
        }
        Assert.Equal(quad * 4, mesh.Vertices.Length);
    }

    [Fact]
    public void ColorTags_ColourWhatFollowsAndCloseBackToTheMeshColour()
    {
        using var host = new HeadlessHost();
        var tm = new SceneObject("t").AddComponent<TextMesh>();
        tm.richText = true;
        tm.color = new Color(1, 1, 1, 0.5f);
        tm.text = "a<color=#ff000080>b</color>c<color=nonsense>d";
        var colours = tm.Mesh.Colors;
        // Four vertices a glyph: a starts at index 0, b at 4, c at 8. The value that names no
        // colour leaves the mesh colour in force at 12.
        Assert.Equal(new Color(1, 1, 1, 0.5f), colours[0]);
        Assert.Equal(1f, colours[4].R); Assert.Equal(0f, colours[4].G);
        // The tag's alpha is multiplied by the mesh's: 0x80 is 128, so 128 / 255 × 0.5 is about
        // 0.251.
        Assert.Equal(128 / 255f * 0.5f, colours[4].A, 4);
        Assert.Equal(new Color(1, 1, 1, 0.5f), colours[8]);
        Assert.Equal(new Color(1, 1, 1, 0.5f), colours[12]);
    }

    [Fact]
    public void Render_DrawsTheGlyphsOnlyAfterAChange()
    {
        using var host = new HeadlessHost();
        Screen.Width = 64; Screen.Height = 32;
        var camObj = new SceneObject("cam");
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true; cam.OrthographicSize = 16; cam.NearClipPlane = -100; cam.FarClipPlane = 100;
        cam.ClearFlags = CameraClearFlags.SolidColor; cam.BackgroundColor = Color.Black;
        var tm = new SceneObject("t").AddComponent<TextMesh>();
        tm.text = "Hi"; tm.fontSize = 16; tm.characterSize = 10; tm.anchor = TextAnchor.MiddleCenter; tm.color = Color.White;
        Camera.RenderAll();
        int lit = RenderTexture.ScreenBuffer.Pixels.Count(p => p.R > 128);
        // At least 20 bright pixels show that text was drawn; at most 256 of the screen's 2048
        // show that it stayed text-sized.
        Assert.InRange(lit, 20, 16 * 16);
        Camera.RenderAll();
        // Several properties were set and two renders ran, yet the mesh was built once: setters
        // only mark a change, and an unchanged text is reused.
        Assert.Equal(1, tm.Builds);
        tm.text = "";
        Camera.RenderAll();
        Assert.Equal(0, RenderTexture.ScreenBuffer.Pixels.Count(p => p.R > 128));
    }
}
