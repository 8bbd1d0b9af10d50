using Kelm.Network;
using Platform.Engine;

namespace Kelm.Shardwell.Data;

/// <summary>
/// Reads the built-in catalog (the text resource "catalog") and keeps work items as one JSON file each
/// in "&lt;persistent data&gt;/WorkItems", named by the item's identifier.
/// </summary>
public class LocalCatalogLoader : ICatalogLoader
{
    ListOfItemChangedEventHandler? _listOfCatalogItemsChanged;

    /// <summary>Never raised by this class.</summary>
    public virtual event ListOfItemChangedEventHandler? ListOfCatalogItemsChanged
    {
        add => _listOfCatalogItemsChanged += value;
        remove => _listOfCatalogItemsChanged -= value;
    }

    /// <summary>Set by each catalog document read: its "initial_item", when the document is an object.</summary>
    public string? InitialItemIdentifier { get; protected set; }

    /// <summary>Largest work item file read: one holds a mark per piece of its block, some kilobytes.</summary>
    public const long MaxWorkItemBytes = 1 << 20;

    public static string WorkCatalogFilePath => Path.Combine(AppFolders.PersistentData, "WorkItems");

    /// <summary>The one file a work item is taken from and saved to: named by its id.</summary>
    public static string FileNameOf(string identifier) => identifier + ".json";

    public static string WorkItemPath(string identifier) => Path.Combine(WorkCatalogFilePath, FileNameOf(identifier));

    /// <summary>The built-in catalog; empty when the resource yields no text.</summary>
    public virtual CategoryItem[] LoadCategories()
    {
        var text = Resources.Load<TextAsset>("catalog")?.Text;
        return string.IsNullOrEmpty(text) ? Array.Empty<CategoryItem>() : LoadCategories(text);
    }

    /// <summary>
    /// Reads a catalog document; a malformed category or item is skipped with its log line, and text that is no
    /// JSON is logged and read as an empty catalog.
    /// </summary>
    public CategoryItem[] LoadCategories(string json)
    {
        object? doc;
        try { doc = Json.Deserialize(json); }
        catch (FormatException e)
        {
            Log.Warning("LoadCategories: " + e.Message);
            return Array.Empty<CategoryItem>();
        }
        var categories = CatalogDocument.Read(doc, out var initial);
        return Take(categories, doc is IDictionary<string, object?>, initial);
    }

    /// <summary>Categories read from a document; one that is an object sets <see cref="InitialItemIdentifier"/>.</summary>
    protected CategoryItem[] Take(CategoryItem[] categories, bool isObject, string? initialItem)
    {
        if (isObject) InitialItemIdentifier = initialItem;
        return categories;
    }

    /// <summary>
    /// Every "*.json" file of the folder, in listing order, that parses as a work item whose statue is in
    /// <paramref name="categories"/> and is named by its id; unknown statues are dropped silently (their files stay),
    /// unreadable files and files under another name are logged and skipped.
    /// </summary>
    public WorkItem[] LoadWorkItems(CategoryItem[] categories)
    {
        var result = new List<WorkItem>();
        var statues = CatalogDocument.StatuesById(categories);
        foreach (var item in StoredWorkItems(Log.Warning))
        {
            if (!statues.TryGetValue(item.SourceItemIdentifier, out var source)) continue;
            item.SourceItem = source;
            result.Add(item);
        }
        return result.ToArray();
    }

    /// <summary>
    /// Every "*.json" file of the folder, in listing order, that parses as a work item and is named by its id, whatever
    /// its statue; what is skipped is told to <paramref name="skipped"/>, when given.
    /// </summary>
    public static WorkItem[] StoredWorkItems(Action<string>? skipped = null)
    {
        var folder = WorkCatalogFilePath;
        if (!Directory.Exists(folder)) return Array.Empty<WorkItem>();
        var result = new List<WorkItem>();
        foreach (var file in Directory.GetFiles(folder, "*.json"))
        {
            try
            {
                var item = ReadWorkItem(file);
                // Saves go to the file the id names: a copy under another name (a sync tool's "<id> (1).json") holds
                // an older carving, and taking it would have the next save write it over the figure.
                if (!string.Equals(Path.GetFileName(file), FileNameOf(item.Identifier), StringComparison.Ordinal))
                {
                    skipped?.Invoke($"LoadWorkItems: {file} is not the file of work item {item.Identifier}, left alone");
                    continue;
                }
                result.Add(item);
            }
            catch (Exception)
            {
                skipped?.Invoke("LoadWorkItems: can't parse work item " + file);
            }
        }
        return result.ToArray();
    }

    /// <summary>
    /// The work item a file holds, read under <see cref="MaxWorkItemBytes"/>; an unreadable, oversized or malformed file
    /// throws (<see cref="IOException"/>, <see cref="FormatException"/> or the item's own data error).
    /// </summary>
    public static WorkItem ReadWorkItem(string file)
    {
        var text = DownloadFile.ReadDocument(file, MaxWorkItemBytes) ?? throw new IOException("unreadable or past the size cap");
        if (Json.Deserialize(text) is not IDictionary<string, object?> json) throw new FormatException("not an object");
        return new WorkItem(json);
    }

    /// <summary>
    /// Stamps the save time (UTC) and writes the item's file atomically; false when it could not be written, would be
    /// past <see cref="MaxWorkItemBytes"/>, or when its stored copy, which could not be resumed, cannot be kept aside first.
    /// </summary>
    public bool SaveWorkItem(WorkItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        try
        {
            // The identifier names the file: only a GUID may do that.
            if (!Guid.TryParseExact(item.Identifier, "D", out _)) throw new ArgumentException("not a GUID");
            var previous = item.LastOpenedDate;
            item.LastOpenedDate = DateTime.UtcNow;
            var json = Json.Serialize(item.ToDictionary());
            // The writer escapes what the file may hold raw (a character past the first plane takes 12 bytes for 4), so a
            // figure read under the cap can come out past it: the next read would refuse that file, and the figure with it.
            long bytes = System.Text.Encoding.UTF8.GetByteCount(json);
            if (bytes > MaxWorkItemBytes)
            {
                item.LastOpenedDate = previous;
                Log.Warning($"SaveWorkItem: work item {item.Identifier} would take {bytes} bytes, past the {MaxWorkItemBytes} a read takes; its file is left as it is");
                return false;
            }
            AppFolders.CreateFolder(WorkCatalogFilePath);
            if (item.StoredCopyAtRisk && KeepStoredCopy(item) is { } kept) Log.Warning($"SaveWorkItem: the stored copy of work item {item.Identifier} is kept as {kept}");
            return Utils.WriteAllTextSafe(WorkItemPath(item.Identifier), json);
        }
        catch (Exception e)
        {
            // Held as the file's failed write, so the closing lines say why; saves that fail alike are warned of once.
            var path = Guid.TryParseExact(item.Identifier, "D", out _) ? WorkItemPath(item.Identifier) : null;
            if (path is not null) WrittenFiles.Failed(path, e.Message);
            if (path is null || WrittenFiles.TakeWarning(path)) Log.Warning($"SaveWorkItem: can't save work item {item.Identifier}: {e.Message}");
            return false;
        }
    }

    /// <summary>What follows a kept copy's file name: no reader of the folder takes it for a work item.</summary>
    public const string KeptAsideSuffix = ".unresumable";

    /// <summary>
    /// Keeps the item's stored file, which this app could not resume, as "&lt;id&gt;.json.&lt;UTC time&gt;.unresumable" beside it
    /// before anything is saved over it: the copy's path (that of the newest copy when it already holds the same bytes), or
    /// null when there is no stored file. Until a copy is made (an error throws) the item's saves are refused, so the
    /// stored carving is never lost.
    /// </summary>
    public static string? KeepStoredCopy(WorkItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!Guid.TryParseExact(item.Identifier, "D", out _)) throw new ArgumentException("not a GUID");
        item.StoredCopyAtRisk = true;
        var stored = WorkItemPath(item.Identifier);
        if (!File.Exists(stored))
        {
            item.StoredCopyAtRisk = false;
            return null;
        }
        // Under the cap of what is read as a work item; a file that became a device or pipe is refused, never waited on.
        var bytes = CappedRead.ReadFile(stored, MaxWorkItemBytes, () => new IOException($"the stored file is larger than {MaxWorkItemBytes} bytes"));
        // Launch after launch the same unresumable file would be kept again: the newest copy already holds it.
        if (NewestKeptCopy(stored) is { } newest && HoldsBytes(newest, bytes))
        {
            item.StoredCopyAtRisk = false;
            return newest;
        }
        var now = DateTime.UtcNow;
        var kept = KeptAsideName(stored, now, 1);
        // A second copy within the second gets a number; an earlier copy is never written over.
        for (int n = 2; File.Exists(kept) || Directory.Exists(kept); n++) kept = KeptAsideName(stored, now, n);
        AtomicFile.WriteAllBytes(kept, bytes, createFolder: false);
        item.StoredCopyAtRisk = false;
        return kept;
    }

    /// <summary>The name the <paramref name="n"/>th copy kept aside at <paramref name="at"/> (UTC) of the stored file <paramref name="stored"/> gets.</summary>
    public static string KeptAsideName(string stored, DateTime at, int n) =>
        stored + "." + at.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture) + (n > 1 ? "-" + n : "") + KeptAsideSuffix;

    /// <summary>The last written of the plain files kept aside for the stored file, or null.</summary>
    static string? NewestKeptCopy(string stored)
    {
        var folder = Path.GetDirectoryName(stored)!;
        var prefix = Path.GetFileName(stored) + ".";
        string? newest = null;
        var newestTime = DateTime.MinValue;
        foreach (var copy in Directory.EnumerateFiles(folder, prefix + "*" + KeptAsideSuffix))
        {
            if (!Path.GetFileName(copy).StartsWith(prefix, StringComparison.Ordinal) || !copy.EndsWith(KeptAsideSuffix, StringComparison.Ordinal) ||
                FileEntry.KindAt(copy) is not EntryKind.File) continue;
            var written = File.GetLastWriteTimeUtc(copy);
            if (newest is null || written > newestTime || written == newestTime && string.CompareOrdinal(copy, newest) > 0) (newest, newestTime) = (copy, written);
        }
        return newest;
    }

    static bool HoldsBytes(string path, byte[] bytes)
    {
        try
        {
            return new FileInfo(path).Length == bytes.Length &&
                   CappedRead.ReadFile(path, bytes.Length, () => new IOException("the kept copy has grown")).AsSpan().SequenceEqual(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Raises the catalog-changed event for derived loaders.</summary>
    protected void OnListOfCatalogItemsChanged() => _listOfCatalogItemsChanged.RaiseEach(listener => listener(), "LocalCatalogLoader");
}
