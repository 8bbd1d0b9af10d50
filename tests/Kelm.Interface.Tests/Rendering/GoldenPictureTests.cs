using System.Numerics;
using Platform.Engine;
using static Kelm.Interface.Control.anchor;

namespace Kelm.Interface.Tests.Rendering;

/// <summary>
/// Small interface scenes drawn by the software renderer through the interface camera and the clipping cameras,
/// compared with committed pictures. Set MARBLOOM_WRITE_GOLDEN=1 to write the pictures afresh.
/// </summary>
public class GoldenPictureTests
{
    const int W = 120, H = 160;
    static readonly Color Backdrop = new(0.15f, 0.15f, 0.2f, 1f);

    static (UiHost Ui, Control Root) Scene()
    {
        var ui = new UiHost(W, H, scale: 1f);
        InterfaceCamera.Create(0f, Backdrop);
        var root = UiHost.Root<Control>();
        root.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        root.SceneObject.Layer = Layers.RequireLayer(Layers.Interface);
        return (ui, root);
    }

    static QuadControl Quad(Control parent, string name, Vector2 size, Vector2 offset, Color bottom, Color top, string layer, float z = 0f)
    {
        var q = UiHost.Child<QuadControl>(parent, name, c =>
        {
            c.DesignSize = size;
            c.BorderMin = new Vector2(offset.X > 0 ? offset.X * 2 : 0, offset.Y > 0 ? offset.Y * 2 : 0);
            c.BorderMax = new Vector2(offset.X < 0 ? -offset.X * 2 : 0, offset.Y < 0 ? -offset.Y * 2 : 0);
            c.Bottom = bottom; c.Top = top;
        });
        q.SceneObject.Layer = Layers.RequireLayer(layer);
        q.Transform.LocalPosition = new Vector3(0, 0, z);
        return q;
    }

    /// <summary>Five rows 30 pixels apart, centred on the panel, the middle one half transparent and textured.</summary>
    static void Rows(Control panel, string layer)
    {
        var colours = new[] { Color.Red, new Color(1, 0.6f, 0), Color.Green, Color.Blue, new Color(0.8f, 0, 0.8f) };
        for (int i = 0; i < 5; i++)
        {
            var c = colours[i];
            var q = Quad(panel, "row" + i, new Vector2(90, 26), new Vector2(0, (2 - i) * 30), c, c * new Color(0.4f, 0.4f, 0.4f, 1f), layer);
            if (i == 2) q.Material = new Material(InterfaceShaders.Default) { MainTexture = Checker() };
            if (i == 2) q.Bottom = q.Top = new Color(1, 1, 1, 0.5f);
        }
    }

    static Texture2D Checker()
    {
        var t = new Texture2D(4, 4) { FilterMode = TextureFilterMode.Point };
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                t.SetPixel(x, y, (x + y) % 2 == 0 ? new Color32(255, 255, 255, 255) : new Color32(0, 200, 0, 255));
        return t;
    }

    static RenderTexture Draw(Control root)
    {
        root.Layout(null);
        Camera.RenderAll();
        return RenderTexture.ScreenBuffer;
    }

    [Fact]
    public void A_clipped_list_shows_only_the_rows_inside_its_panel()
    {
        var (ui, root) = Scene();
        using var _ = ui;
        Quad(root, "card", new Vector2(110, 100), Vector2.Zero, new Color(0.9f, 0.9f, 0.9f), new Color(0.6f, 0.6f, 0.7f), Layers.Interface, z: 1);
        var panel = UiHost.Child<ClippingPanel>(root, "panel", p => p.DesignSize = new Vector2(100, 80));
        Rows(panel, Layers.List);
        var screen = Draw(root);
        // The red top row lies wholly above the panel (y 40..120): the grey card shows there. The orange row
        // below it crosses the top edge and shows up to it.
        var above = screen.GetPixel(60, 140);
        Assert.True(Math.Abs(above.R - above.G) < 8, above.ToString());
        var orange = screen.GetPixel(60, 115);
        Assert.True(orange.R > orange.G + 40 && orange.B < 40, orange.ToString());
        var card = screen.GetPixel(60, 122);
        Assert.True(Math.Abs(card.R - card.G) < 8, card.ToString());
        Golden.Check(screen, "clipped-list");
    }

    [Fact]
    public void A_fading_panel_softens_its_top_and_bottom_edges()
    {
        var (ui, root) = Scene();
        using var _ = ui;
        var panel = UiHost.Child<FadeClippingPanel>(root, "panel", p =>
        {
            p.DesignSize = new Vector2(100, 120);
            p.fadeShader = InterfaceShaders.Fade;
            p.topFade = 30; p.bottomFade = 30;
        });
        for (int i = 0; i < 4; i++)
            Quad(panel, "row" + i, new Vector2(100, 28), new Vector2(0, (1.5f - i) * 30), Color.White, Color.White, Layers.List);
        var screen = Draw(root);
        float Brightness(int y) => screen.GetPixel(60, y).R;
        // Rows are white, the backdrop dark: the picture grows brighter from the top edge inwards.
        Assert.True(Brightness(138) < Brightness(125) && Brightness(125) < Brightness(112), $"{Brightness(138)} {Brightness(125)} {Brightness(112)}");
        Golden.Check(screen, "fade");
    }

    [Fact]
    public void Nested_panels_clip_their_own_layers_to_their_own_rectangles()
    {
        var (ui, root) = Scene();
        using var _ = ui;
        var outer = UiHost.Child<ClippingPanel>(root, "outer", p => p.DesignSize = new Vector2(100, 100));
        Rows(outer, Layers.List);
        var inner = UiHost.Child<ClippingPanel>(outer, "inner", p =>
        {
            p.DesignSize = new Vector2(40, 40);
            p.layerName = Layers.Navigation;
            p.depth = 60;
            p.BorderMin = new Vector2(60, 0);
        });
        Quad(inner, "badge", new Vector2(70, 70), Vector2.Zero, new Color(1, 1, 0), Color.White, Layers.Navigation);
        var screen = Draw(root);
        // The badge is 70 pixels wide but shows only in the inner 40 × 40 rectangle at x 70..110, y 60..100.
        var badge = screen.GetPixel(90, 80);
        Assert.True(badge.R == 255 && badge.G == 255 && badge.B is > 100 and < 160, badge.ToString());
        Assert.NotEqual(badge, screen.GetPixel(65, 80));
        Assert.NotEqual(badge, screen.GetPixel(90, 104));
        Golden.Check(screen, "nested-clipping");
    }

}
