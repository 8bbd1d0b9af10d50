using System.Numerics;

namespace Platform.Engine;

/// <summary>What a shader pass sees for one pixel of a copy or an immediate-mode draw.</summary>
public readonly struct FragmentInput
{
    public FragmentInput(Material? material, Texture2D? mainTexture, Vector2 uv0, Vector2 uv1)
        : this(material, mainTexture, uv0, uv1, Vector4.One) { }

    public FragmentInput(Material? material, Texture2D? mainTexture, Vector2 uv0, Vector2 uv1, Vector4 vertexColor)
    {
        Material = material; MainTexture = mainTexture; Uv0 = uv0; Uv1 = uv1; VertexColor = vertexColor;
    }

    /// <summary>The interpolated vertex colour of a mesh draw; white for copies.</summary>
    public Vector4 VertexColor { get; }

    public Material? Material { get; }
    public Texture2D? MainTexture { get; }
    /// <summary>Texture coordinates of units 0 and 1.</summary>
    public Vector2 Uv0 { get; }
    public Vector2 Uv1 { get; }

    /// <summary>The main texture at unit 0's coordinates offset by whole texels; white without a texture.</summary>
    public Vector4 SampleMain(float texelsX = 0f, float texelsY = 0f)
    {
        var t = MainTexture;
        if (t is null) return Vector4.One;
        return t.Sample(Uv0.X + texelsX / t.Width, Uv0.Y + texelsY / t.Height);
    }
}

/// <summary>
/// A shader written as code, found by its name through <see cref="Shaders"/>. Copies and immediate-mode
/// drawing run one of its passes per pixel. (Camera renders of meshes use the built-in lit shading.)
/// </summary>
public abstract class ShaderProgram
{
    protected ShaderProgram(string name) { Name = name; }

    public string Name { get; }
    public virtual int PassCount => 1;

    /// <summary>Whether the pass lays its output over the target by its alpha instead of replacing it.</summary>
    public virtual bool Blends(int pass) => false;

    /// <summary>
    /// Whether cameras draw meshes of materials with this shader through pass 0 (unlit, blended when the pass
    /// blends) instead of the built-in lit shading.
    /// </summary>
    public virtual bool DrawsMeshes => false;

    /// <summary>The properties the program reads (names ending in "Tex" are textures, others floats).</summary>
    public virtual IReadOnlyList<string> Properties => [];

    public abstract Vector4 Fragment(int pass, in FragmentInput input);

    /// <summary>A shift of the mesh in its own space before it is drawn (a program that moves what it draws).</summary>
    public virtual Vector3 MeshOffset(Material material) => Vector3.Zero;

    /// <summary>The multi-tap form: one sample per tap coordinate (unit 0), averaged.</summary>
    public virtual Vector4 MultiTap(ReadOnlySpan<Vector2> taps, in FragmentInput input)
    {
        var t = input.MainTexture;
        if (t is null || taps.Length == 0) return Vector4.One;
        var sum = Vector4.Zero;
        foreach (var uv in taps) sum += t.Sample(uv.X, uv.Y);
        return sum / taps.Length;
    }
}

/// <summary>The registry of shader programs by name, with the built-in ones.</summary>
public static class Shaders
{
    /// <summary>The main texture times the material colour ("_Color"), laid over the target by alpha.</summary>
    public const string TintedTexture = "Engine/TintedTexture";
    /// <summary>Separable blur: pass 0 copies, 1 and 2 are 7-tap Gaussians along x and y, 3 and 4 the same kernel in 5 bilinear taps; step from "_Parameter".x.</summary>
    public const string Blur = "Engine/Blur";

    static readonly Dictionary<string, ShaderProgram> Registry = new(StringComparer.Ordinal);
    static readonly ShaderProgram Fallback = new TintedTextureShader(TintedTexture);

    static Shaders()
    {
        Register(Fallback);
        Register(new BlurShader());
        InterfaceShaders.RegisterAll();
    }

    public static void Register(ShaderProgram program) => Registry[program.Name] = program;

    public static ShaderProgram? Find(string name) => Registry.GetValueOrDefault(name);

    /// <summary>The program that draws meshes of this material, or null for the built-in lit shading.</summary>
    internal static ShaderProgram? MeshProgram(Material material) =>
        Registry.TryGetValue(material.Shader, out var p) && p.DrawsMeshes ? p : null;

    /// <summary>The program a material draws copies and quads with: its shader's, or the tinted texture for names without one.</summary>
    internal static ShaderProgram For(Material? material) =>
        material is not null && Registry.TryGetValue(material.Shader, out var p) ? p : Fallback;

    sealed class TintedTextureShader : ShaderProgram
    {
        public TintedTextureShader(string name) : base(name) { }
        public override bool Blends(int pass) => true;
        public override Vector4 Fragment(int pass, in FragmentInput input)
        {
            var c = input.SampleMain();
            var m = input.Material?.Color ?? Color.White;
            return c * new Vector4(m.R, m.G, m.B, m.A);
        }
    }

    sealed class BlurShader : ShaderProgram
    {
        // Binomial 7-tap kernel, and the same kernel folded into bilinear taps (pairs 1+2 merge at 27/21 texels).
        static readonly float[] Weights7 = { 20f / 64, 15f / 64, 6f / 64, 1f / 64 };
        static readonly float[] Offsets5 = { 0f, 27f / 21f, 3f };
        static readonly float[] Weights5 = { 20f / 64, 21f / 64, 1f / 64 };

        public BlurShader() : base(Blur) { }
        public override int PassCount => 5;

        public override Vector4 Fragment(int pass, in FragmentInput input)
        {
            if (pass <= 0 || pass > 4) return input.SampleMain();
            float step = MathF.Max(1f, MathF.Abs(input.Material?.GetVector("_Parameter").X ?? 1f));
            bool alongX = pass is 1 or 3;
            var sum = Vector4.Zero;
            if (pass <= 2)
            {
                sum += input.SampleMain() * Weights7[0];
                for (int k = 1; k <= 3; k++)
                {
                    float o = k * step;
                    sum += (alongX ? input.SampleMain(o, 0) + input.SampleMain(-o, 0) : input.SampleMain(0, o) + input.SampleMain(0, -o)) * Weights7[k];
                }
                return sum;
            }
            sum += input.SampleMain() * Weights5[0];
            for (int k = 1; k <= 2; k++)
            {
                float o = Offsets5[k] * step;
                sum += (alongX ? input.SampleMain(o, 0) + input.SampleMain(-o, 0) : input.SampleMain(0, o) + input.SampleMain(0, -o)) * Weights5[k];
            }
            return sum;
        }
    }
}
