using System.Globalization;
using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// What every image control shares: the picture's rectangle in its texture (scale-1 texture pixels from the top-left
/// corner), the material and optional texture with their pixel-scale variants, deferred application of texture and
/// material changes until the next layout (for sprites whose scale follows the parent), and vertex colours from the
/// control's colour and opacity. Subclasses build the mesh in <see cref="UpdateMesh"/>.
/// </summary>
public abstract class SpriteBase : Colored
{
    public delegate Color GetFinalColor();

    public const string MaterialFolder = "Materials/Interface";
    public const string TextureFolder = "Textures/Interface";

    [Authored] public float uv_left, uv_top, uv_width, uv_height;
    [Authored] public Vector2 uv_size;
    [Authored] public Material? material;
    [Authored] public Texture2D? optionalTexture;
    [Authored] public string? textureName, textureFolder;
    public MeshFilter? meshFilter;
    public MeshRenderer? meshRenderer;
    public float uvScale = 1f;
    public Vector2 prevWorldSize, prevBaseSize;
    public bool sharedMaterialAvailable = true;
    public bool textureDirty, materialDirty;
    public GetFinalColor? GetSpriteFinalColorDelegate;

    bool FixedScale => relativeScale != RelativeScale.as_parent;

    public override void OnCreate()
    {
        if (material is not null)
        {
            if (FixedScale) SetMaterialSync(material);
            else textureDirty = materialDirty = true;
        }
        if (string.IsNullOrEmpty(textureFolder)) textureFolder = null;
        if (string.IsNullOrEmpty(textureName)) textureName = null;
        if (optionalTexture is not null) SetTexture(optionalTexture, null);
    }

    // ---- texture and material ----

    /// <summary>Uses the texture found by name; applied at once for a fixed scale type, else at the next layout (false).</summary>
    public bool SetTexture(string folder, string name)
    {
        sharedMaterialAvailable = false;
        EnsureMesh();
        if (FixedScale) return SetTextureSync(folder, name);
        optionalTexture = null;
        textureName = name;
        textureFolder = folder;
        textureDirty = true;
        return false;
    }

    /// <summary>Uses this texture instead of the material's; <paramref name="sync"/> null: at once only for a fixed scale type.</summary>
    public bool SetTexture(Texture2D? texture, bool? sync = null)
    {
        sharedMaterialAvailable = false;
        optionalTexture = texture;
        EnsureMesh();
        bool now = sync ?? FixedScale;
        if (now)
        {
            bool ok = SetTextureSync(texture);
            return sync == true || ok;
        }
        textureDirty = true;
        return false;
    }

    public bool SetMaterial(Material? m)
    {
        material = m;
        if (FixedScale) return SetMaterialSync(m);
        textureDirty = materialDirty = true;
        return false;
    }

    /// <summary>The texture set or found by name (not stored), else null.</summary>
    public Texture2D? OptionalTexture
    {
        get
        {
            if (optionalTexture is not null) return optionalTexture;
            if (textureName is null || textureFolder is null) return null;
            return AppropriateResource<Texture2D>(textureName, textureFolder, PixelScale, out _);
        }
    }

    public Texture2D? RealTex => OptionalTexture ?? meshRenderer?.SharedMaterial?.MainTexture;

    public Color ColorWithFinalAlpha => color with { A = color.A * finalAlpha };

    protected Material? MaterialInUse => meshRenderer?.SharedMaterial;

    bool SetMaterialSync(Material? m)
    {
        EnsureMesh();
        var variant = AppropriateInterfaceMaterial(m, PixelScale, out float scale);
        if (variant is null) return false;
        uvScale = scale;
        if (optionalTexture is null) textureDirty = false;
        if (sharedMaterialAvailable) meshRenderer!.SharedMaterial = variant;
        else meshRenderer!.SharedMaterial = variant.Copy();
        UpdateMesh();
        UpdateColors();
        return true;
    }

    bool SetTextureSync(Texture2D? texture)
    {
        sharedMaterialAvailable = false;
        EnsureMesh();
        if (meshRenderer!.SharedMaterial is null && material is not null)
        {
            var m = AppropriateInterfaceMaterial(material, PixelScale, out _);
            if (m is not null) meshRenderer.SharedMaterial = m.Copy();
        }
        if (meshRenderer.SharedMaterial is null || texture is null) return false;
        var variant = AppropriateInterfaceTexture(texture, PixelScale, out float scale) ?? texture;
        uvScale = scale;
        OwnMaterial().MainTexture = variant;
        UpdateMesh();
        UpdateColors();
        return true;
    }

    bool SetTextureSync(string folder, string name)
    {
        sharedMaterialAvailable = false;
        EnsureMesh();
        if (meshRenderer!.SharedMaterial is null && material is not null) meshRenderer.SharedMaterial = material.Copy();
        if (meshRenderer.SharedMaterial is null) return false;
        var texture = AppropriateResource<Texture2D>(name, folder, PixelScale, out float scale);
        if (texture is null) return false;
        optionalTexture = texture;
        uvScale = scale;
        OwnMaterial().MainTexture = texture;
        UpdateMesh();
        UpdateColors();
        return true;
    }

    // A sprite with its own texture changes only its own copy of the material.
    Material OwnMaterial() => meshRenderer!.HasOwnMaterials ? meshRenderer.SharedMaterial! : meshRenderer.Material!;

    protected void EnsureMesh()
    {
        meshFilter ??= GetComponent<MeshFilter>() ?? AddComponent<MeshFilter>();
        meshFilter.SharedMesh ??= new Mesh(SceneObject.Name);
        meshRenderer ??= GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
    }

    protected Mesh? Mesh => meshFilter?.SharedMesh;

    // ---- layout ----

    public override void OnLayout()
    {
        if (optionalTexture is null && textureName is not null && textureFolder is not null)
        {
            optionalTexture = AppropriateResource<Texture2D>(textureName, textureFolder, PixelScale, out float scale);
            if (optionalTexture is not null)
            {
                uvScale = scale;
                textureDirty = true;
            }
        }
        if (materialDirty && SetMaterialSync(material)) materialDirty = false;
        if (textureDirty && SetTextureSync(optionalTexture)) textureDirty = false;

        var uvSize = ScaledUVSize();
        if (size != prevWorldSize || uvSize != prevBaseSize)
        {
            prevWorldSize = size;
            prevBaseSize = uvSize;
            UpdateMesh();
            UpdateColors();
        }
        else if (ComputeFinalColor() != finalColor) UpdateColors();
    }

    Color ComputeFinalColor() => GetSpriteFinalColorDelegate is { } d ? d() : ColorWithFinalAlpha;

    /// <summary>Computes <see cref="Colored.finalColor"/> and writes it into every vertex colour.</summary>
    public virtual void UpdateColors()
    {
        finalColor = ComputeFinalColor();
        var mesh = Mesh;
        if (mesh is null) return;
        var colors = new Color[mesh.Vertices.Length];
        Array.Fill(colors, finalColor);
        mesh.Colors = colors;
    }

    /// <summary>The size of the texture in use in its own pixels: the main texture's when <see cref="uv_size"/> is unset.</summary>
    public virtual Vector2 ScaledUVSize()
    {
        if (uv_size == Vector2.Zero && MaterialInUse?.MainTexture is { } t) return new Vector2(t.Width, t.Height);
        return uv_size * uvScale;
    }

    public abstract void UpdateMesh();

    /// <summary>Texture coordinates of a texture-pixel position (x from the left, y from the top).</summary>
    protected Vector2 Uv(float x, float y, Vector2 scaledSize) =>
        new(x * uvScale / scaledSize.X, 1f - y * uvScale / scaledSize.Y);

    protected void SetGeometry(Vector3[] vertices, Vector2[] uv, Vector2[]? uv2, int[] triangles)
    {
        var mesh = Mesh!;
        if (mesh.Vertices.Length != vertices.Length) mesh.Triangles = Array.Empty<int>();
        mesh.Vertices = vertices;
        mesh.Uv = uv;
        mesh.Uv2 = uv2 ?? Array.Empty<Vector2>();
        if (!ReferenceEquals(mesh.Triangles, triangles)) mesh.Triangles = triangles;
        mesh.RecalculateBounds();
    }

    // ---- pixel-scale variants ----

    /// <summary>
    /// The variant "folder/prefix@s" for pixel scale <paramref name="s"/>; failing that the first of 1, 1.5, 2 … below 2s
    /// that is at least s, else the largest one found below s. Null (scale 1) when none exists.
    /// </summary>
    public static T? AppropriateResource<T>(string? prefix, string folder, float s, out float scale) where T : EngineObject
    {
        scale = 1f;
        if (prefix is null) return null;
        string basePath = folder + "/" + prefix;
        var exact = InterfaceResources.Load<T>(basePath, s);
        if (exact is not null) { scale = s; return exact; }
        T? below = null;
        if (s > 0.5f)
        {
            for (float r = 1f; r < 2f * s; r += 0.5f)
            {
                var found = InterfaceResources.Load<T>(basePath, r);
                if (found is null) continue;
                scale = r;
                if (r >= s) return found;
                below = found;
            }
        }
        if (below is null) scale = 1f;
        return below;
    }

    /// <summary>An object whose name ends in "@1" replaced by its variant for pixel scale <paramref name="s"/>; else unchanged.</summary>
    public static T? AppropriateResource<T>(T? origin, string folder, float s, out float scale) where T : EngineObject
    {
        scale = ScaleOfName(origin?.Name);
        if (origin is null || string.IsNullOrEmpty(origin.Name) || s <= 1f || !origin.Name.EndsWith("@1", StringComparison.Ordinal))
            return origin;
        var found = AppropriateResource<T>(origin.Name[..^2], folder, s, out scale);
        if (found is not null) return found;
        scale = 1f;
        return origin;
    }

    // An object kept as it is still is the variant its name says ("pic@2" was made for scale 2), so its texture
    // pixels are not mistaken for scale-1 pixels.
    static float ScaleOfName(string? name)
    {
        int at = name?.LastIndexOf('@') ?? -1;
        if (at < 0) return 1f;
        return float.TryParse(name.AsSpan(at + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v > 0f ? v : 1f;
    }

    public static Material? AppropriateInterfaceMaterial(Material? origin, float s, out float scale) =>
        AppropriateResource(origin, MaterialFolder, s, out scale);

    public static Texture2D? AppropriateInterfaceTexture(Texture2D? origin, float s, out float scale) =>
        AppropriateResource(origin, TextureFolder, s, out scale);

}
