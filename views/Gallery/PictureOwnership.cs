using System.Numerics;
using Kelm.Service.Gallery;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// What a picture control owns, held by reference: the textures it was handed by its provider and the image material
/// the provider made for it, and which material it last put on its sprite. Placeholder materials and their pictures
/// are the provider's, shared by every control, and are never destroyed here.
/// </summary>
internal sealed class PictureOwnership
{
    Texture2D? _texture;
    Material? _imageMaterial;
    // The material this control last put on the sprite, compared by reference.
    Material? _shownMaterial;

    /// <summary>The downloaded texture shown now, or null while a placeholder shows.</summary>
    public Texture2D? Texture => _texture;

    /// <summary>This control's image material, asked of the provider once.</summary>
    public Material? ImageMaterial(PictureProvider? provider)
    {
        if (_imageMaterial is null && provider is not null) _imageMaterial = provider.ImageMaterial();
        return _imageMaterial;
    }

    public bool IsImageMaterial(Material? material) => material is not null && ReferenceEquals(material, _imageMaterial);

    /// <summary>Whether the material last put on the sprite is this control's image material.</summary>
    public bool ShowsImageMaterial => IsImageMaterial(_shownMaterial);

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

    /// <summary>Puts the provider's placeholder material and its picture on the sprite.</summary>
    public void ShowPlaceholder(SpriteBase sprite, Material placeholder)
    {
        _shownMaterial = placeholder;
        Show(sprite, placeholder, placeholder.MainTexture);
    }

    /// <summary>Switches the sprite to <paramref name="material"/>, unless there is none or the sprite has it already.</summary>
    public void UseMaterial(SpriteBase sprite, Material? material)
    {
        if (material is null || ReferenceEquals(_shownMaterial, material)) return;
        _shownMaterial = material;
        sprite.SetMaterial(material);
    }

    /// <summary>Takes over an accepted texture and puts it on the sprite.</summary>
    public void ShowTexture(SpriteBase sprite, Texture2D texture)
    {
        Adopt(texture);
        sprite.SetTexture(texture, true);
    }

    /// <summary>The size of a picture in texels; none for no picture.</summary>
    public static Vector2 SizeOf(Texture2D? texture) => texture is null ? Vector2.Zero : new Vector2(texture.Width, texture.Height);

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
