using System.Numerics;
using Platform.Engine;
using static Kelm.Interface.Control.anchor;

namespace Kelm.Interface.Tests.Rendering;

/// <summary>Labels drawn by the software renderer through the interface camera, compared with a committed picture.</summary>
public class TextGoldenTests
{
    [Fact]
    public void Labels_DrawTheirWrappedTaggedAndTruncatedTexts()
    {
        using var ui = new UiHost(160, 120, scale: 1f);
        InterfaceCamera.Create(0f, new Color(0.1f, 0.1f, 0.15f, 1f));
        int layer = Layers.RequireLayer(Layers.Interface);
        var root = UiHost.Root<Control>();
        root.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        root.SceneObject.Layer = layer;
        SpriteText Label(string name, Vector2 size, Vector2 borderMax, SpriteText.HorizontalAlignment alignment, string text, Action<SpriteText>? setup = null) =>
            UiHost.Child<SpriteText>(root, name, t =>
            {
                t.SceneObject.Layer = layer;
                t.font = SpriteFontDefinition.Default;
                t.characterSize = 12;
                t.Anchor = new[] { CENTER, MAX_SIDE };
                t.DesignSize = size;
                t.BorderMax = borderMax;
                t.horizontalAlignment = alignment;
                t._text = text;
                setup?.Invoke(t);
            });
        Label("title", new Vector2(150, 16), new Vector2(0, 4), SpriteText.HorizontalAlignment.Center, "Marble statue",
            t => t.color = new Color(1f, 0.85f, 0.4f, 1f));
        Label("body", new Vector2(150, 48), new Vector2(0, 24), SpriteText.HorizontalAlignment.Left,
            UIUtils.ColorizeHrefs("Carve the <b>block</b> away, see <a href=\"https://x.test\">the guide</a> for more.", _ => new Color(0.3f, 0.7f, 1f, 1f))!,
            t => { t.multiline = true; t.richText = true; });
        Label("price", new Vector2(150, 16), new Vector2(0, 80), SpriteText.HorizontalAlignment.Right, "A price line far too long to fit",
            t => t.color = new Color(0.6f, 1f, 0.6f, 0.8f));
        root.Layout(null);
        Camera.RenderAll();
        Golden.Check(RenderTexture.ScreenBuffer, "labels");
    }
}
