using Kelm.Service.Gallery;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// What a picture control owns, held by reference: the textures it was handed by its provider and the image material
/// the provider made for it. Placeholder materials and their pictures are the provider's, shared by every control,
/// and are never destroyed here.
/// </summary>
internal sealed class PictureOwnership
{
    Texture2D? _texture;
    Material? _imageMaterial;

    /// <summary>The downloaded texture shown now, or null while a placeholder shows.</summary>
    public Texture2D? Texture => _texture;

    /// <summary>This control's image material, asked of the provider once.</summary>
    public Material? ImageMaterial(PictureProvider? provider)
    {
        if (_imageMaterial is null && provider is not null) _imageMaterial = provider.ImageMaterial();
        return _imageMaterial;
    }

    public bool IsImageMaterial(Material? material) => material is not null && ReferenceEquals(material, _imageMaterial);

    /// <summary>Takes over a texture the provider handed out; the one it replaces is destroyed.</summary>
    public void Adopt(Texture2D texture)
    {
        if (!ReferenceEquals(texture, _texture)) DestroyTexture();
        _texture = texture;
    }

    public void DestroyTexture()
    {
        if (_texture is not null) EngineObject.Destroy(_texture);
        _texture = null;
    }

    /// <summary>At the control's end: its texture and its image material.</summary>
    public void ReleaseAll()
    {
        DestroyTexture();
        if (_imageMaterial is not null) EngineObject.Destroy(_imageMaterial);
        _imageMaterial = null;
    }

    /// <summary>Puts a material and a texture on the sprite now.</summary>
    public static void Show(SpriteBase sprite, Material material, Texture2D? texture)
    {
        sprite.SetMaterial(material);
        if (texture is not null) sprite.SetTexture(texture, true);
    }

    /// <summary>
    /// Whether a texture the provider answered with is for the id shown by a live control with a sprite; one that
    /// is not is destroyed, so dropping it does not leak it. An accepted texture is set to clamp.
    /// </summary>
    public static bool Accepts(Control owner, SpriteBase? sprite, string? shownId, string mediaId, Texture2D? texture)
    {
        if (texture is null) return false;
        if (sprite is null || owner.IsDestroyed || owner.SceneObject.IsDestroyed || !string.Equals(mediaId, shownId, StringComparison.Ordinal))
        {
            EngineObject.Destroy(texture);
            return false;
        }
        texture.WrapMode = TextureWrapMode.Clamp;
        return true;
    }
}
