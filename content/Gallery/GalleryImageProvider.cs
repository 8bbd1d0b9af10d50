using System.Globalization;
using Platform.Engine;

namespace Kelm.Service.Gallery;

/// <summary>
/// The media gallery's picture provider: a full picture is the attachment whose width is nearest the screen width,
/// a thumbnail the narrowest attachment at least <see cref="targetThumbWidth"/> wide; the placeholder picture is
/// chosen from the screen size.
/// </summary>
public class GalleryImageProvider : PictureProvider
{
    const string dummy_folder = "Textures/Gallery/dummy_";

    /// <summary>The smallest width a thumbnail may have.</summary>
    public int targetThumbWidth = 1;

    public GalleryImageProvider(GalleryProvider galleryProvider) : base(galleryProvider) { }

    public GalleryImageProvider() { }

    /// <summary>Calls back with the media ids of the tag's folder; with a new empty list when the tag list lacks the tag.</summary>
    public void MediaListByObjectTag(string tag, Action<List<string>> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        galleryProvider.RequestGalleryTags(tags =>
        {
            if (tags.TryGetValue(tag, out var folderId)) galleryProvider.RequestGalleryFolderMedia(folderId, callback);
            else callback(new List<string>());
        });
    }

    /// <summary>The media ids of the tag's folder from memory; a new empty list when the tag or the list is not in memory.</summary>
    public List<string> MediaListByObjectTag(string tag) =>
        galleryProvider.getFolderId(tag) is { } folderId && galleryProvider.getFolderMedia(folderId) is { } list ? list : new List<string>();

    /// <summary>"WxH" of the chosen size; the later size wins every tie.</summary>
    protected override string? imageAttachment(MediaItem picData, bool isThumb)
    {
        var sizes = picData.Sizes;
        if (sizes.Length == 0) return null;
        int width = Screen.Width;
        int kept = 0;
        for (int i = 1; i < sizes.Length; i++)
            if (Math.Abs((long)sizes[i].x - width) <= Math.Abs((long)sizes[kept].x - width)) kept = i;
        if (isThumb)
            for (int i = 0; i < sizes.Length; i++)
                if (sizes[i].x >= targetThumbWidth && sizes[i].x <= sizes[kept].x) kept = i;
        // The key as the document wrote it: one rebuilt from the numbers would lose leading zeros and name another attachment.
        return kept < picData.SizeKeys.Length ? picData.SizeKeys[kept]
            : sizes[kept].x.ToString(CultureInfo.InvariantCulture) + "x" + sizes[kept].y.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"Textures/Gallery/dummy_" and 142, 210, 480 or 1024, by the thumbnail's scaled size or the screen's larger side.</summary>
    protected override string dummyResourcePath(bool isThumb)
    {
        float measure = isThumb ? 200f * Utils.PixelScale(1) : Math.Max(Screen.Width, Screen.Height);
        int size = measure < 158f ? 142 : measure < 320f ? 210 : measure < 768f ? 480 : 1024;
        return dummy_folder + size.ToString(CultureInfo.InvariantCulture);
    }
}
