using System.Numerics;
using Kelm.Service.Gallery;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// One gallery picture in a sprite: the provider's placeholder at once, then the thumbnail and, outside thumbnail
/// mode, the full image, laid out by one of the eight <see cref="ScaleMode"/>s. Answers for an id no longer shown
/// are dropped. A click reports the media id.
/// </summary>
/// <remarks>
/// The control destroys only what it owns: the textures its provider handed it and the image material made for it,
/// tracked by reference, never the shared placeholder. Both go when the control is destroyed, and so do its requests
/// still waiting, as do those of an id it no longer shows.
/// </remarks>
public class GalleryPicture : Control
{
    string? imageId;
    public event Action? imageUpdated;
    public PictureProvider? pictureProvider;
    [Authored] public bool isThumb = true;
    [Authored] public ScaleMode imageMode = ScaleMode.SCALE_FILL;
    /// <summary>Blend of the progress modes, 0 to 1; set by the template or the screen.</summary>
    [Authored] public float modeProgress;
    Vector2 imageSize;
    [Authored] public Material? maskMaterial;
    [Authored] public SpriteBase? imageSprite;
    public bool isDummy = true;
    public Action<string?>? OnPictureClick;

    readonly PictureOwnership _own = new();
    readonly PictureRequests _requests = new();
    // Of the id shown: the full image asked for, and shown; it is asked once, and a thumbnail after it is not shown.
    bool _fullAsked, _fullShown;

    public bool IsThumbMasked { get; set; }

    /// <summary>True while a picture asked for has not been answered nor ended.</summary>
    internal bool Waiting => _requests.Waiting;

    // Created and not yet destroyed: only then is it told it goes, so only then may it ask (see Ask).
    bool _live;

    public void Initialize(PictureProvider pictureProvider, string? imageId, bool isThumbMasked)
    {
        this.pictureProvider = pictureProvider;
        IsThumbMasked = isThumbMasked;
        ImageId = imageId;
    }

    public string? ImageId
    {
        get => imageId;
        set
        {
            if (string.Equals(imageId, value, StringComparison.Ordinal)) return;
            imageSize = Vector2.Zero;
            imageId = value;
            _requests.CancelAll();
            _fullAsked = _fullShown = false;
            ResetToDummy();
            if (value is not null) Ask(value, true, OnThumbnail);
        }
    }

    public bool IsThumb
    {
        get => isThumb;
        set
        {
            if (isThumb == value) return;
            isThumb = value;
            if (!value) AskFull(imageId);
        }
    }

    public bool HasMedia => imageId is not null && pictureProvider?.mediaData(imageId) is { Sizes.Length: > 0 };

    public ScaleMode ImageMode
    {
        get => imageMode;
        set => PictureLayout.Set(this, ref imageMode, value);
    }

    public Vector2 ImageSize
    {
        get => imageSize;
        set => PictureLayout.Set(this, ref imageSize, value);
    }

    public Material? ImageMaterial => _own.ImageMaterial(pictureProvider);

    public Material? MaskMaterial => maskMaterial;

    /// <summary>The texture downloaded for the id shown, or null while the placeholder shows.</summary>
    public Texture2D? ShownTexture => _own.Texture;

    public override void OnCreate()
    {
        base.OnCreate();
        _live = true;
        ResetToDummy();
        if (imageId is not null) Ask(imageId, true, OnThumbnail);
    }

    public override void OnDestroyed()
    {
        _live = false;
        _requests.CancelAll();
        _own.ReleaseAll();
        base.OnDestroyed();
    }

    public override void OnClick(Vector2 pos) => OnPictureClick?.Invoke(imageId);

    void ResetToDummy()
    {
        if (imageSprite is null || pictureProvider is null) return;
        _own.DestroyTexture();
        var dummy = pictureProvider.DummyMaterial(isThumb);
        _own.ShowPlaceholder(imageSprite, dummy);
        isDummy = true;
        ImageSize = PictureOwnership.SizeOf(dummy.MainTexture);
        imageUpdated?.Invoke();
    }

    void AskFull(string? mediaId)
    {
        if (_fullAsked || mediaId is null || pictureProvider is null || !_live) return;
        _fullAsked = true;
        Ask(mediaId, false, OnImage);
    }

    /// <summary>
    /// Every ask of the picture: not yet created (made under a hidden parent) or destroyed, it is never told it goes, so
    /// an ask would outlive it and is not made; one made hidden asks once created.
    /// </summary>
    void Ask(string mediaId, bool thumb, Action<string, Texture2D?> answer)
    {
        if (_live && pictureProvider is not null) _requests.Add(pictureProvider.GetTextureByMediaId(mediaId, thumb, answer));
    }

    void OnThumbnail(string mediaId, Texture2D? texture)
    {
        // The full image came first: the thumbnail would only cover it.
        if (_fullShown && string.Equals(mediaId, imageId, StringComparison.Ordinal))
        {
            if (texture is not null) EngineObject.Destroy(texture);
            return;
        }
        if (!Show(mediaId, texture, IsThumbMasked)) return;
        if (!isThumb) AskFull(mediaId);
    }

    void OnImage(string mediaId, Texture2D? texture)
    {
        if (Show(mediaId, texture, false)) _fullShown = true;
        // Refused (no picture came): a later thumbnail or a switch to full size asks again.
        else if (string.Equals(mediaId, imageId, StringComparison.Ordinal)) _fullAsked = false;
    }

    bool Show(string mediaId, Texture2D? texture, bool masked)
    {
        if (!PictureOwnership.Accepts(this, imageSprite, imageId, mediaId, texture)) return false;
        _own.UseMaterial(imageSprite!, masked ? maskMaterial : ImageMaterial);
        _own.ShowTexture(imageSprite!, texture!);
        isDummy = false;
        ImageSize = PictureOwnership.SizeOf(texture);
        imageUpdated?.Invoke();
        return true;
    }

    public override void OnLayout()
    {
        var sprite = imageSprite;
        if (sprite is null || sprite.material is null) return;
        // A control laid out at no size, or a picture with an empty side (or no number for one), has no ratio to fill or fit.
        if (!(size.X > 0f) || !(size.Y > 0f) || !(imageSize.X > 0f) || !(imageSize.Y > 0f)) return;

        var mode = isDummy ? PlaceholderMode(imageMode) : imageMode;
        if (mode is { } m && PictureLayout.Of(m, imageSize, size, PixelScale, modeProgress) is { } placement) PictureLayout.Place(sprite, placement);
        sprite.UpdateMesh();
    }

    // Null: the layout is left as it is.
    static ScaleMode? PlaceholderMode(ScaleMode mode) => mode switch
    {
        ScaleMode.SCALE_FILL or ScaleMode.ASPECT_FILL or ScaleMode.ASPECT_FIT or ScaleMode.ASPECT_FILLPIXELPERF => ScaleMode.ASPECT_FILLPIXELPERF,
        ScaleMode.ASPECT_FILL_TO_FIT or ScaleMode.ASPECT_FILLPIXELPERF_TO_FIT => ScaleMode.ASPECT_FILLPIXELPERF_TO_FIT,
        _ => null,
    };
}
