/*
 * Checks panels that show and accept touches for only the part of a list inside their rectangle. A
 * panel owns a camera that draws a single layer into the panel's visible rectangle, and the mouse
 * manager refuses touches on that layer that fall outside its enabled panels. Screen1080 supplies
 * a full-screen root, and the tests then lay it out, because camera rectangles and hit tests
 * depend on finished positions. The last test covers the fading variant, which passes its edge
 * widths to a shader.
 */
using System.Numerics;
using Platform.Engine;
using static Kelm.Interface.Control.anchor;

namespace Kelm.Interface.Tests.Clipping;

public class ClippingPanelTests
{
    static Control Screen1080()
    {
        var root = UiHost.Root<Control>();
        root.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        return root;
    }

    /// <summary>
    /// In the first row the upper border of 200 moves the centre down by half, to -100, so the
    /// rectangle starts at 960 - 100 - 600 = 260. In the second the centre moves right by 600 and
    /// the panel spans x 840 to 1440. The screen ends at 1080, which leaves 240 pixels centred on
    /// 960, or 420 from the middle.
    /// </summary>
    [Theory]
    // A panel at (0, −100) of 1080 × 1200.
    [InlineData(1080, 1200, 0, 200, 0, 260, 1080, 1200, 0, -100)]
    // Partly off the right edge: the camera keeps the visible part and the node moves to its centre.
    [InlineData(600, 400, 1200, 0, 840, 760, 240, 400, 420, 0)]
    public void The_camera_covers_the_panel_on_screen_and_the_node_sits_at_its_visible_centre(
        float w, float h, float borderMinX, float borderMaxY, float rx, float ry, float rw, float rh, float nx, float ny)
    {
        using var ui = new UiHost(1080, 1920, scale: 1f);
        var root = Screen1080();
        var panel = UiHost.Child<ClippingPanel>(root, "panel", p =>
        {
            p.DesignSize = new Vector2(w, h);
            p.BorderMin = new Vector2(borderMinX, 0);
            p.BorderMax = new Vector2(0, borderMaxY);
        });
        root.Layout(null);
        var cam = panel.clippingCamera!;
        Assert.Same(cam, panel.SceneObject.GetComponent<Camera>());
        Assert.Equal(new Rect(rx, ry, rw, rh), cam.PixelRect);
        // An orthographic size is half the height shown, so half the pixel height keeps one world
        // unit to one pixel.
        Assert.Equal(rh / 2, cam.OrthographicSize);
        Assert.Equal(new Vector3(nx, ny, 0), panel.Transform.Position);
        Assert.True(cam.Orthographic);
        // Clearing only depth keeps what earlier cameras drew, and the mask holds the single bit
        // of the List layer.
        Assert.Equal((CameraClearFlags.DepthOnly, 50f, 1 << Layers.NameToLayer("List")), (cam.ClearFlags, cam.Depth, cam.CullingMask));
        Assert.Equal((-10000f, 10000f), (cam.NearClipPlane, cam.FarClipPlane));
    }

    [Fact]
    public void A_misspelt_layer_is_logged_and_draws_and_masks_nothing()
    {
        using var ui = new UiHost(scale: 1f);
        var root = Screen1080();
        var panel = UiHost.Child<ClippingPanel>(root, "panel", p => { p.layerName = "Lsit"; p.DesignSize = new Vector2(100, 100); });
        var row = UiHost.Box(root, "row", new Vector2(50, 50), touchable: true);
        // Layer 31 is chosen because C# uses only the low five bits of a shift count: 1 << -1
        // would select bit 31. A layer number of -1 for an unknown name must therefore not reach
        // the mask.
        row.SceneObject.Layer = 31;
        root.Layout(null);
        Assert.True(ui.Log.Contains("no layer is named 'Lsit'"));
        Assert.Equal(0, panel.clippingCamera!.CullingMask);
        MouseManager.HitTest(new Vector2(540, 960));
        Assert.Same(row, MouseManager.CurrentControl);
    }

    [Fact]
    public void Rows_on_the_clipped_layer_are_touched_only_inside_an_enabled_panel_of_that_layer()
    {
        using var ui = new UiHost(scale: 1f);
        var root = Screen1080();
        var panel = UiHost.Child<ClippingPanel>(root, "panel", p => { p.DesignSize = new Vector2(1080, 400); });
        int list = Layers.RequireLayer(Layers.List);
        var inside = UiHost.Box(panel, "inside", new Vector2(100, 100), touchable: true);
        var outside = UiHost.Child<Control>(panel, "outside", c =>
        {
            // The upper border of 1000 lowers the control by 500, to y 460, while the panel
            // reaches only from 760 to 1160.
            c.DesignSize = new Vector2(100, 100); c.BorderMax = new Vector2(0, 1000); c.mouseControl = true;
        });
        inside.SceneObject.Layer = outside.SceneObject.Layer = list;
        root.Layout(null);

        MouseManager.HitTest(new Vector2(540, 960));
        Assert.Same(inside, MouseManager.CurrentControl);
        MouseManager.HitTest(new Vector2(540, 460));
        // The control itself reports a hit, so the null below comes from the panel's clipping and
        // not from a missed position.
        Assert.True(outside.HitTest(new Vector2(540, 460)));
        Assert.Null(MouseManager.CurrentControl);

        // Once its only panel is disabled, the layer is no longer clipped and the same touch
        // reaches the row.
        panel.enabled(false);
        MouseManager.HitTest(new Vector2(540, 460));
        Assert.Same(outside, MouseManager.CurrentControl);
        Assert.Throws<ArgumentException>(() => Layers.RequireLayer("Lsit"));
    }

    [Fact]
    public void Each_panel_of_a_layer_lets_through_the_touches_inside_it()
    {
        using var ui = new UiHost(scale: 1f);
        InterfaceDriver.Ensure();
        var root = Screen1080();
        int list = Layers.RequireLayer(Layers.List);
        var clicks = new List<string>();
        // The panels fill the left and right halves, with their rows centred at x 270 and 810.
        // Each touch is outside the other panel, so requiring a touch to be inside all panels of
        // the layer would lose both clicks.
        foreach (var (name, side) in new[] { ("left", MIN_SIDE), ("right", MAX_SIDE) })
        {
            var panel = UiHost.Child<ClippingPanel>(root, name, p => { p.DesignSize = new Vector2(540, 400); p.Anchor = new[] { side, CENTER }; });
            var row = UiHost.Child<Button>(panel, name + "Row", b => { b.DesignSize = new Vector2(100, 100); b.mouseControl = true; });
            row.OnButtonClick = b => clicks.Add(b.SceneObject.Name);
            row.SceneObject.Layer = list;
        }
        InterfaceDriver.AddRoot(root);
        ui.Frames(1);
        foreach (float x in new[] { 270f, 810f })
        {
            ui.Touches.Press(0, new Vector2(x, 960));
            ui.Frames(1);
            ui.Touches.Release(0);
            ui.Frames(1);
        }
        Assert.Equal(new[] { "leftRow", "rightRow" }, clicks);
    }

    /// <summary>
    /// Makes the inherited material readable, so the test can inspect the values sent to the
    /// shader.
    /// </summary>
    sealed class OpenFade : FadeClippingPanel
    {
        public Material? Material => material;
    }

    /// <summary>
    /// Declares only the upper and lower fades, to show that a width the shader has no property for
    /// is left out.
    /// </summary>
    sealed class VerticalOnly : ShaderProgram
    {
        public VerticalOnly() : base("Test/VerticalFade") { }
        public override IReadOnlyList<string> Properties => ["_FadeTop", "_FadeBottom"];
        public override System.Numerics.Vector4 Fragment(int pass, in FragmentInput input) => input.SampleMain();
    }

    [Fact]
    public void Fade_widths_reach_the_shader_as_fractions_of_the_picture_and_only_where_it_has_them()
    {
        using var ui = new UiHost(scale: 1f);
        Shaders.Register(new VerticalOnly());
        var root = Screen1080();
        var both = UiHost.Child<OpenFade>(root, "both", p =>
        {
            p.fadeShader = InterfaceShaders.Fade; p.forcedScale = 2f; p.topFade = 20; p.bottomFade = 10; p.leftFade = 5; p.rightFade = 40;
        });
        var vertical = UiHost.Child<OpenFade>(root, "vertical", p => { p.fadeShader = "Test/VerticalFade"; p.topFade = 20; p.leftFade = 30; });
        var plain = UiHost.Child<OpenFade>(root, "plain");
        // The fading panel clears to transparent black, unlike the plain panel, which clears only
        // depth.
        Assert.Equal(new Color(0, 0, 0, 0), both.clippingCamera!.BackgroundColor);
        Assert.Equal(CameraClearFlags.SolidColor, both.clippingCamera.ClearFlags);

        var source = new RenderTexture(400, 800, 0);
        var destination = new RenderTexture(400, 800, 0);
        both.OnRenderImage(source, destination);
        var m = both.Material!;
        // Each width is multiplied by the forced scale and divided by the picture's size in that
        // direction: 20 × 2 / 800 = 0.05 at the top, and 40 × 2 / 400 = 0.2 on the right.
        Assert.Equal((0.05f, 0.025f), (m.GetFloat("_FadeTop"), m.GetFloat("_FadeBottom")));
        Assert.Equal((0.025f, 0.2f), (m.GetFloat("_FadeLeft"), m.GetFloat("_FadeRight")));

        vertical.OnRenderImage(source, destination);
        // No forced scale here, so the host's scale of 1 applies.
        Assert.Equal(20f / 800f, vertical.Material!.GetFloat("_FadeTop"));
        Assert.False(vertical.Material.HasProperty("_FadeLeft"));

        // Without a shader the picture is copied as it is.
        source.SetPixel(3, 4, new Color32(9, 8, 7, 6));
        // The pixel was set after the other two panels had rendered into this destination, so its
        // value can only come from this copy.
        plain.OnRenderImage(source, destination);
        Assert.Null(plain.Material);
        Assert.Equal(new Color32(9, 8, 7, 6), destination.GetPixel(3, 4));
    }
}

/// <summary>
/// Lets a test switch a component on or off with a method call.
/// </summary>
static class ComponentSwitch
{
    public static void enabled(this Component c, bool value) => c.Enabled = value;
}
