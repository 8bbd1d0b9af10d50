using Kelm.Network;
using Platform.Engine;

namespace Kelm.Shardwell.Data;

/// <summary>
/// The built-in catalog, replaced by the copy downloaded from the content server once that copy offers a statue and
/// lists its first-launch statue. One conditional download per loader (so per run); a new copy raises
/// <see cref="ListOfCatalogItemsChanged"/> in a later frame.
/// </summary>
public class RemoteCatalogLoader : LocalCatalogLoader
{
    bool _requestSent;

    public override event ListOfItemChangedEventHandler? ListOfCatalogItemsChanged;

    /// <summary>How the run's download ended, once it has reported; null before (or when none was sent).</summary>
    public DownloadFile.DownloadStatus? DownloadStatus { get; private set; }

    /// <summary>Whether the run's download was sent and has not reported yet.</summary>
    public bool Downloading { get; private set; }

    /// <summary>Largest catalog taken, downloaded or on disk: the shipped one is some kilobytes.</summary>
    public const long MaxBytes = 4 << 20;

    /// <summary>The catalog document on the content host.</summary>
    public static string Url => Paths.ServerURL.TrimEnd('/') + "/catalog_v3.json";

    /// <summary>The downloaded copy; its ETag is kept beside it.</summary>
    public static string LocalPath => Path.Combine(AppFolders.PersistentData, "catalog");

    public override CategoryItem[] LoadCategories()
    {
        // The copy is read before the request takes its ETag: a copy that does not read goes with it.
        var categories = LoadLocalCatalog();
        RequestCatalog();
        return categories;
    }

    public void RequestCatalog()
    {
        if (_requestSent) return;
        _requestSent = true;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("RemoteCatalogLoader: no content host, the catalog is not downloaded");
            return;
        }
        // A body that leaves nothing to offer never replaces the copy on disk (nor its ETag): the provider would fall
        // back to the built-in catalog mid-run, or offer nothing, and drop the work items of statues only the server has.
        var parameters = StoredCopy.Download(MaxBytes, HasCategories);
        DownloadFile.Load(url, LocalPath, parameters, status =>
        {
            Downloading = false;
            DownloadStatus = status;
            if (status != DownloadFile.DownloadStatus.Complete)
            {
                _landed = null;
                return;
            }
            ListOfCatalogItemsChanged.RaiseEach(listener => listener(), "RemoteCatalogLoader");
        });
        // The report comes in a later drain, never inside the call.
        Downloading = true;
    }

    /// <summary>What the check of the body that became the copy on disk read from it, until the next load takes it.</summary>
    (CategoryItem[] Categories, bool IsObject, string? InitialItem)? _landed;

    bool HasCategories(string text)
    {
        _landed = null;
        object? document;
        try { document = Json.Deserialize(text); }
        catch (FormatException) { return false; }
        var categories = CatalogDocument.Read(document, out var initial);
        if (!Usable(categories, initial)) return false;
        _landed = (categories, document is IDictionary<string, object?>, initial);
        return true;
    }

    /// <summary>
    /// Whether a catalog is one to keep: it offers a statue, the first-launch statue it names, if any, is one it lists
    /// (one this build cannot offer may be a later build's), and no id of it holds a control character. A copy naming a
    /// statue it lacks would have every later launch look for it; an id damaged on the way, kept with its tag, would be
    /// answered "not modified" at every later launch and its statue never found.
    /// </summary>
    static bool Usable(CategoryItem[] categories, string? initialItem) =>
        CatalogDataProvider.OffersAny(categories) && (string.IsNullOrEmpty(initialItem) || CatalogDocument.StatuesById(categories).ContainsKey(initialItem))
        && !categories.Any(c => Damaged("category", c.Identifier) || c.Items.Any(i => Damaged("statue", i.Identifier)));

    static bool Damaged(string what, string id)
    {
        if (!id.Any(char.IsControl)) return false;
        Log.Warning($"RemoteCatalogLoader: the catalog's {what} id '{id}' holds a control character; the catalog is not kept");
        return true;
    }

    /// <summary>
    /// The downloaded copy when it offers a statue; otherwise the built-in catalog, and a copy that does not read (cut,
    /// damaged, past its cap, nothing offered, a first-launch statue it lacks) is deleted with its ETag so the next download is whole. A copy that just
    /// landed is read once: the load after it takes what its check read.
    /// </summary>
    public CategoryItem[] LoadLocalCatalog()
    {
        if (_landed is { } landed && DownloadStatus == DownloadFile.DownloadStatus.Complete)
        {
            _landed = null;
            return Take(landed.Categories, landed.IsObject, landed.InitialItem);
        }
        // Read sets the first-launch statue: a copy refused gives way to the built-in catalog's below.
        var copy = StoredCopy.Read(LocalPath, MaxBytes, text => LoadCategories(text) is var read && Usable(read, InitialItemIdentifier) ? read : null);
        if (copy is not null) return copy;
        return base.LoadCategories();
    }
}
