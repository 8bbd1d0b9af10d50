using System.Numerics;
using Kelm.Service.Gallery;
using Platform.Engine;

namespace Kelm.Interface.NewsFeed;

/// <summary>
/// The picture of a news item: the provider's placeholder at once, then the thumbnail, and the full picture once
/// <see cref="IsThumb"/> is false, filling the control centred and cropped. Textures for an id no longer shown are
/// dropped; while enabled it asks again for the current kind when the device turns.
/// </summary>
/// <remarks>
/// Owned things are tracked by reference: <see cref="DestroyTexture"/> destroys only a texture this control was
/// handed, never the placeholder picture the provider shares between controls. Requests still waiting are cancelled
/// when the control is destroyed or shows another id.
/// </remarks>
public class NewsFeedPicture : Control
{
    protected string? imageId;
    public event Action? imageUpdated;
    /// <summary>When set and answering false, the thumbnail is not requested yet.</summary>
    public Func<bool>? IsReadyToRequestImage;
    public PictureProvider? pictureProvider;
    public bool isInitialized;
    [Authored] public bool isThumb = true;
    [Authored] public ScaleMode imageMode = ScaleMode.SCALE_FILL;
    Vector2 imageSize;
    [Authored] public SpriteBase? imageSprite;
    public Action<string?>? OnPictureClick;

    private protected readonly PictureOwnership own = new();
    readonly PictureRequests requests = new();
    Orientation? _orientation;
    readonly Action _orientationChanged;

    public NewsFeedPicture() => _orientationChanged = OnOrientationChanged;

    public void Initialize(PictureProvider? provider, string? id)
    {
        pictureProvider = provider;
        ImageId = id;
    }

    public string? ImageId
    {
        get => imageId;
        set
        {
            if (string.Equals(imageId, value, StringComparison.Ordinal)) return;
            requests.CancelAll();
            _fullAsked = _fullShown = false;
            ResetToDummy();
            imageId = value;
            IsThumb = true;
            RequestThumbImage();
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

    public void RequestThumbImage()
    {
        // Not created yet (made under a hidden row), it would never be told it goes, so its ask would outlive it: it asks once created.
        if (imageId is null || pictureProvider is null || !isInitialized) return;
        if (IsReadyToRequestImage is { } ready && !ready()) return;
        RequestTexture(imageId, true, OnThumbnail);
    }

    public bool HasMedia => imageId is not null && pictureProvider?.mediaData(imageId) is not null;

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

    /// <summary>The texture handed to this control and shown now; null while the placeholder shows.</summary>
    public Texture2D? ShownTexture => own.Texture;

    public virtual void RequestTexture(string id, bool thumb, Action<string, Texture2D?> callback)
    {
        // Gone, it cancels no more: an ask now would hold it in the gallery until the answer.
        if (pictureProvider is not null && !IsDestroyed) requests.Add(pictureProvider.GetTextureByMediaId(id, thumb, callback));
    }

    public virtual Material? ImageMaterial => own.ImageMaterial(pictureProvider);

    public virtual Material? DummyMaterial(bool thumb) => pictureProvider?.DummyMaterial(thumb);

    public virtual void DummyPostEffect() { }

    public virtual void ImagePostEffect(Texture2D texture) { }

    public virtual void DestroyPostEffect() { }

    /// <summary>Destroys the texture this control was handed (and forgets the id it was for), then the post effect's.</summary>
    public void DestroyTexture()
    {
        if (own.Texture is not null && own.ShowsImageMaterial)
        {
            own.DestroyTexture();
            imageId = null;
        }
        DestroyPostEffect();
    }

    public override void OnCreate()
    {
        base.OnCreate();
        ResetToDummy();
        isInitialized = true;
        RequestThumbImage();
    }

    public override void OnEnableImplKelm()
    {
        _orientation = Orientation.Instance;
        if (_orientation is not null) _orientation.OrientationChanged += _orientationChanged;
    }

    public override void OnDisableImplKelm()
    {
        if (_orientation is not null && Singleton<Orientation>.HasInstance && Exists(_orientation)) _orientation.OrientationChanged -= _orientationChanged;
        _orientation = null;
    }

    public override void OnDestroyed()
    {
        requests.CancelAll();
        own.ReleaseAll();
        base.OnDestroyed();
    }

    public override void OnClick(Vector2 pos) => OnPictureClick?.Invoke(imageId);

    void OnOrientationChanged()
    {
        if (imageId is not null && pictureProvider is not null) RequestTexture(imageId, isThumb, OnThumbnail);
    }

    void ResetToDummy()
    {
        if (imageSprite is null || pictureProvider is null) return;
        DestroyTexture();
        var dummy = DummyMaterial(isThumb);
        if (dummy is null) return;
        own.ShowPlaceholder(imageSprite, dummy);
        DummyPostEffect();
        ImageSize = PictureOwnership.SizeOf(dummy.MainTexture);
        imageUpdated?.Invoke();
    }

    // Of the id shown: the full picture asked for, and shown; it is asked once, and a thumbnail after it is not shown.
    bool _fullAsked, _fullShown;

    void AskFull(string? mediaId)
    {
        if (_fullAsked || mediaId is null || pictureProvider is null || !isInitialized) return;
        _fullAsked = true;
        RequestTexture(mediaId, false, OnFullPicture);
    }

    void OnThumbnail(string mediaId, Texture2D? texture)
    {
        // The full picture came first: the thumbnail would only cover it.
        if (_fullShown && string.Equals(mediaId, imageId, StringComparison.Ordinal))
        {
            if (texture is not null) EngineObject.Destroy(texture);
            return;
        }
        if (!Show(mediaId, texture)) return;
        if (!isThumb) AskFull(mediaId);
    }

    void OnFullPicture(string mediaId, Texture2D? texture)
    {
        if (Show(mediaId, texture)) _fullShown = true;
        // Refused (no picture came): a later thumbnail or a switch to full size asks again.
        else if (string.Equals(mediaId, imageId, StringComparison.Ordinal)) _fullAsked = false;
    }

    bool Show(string mediaId, Texture2D? texture)
    {
        if (!PictureOwnership.Accepts(this, imageSprite, imageId, mediaId, texture) || texture is null || imageSprite is null) return false;
        own.UseMaterial(imageSprite, ImageMaterial);
        own.ShowTexture(imageSprite, texture);
        ImagePostEffect(texture);
        ImageSize = PictureOwnership.SizeOf(texture);
        imageUpdated?.Invoke();
        return true;
    }

    /// <summary>The zoom of the cropped fill: 1 for a thumbnail, 1.1 for the full picture.</summary>
    protected virtual float Zoom => isThumb ? 1f : 1.1f;

    protected virtual float ImageAlpha => 1f;

    public override void OnLayout()
    {
        var sprite = imageSprite;
        if (sprite is null || sprite.material is null) return;
        if (!(imageSize.X > 0f) || !(imageSize.Y > 0f) || !(size.X > 0f) || !(size.Y > 0f)) return;
        PictureLayout.Place(sprite, PictureLayout.CroppedFill(imageSize, size, PixelScale, Zoom));
        sprite.alpha = ImageAlpha;
        sprite.UpdateMesh();
    }
}
