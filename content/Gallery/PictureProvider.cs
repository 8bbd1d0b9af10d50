using Platform.Engine;

namespace Kelm.Service.Gallery;

/// <summary>
/// Turns a gallery media id into a texture, and supplies the materials picture controls draw with: a placeholder
/// until the picture arrives, and an image material for the loaded picture. Derived providers choose the
/// attachment and the placeholder picture.
/// </summary>
/// <remarks>
/// Main thread only. The two placeholder materials live as long as the provider and are shared by every control;
/// each image material handed out is new and belongs to the caller, which destroys it with its texture.
/// </remarks>
public class PictureProvider
{
    public const string DummyMaterialPath = "Materials/SimpleColoredAlpha";
    public const string ImageMaterialPath = "Materials/SimpleColored";

    protected GalleryProvider galleryProvider;
    Material? dummyMaterial;
    Material? dummyMaterialThumb;

    public PictureProvider(GalleryProvider galleryProvider)
    {
        ArgumentNullException.ThrowIfNull(galleryProvider);
        this.galleryProvider = galleryProvider;
    }

    /// <summary>Over the shared <see cref="GalleryProvider.Instance"/>.</summary>
    protected PictureProvider() : this(GalleryProvider.Instance) { }

    /// <summary>The attachment id to fetch for a document; the base chooses none.</summary>
    protected virtual string? imageAttachment(MediaItem picData, bool isThumb) => null;

    /// <summary>The content type of the chosen attachment; null while the document is not in memory.</summary>
    public virtual string? imageContentType(string imageId, bool isThumb) =>
        galleryProvider.getMedia(imageId) is { } item && imageAttachment(item, isThumb) is { } attachment ? item.ContentType(attachment) : null;

    /// <summary>The local file path of the chosen attachment; null while the document is not in memory.</summary>
    public virtual string? imagePath(string imageId, bool isThumb) =>
        galleryProvider.getMedia(imageId) is { } item && imageAttachment(item, isThumb) is { } attachment ? galleryProvider.ImagePath(imageId, attachment) : null;

    /// <summary>The built-in texture of the placeholder picture; the base has none.</summary>
    protected virtual string? dummyResourcePath(bool isThumb) => null;

    /// <summary>
    /// Fetches the document, the chosen attachment and its picture, then calls back on the main thread with the media
    /// id and the texture (null when the file is no picture). Not called at all when the document or the attachment
    /// cannot be had. A caller that goes first cancels the request it was given.
    /// </summary>
    public PictureRequest GetTextureByMediaId(string mediaId, bool isThumb, Action<string, Texture2D?> callback)
    {
        ArgumentNullException.ThrowIfNull(mediaId);
        ArgumentNullException.ThrowIfNull(callback);
        var request = new PictureRequest(callback);
        Action<MediaItem?>? document = null;
        document = item =>
        {
            request.Answered();
            if (request.IsDone) return;
            var attachment = item is null || item.Sizes.Length == 0 ? null : imageAttachment(item, isThumb);
            if (attachment is null)
            {
                request.End();
                return;
            }
            Action<string?>? picture = null;
            picture = path =>
            {
                request.Answered();
                if (request.IsDone) return;
                if (path is null || !File.Exists(path))
                {
                    request.End();
                    return;
                }
                // The loader's handle is the wait now: a cancel withdraws the picture before it is read or decoded.
                var load = TextureLoader.LoadTexture(FileUrl(path), texture => request.Deliver(mediaId, texture));
                if (load is not null && !request.IsDone) request.Waits(load.Cancel);
            };
            // Set before asking: the answer may come inside the call.
            request.Waits(() => galleryProvider.CancelMediaAttachment(mediaId, attachment, picture));
            galleryProvider.RequestMediaAttachment(mediaId, attachment, picture);
        };
        request.Waits(() => galleryProvider.CancelMediaData(mediaId, document));
        galleryProvider.RequestMediaData(mediaId, document, null);
        return request;
    }

    public void mediaData(string mediaId, Action<MediaItem?> callback) => galleryProvider.RequestMediaData(mediaId, callback, null);

    public MediaItem? mediaData(string mediaId) => galleryProvider.getMedia(mediaId);

    /// <summary>The placeholder material of that kind, made on first use from the built-in material over the placeholder picture.</summary>
    public Material DummyMaterial(bool isThumb)
    {
        ref var material = ref isThumb ? ref dummyMaterialThumb : ref dummyMaterial;
        if (material is null)
        {
            material = new Material(BuiltIn(DummyMaterialPath));
            if (dummyResourcePath(isThumb) is { } picture) material.MainTexture = Resources.Load<Texture2D>(picture);
        }
        return material;
    }

    /// <summary>A new material for a loaded picture; the caller owns it.</summary>
    public Material ImageMaterial() => new(BuiltIn(ImageMaterialPath));

    static Material BuiltIn(string path) =>
        Resources.Load<Material>(path) ?? throw new InvalidOperationException("no built-in material " + path);

    /// <summary>
    /// A "file://" URL that reads back as exactly <paramref name="path"/>: cache names hold "%" (and ids may hold
    /// "#" or "?"), so every segment is escaped.
    /// </summary>
    static string FileUrl(string path) =>
        "file://" + string.Join('/', path.Replace('\\', '/').Split('/').Select(Uri.EscapeDataString));
}
