using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// The pixel programs of the mesh interface. Each draws meshes unlit and blends by alpha; the fade program is
/// also a post-process over a camera's picture (through <see cref="GL.Blit"/>).
/// </summary>
public static class InterfaceShaders
{
    /// <summary>Main texture × vertex colour.</summary>
    public const string Default = "Interface/Default";
    /// <summary>Main texture × vertex colour, alpha × "_MaskTex" at the second UV set.</summary>
    public const string Masked = "Interface/Masked";
    /// <summary>Glyph coverage (the texture's alpha) × vertex colour × "_Alpha".</summary>
    public const string Text = "Interface/Text";
    /// <summary>
    /// Text drawn "_Shift" pixels to the left; with "_NeedFade" 1 only its window shows: "_LeftFadeBorder" pixels fading
    /// in, "_Width" pixels, "_RightFadeBorder" pixels fading out, measured from the block's left edge (the second UV set).
    /// </summary>
    public const string ScrollingText = "Interface/ScrollingText";
    /// <summary>Fades a picture's edges over "_FadeTop", "_FadeBottom", "_FadeLeft", "_FadeRight" (fractions of its height and width).</summary>
    public const string Fade = "Interface/Fade";
    /// <summary>The texture's strip at the first UV set with the overlay at the second laid over it.</summary>
    public const string Spinner = "Interface/Spinner";

    static IReadOnlyList<string> PropertiesOf(string shader) => shader switch
    {
        Masked => ["_MaskTex"],
        Text => ["_Alpha"],
        ScrollingText => ["_Alpha", "_Shift", "_NeedFade", "_LeftFadeBorder", "_RightFadeBorder", "_Width"],
        Fade => ["_FadeTop", "_FadeBottom", "_FadeLeft", "_FadeRight"],
        _ => [],
    };

    internal static void RegisterAll()
    {
        Shaders.Register(new Program(Default, Tinted));
        Shaders.Register(new Program(Masked, MaskedColor));
        Shaders.Register(new Program(Text, TextColor));
        Shaders.Register(new Program(ScrollingText, ScrollingColor));
        Shaders.Register(new Program(Fade, FadeColor));
        Shaders.Register(new Program(Spinner, SpinnerColor));
    }

    /// <summary>A float the material sets, or the fallback when it has no such property.</summary>
    static float Get(Material? m, string name, float fallback) => m is not null && m.HasProperty(name) ? m.GetFloat(name) : fallback;

    static Vector4 Tinted(in FragmentInput i) => i.SampleMain() * i.VertexColor;

    static Vector4 MaskedColor(in FragmentInput i)
    {
        var c = i.SampleMain() * i.VertexColor;
        var mask = i.Material?.GetTexture("_MaskTex");
        if (mask is not null) c.W *= mask.Sample(i.Uv1.X, i.Uv1.Y).W;
        return c;
    }

    static Vector4 TextColor(in FragmentInput i)
    {
        float coverage = i.MainTexture is null ? 1f : i.SampleMain().W;
        var c = i.VertexColor;
        c.W *= coverage * Get(i.Material, "_Alpha", 1f);
        return c;
    }

    static Vector4 ScrollingColor(in FragmentInput i)
    {
        var m = i.Material;
        var c = TextColor(i);
        if (Get(m, "_NeedFade", 0f) == 1f)
        {
            float left = Get(m, "_LeftFadeBorder", 0f), right = Get(m, "_RightFadeBorder", 0f);
            float window = left + Get(m, "_Width", 0f) + right;
            float px = i.Uv1.X - Get(m, "_Shift", 0f);
            if (px < 0f || px >= window) return Vector4.Zero;
            if (left > 0f) c.W *= Math.Clamp(px / left, 0f, 1f);
            if (right > 0f) c.W *= Math.Clamp((window - px) / right, 0f, 1f);
        }
        return c;
    }

    static Vector4 FadeColor(in FragmentInput i)
    {
        var c = i.SampleMain() * i.VertexColor;
        var m = i.Material;
        float x = i.Uv0.X, y = i.Uv0.Y;
        c.W *= Edge(y, Get(m, "_FadeBottom", 0f)) * Edge(1f - y, Get(m, "_FadeTop", 0f))
             * Edge(x, Get(m, "_FadeLeft", 0f)) * Edge(1f - x, Get(m, "_FadeRight", 0f));
        return c;
        static float Edge(float d, float width) => width > 0f ? Math.Clamp(d / width, 0f, 1f) : 1f;
    }

    static Vector4 SpinnerColor(in FragmentInput i)
    {
        var t = i.MainTexture;
        if (t is null) return i.VertexColor;
        var strip = t.Sample(i.Uv0.X, i.Uv0.Y);
        var overlay = t.Sample(i.Uv1.X, i.Uv1.Y);
        float a = overlay.W, keep = strip.W * (1f - a), outA = a + keep;
        var rgb = outA > 0f ? (new Vector3(overlay.X, overlay.Y, overlay.Z) * a + new Vector3(strip.X, strip.Y, strip.Z) * keep) / outA : Vector3.Zero;
        return new Vector4(rgb, outA) * i.VertexColor;
    }

    delegate Vector4 PixelFunction(in FragmentInput input);

    sealed class Program : ShaderProgram
    {
        readonly PixelFunction _pixel;
        public override Vector3 MeshOffset(Material material) =>
            Name == ScrollingText ? new Vector3(-Get(material, "_Shift", 0f), 0f, 0f) : Vector3.Zero;
        public Program(string name, PixelFunction pixel) : base(name) { _pixel = pixel; Properties = PropertiesOf(name); }
        public override IReadOnlyList<string> Properties { get; }
        public override bool Blends(int pass) => true;
        public override bool DrawsMeshes => true;
        public override Vector4 Fragment(int pass, in FragmentInput input) => _pixel(input);
    }
}
