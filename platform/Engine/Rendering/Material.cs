namespace Platform.Engine;

/// <summary>A shader name with named colours, floats, textures and keywords.</summary>
public sealed class Material : EngineObject
{
    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    readonly Dictionary<string, System.Numerics.Vector4> _vectors = new(StringComparer.Ordinal);

    public Material(string shader = "Standard") { Shader = shader; }

    /// <summary>A material of a shader program with the properties the program reads (at 0), so <see cref="HasProperty"/> tells what it offers.</summary>
    public static Material FromShader(string shader)
    {
        var m = new Material(shader) { Name = shader };
        foreach (var p in Shaders.Find(shader)?.Properties ?? [])
            if (p.EndsWith("Tex", StringComparison.Ordinal)) m.SetTexture(p, null); else m.SetFloat(p, 0f);
        return m;
    }

    /// <summary>A copy of another material (the copy constructor engines offer).</summary>
    public Material(Material source) : this(source.Shader) { source.CopyInto(this); }

    public string Shader { get; set; }
    /// <summary>The main colour ("_Color").</summary>
    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture2D? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    /// <summary>Drawn after opaque geometry with alpha blending.</summary>
    public bool Transparent { get; set; }

    public bool HasProperty(string name) => _colors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name);
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : (name == "_Color" ? Color.White : Color.Clear);
    public void SetColor(string name, Color value) => _colors[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;
    public void SetTexture(string name, Texture2D? value) => _textures[name] = value;
    public System.Numerics.Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : System.Numerics.Vector4.Zero;
    public void SetVector(string name, System.Numerics.Vector4 value) => _vectors[name] = value;

    // A texture's placement is kept as the vector "<name>_ST": scale in x and y, offset in z and w.
    static readonly System.Numerics.Vector4 IdentityPlacement = new(1f, 1f, 0f, 0f);
    System.Numerics.Vector4 Placement(string name) => _vectors.TryGetValue(name + "_ST", out var v) ? v : IdentityPlacement;
    public System.Numerics.Vector2 GetTextureOffset(string name) { var p = Placement(name); return new(p.Z, p.W); }
    public System.Numerics.Vector2 GetTextureScale(string name) { var p = Placement(name); return new(p.X, p.Y); }
    public void SetTextureOffset(string name, System.Numerics.Vector2 offset) { var p = Placement(name); _vectors[name + "_ST"] = new(p.X, p.Y, offset.X, offset.Y); }
    public void SetTextureScale(string name, System.Numerics.Vector2 scale) { var p = Placement(name); _vectors[name + "_ST"] = new(scale.X, scale.Y, p.Z, p.W); }
    /// <summary>How the material's emission takes part in global illumination; stored only.</summary>
    public EmissionGlobalIllumination GlobalIlluminationFlags { get; set; } = EmissionGlobalIllumination.EmissiveIsBlack;
    public IEnumerable<string> ColorNames => _colors.Keys;
    public IEnumerable<string> FloatNames => _floats.Keys;
    public IEnumerable<string> TextureNames => _textures.Keys;

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public IEnumerable<string> Keywords => _keywords;

    /// <summary>An independent copy (textures are shared, as engines share them).</summary>
    public Material Copy()
    {
        var m = new Material(Shader);
        CopyInto(m);
        return m;
    }

    void CopyInto(Material m)
    {
        m.Name = Name; m.Transparent = Transparent; m.GlobalIlluminationFlags = GlobalIlluminationFlags;
        foreach (var kv in _colors) m._colors[kv.Key] = kv.Value;
        foreach (var kv in _floats) m._floats[kv.Key] = kv.Value;
        foreach (var kv in _textures) m._textures[kv.Key] = kv.Value;
        foreach (var k in _keywords) m._keywords.Add(k);
        foreach (var kv in _vectors) m._vectors[kv.Key] = kv.Value;
    }
}

/// <summary>Which global-illumination paths a material's emission feeds.</summary>
[Flags]
public enum EmissionGlobalIllumination
{
    None = 0,
    Realtime = 1,
    Baked = 2,
    AnyEmissive = Realtime | Baked,
    EmissiveIsBlack = 4,
}
