using Kelm.Service.Gallery;
using Platform.Device.Package;
using Platform.Engine;
using TestKit;

namespace Kelm.Content.Tests.Gallery;

/// <summary>A headless run whose gallery, CDN and news settings point at one <see cref="GalleryPeer"/>.</summary>
public class GalleryFixture : ServiceFixture
{
    public GalleryFixture()
    {
        BuildSettings.Override("galleryServerURL", Gallery.GalleryUrl);
        BuildSettings.Override("galleryCdnURL", Gallery.CdnUrl);
        BuildSettings.Override("couchServerURL", Gallery.NewsUrl);
    }

    public GalleryPeer Gallery { get; } = new();

    public string GalleryDir => Path.Combine(AppFolders.TemporaryCache, "Gallery");

    public string CachedFile(string name) => Path.Combine(GalleryDir, name);

    // The cache's file names per kind; a bare name is where older versions kept every kind.
    public static string ListFile(string name) => "list~" + name;
    public static string FolderFile(string id) => "folder~" + id;
    public static string DocumentFile(string id) => "media~" + id;
    public static string AttachmentFile(string name) => "attachment~" + name;
    public static string NewsFile(string id) => "news~" + id;

    /// <summary>Writes a cache file of the gallery folder, as an earlier run left it.</summary>
    public void Cache(string name, string text, string? etag = null)
    {
        Directory.CreateDirectory(GalleryDir);
        File.WriteAllText(CachedFile(name), text);
        if (etag is not null) File.WriteAllText(CachedFile(name) + ".etag", etag);
    }

    /// <summary>The media document in memory: fetched through the client from the peer.</summary>
    public MediaItem Known(GalleryProvider client, string id)
    {
        MediaItem? item = null;
        client.RequestMediaData(id, m => item = m, null);
        Until(() => item is not null, "document " + id);
        return item!;
    }

    public override void Dispose()
    {
        Gallery.Dispose();
        base.Dispose();
    }
}
