using Kelm;
using Kelm.Shardwell.Logic;
using Platform.Engine;

namespace Kelm.Shardwell.Data;

/// <summary>
/// The repository of categories and work items: loaded at creation through a <see cref="RemoteCatalogLoader"/>,
/// loaded again when the run's catalog download brings a new copy. A reload keeps the work-item objects it
/// already holds (a running session carves one of them), so their progress and state are never replaced by
/// older copies read from disk.
/// </summary>
public sealed class CatalogDataProvider : Component, ICatalogDataProvider
{
    ICatalogLoader? _loader;
    Dictionary<string, CategoryItem> _categories = new(StringComparer.Ordinal);
    Dictionary<string, CatalogItem> _statues = new(StringComparer.Ordinal);
    List<WorkItem> _workItems = new();

    public event ListOfItemChangedEventHandler? ListOfCatalogItemsChanged;
    public event ListOfItemChangedEventHandler? ListOfWorkItemsChanged;

    public CategoryItem[] Categories { get; private set; } = Array.Empty<CategoryItem>();

    public WorkItem[] WorkItems => _workItems.ToArray();

    public string? InitialItemIdentifier => _loader?.InitialItemIdentifier;

    /// <summary>Whether the run's catalog download is on its way: a statue missing now may come with it.</summary>
    public bool CatalogOnItsWay => _loader is RemoteCatalogLoader { Downloading: true };

    public override void OnCreate()
    {
        // The download reports through the dispatcher, which must exist before anything is added to it.
        Dispatcher.Instance?.Ensure();
        Use(new RemoteCatalogLoader());
    }

    /// <summary>Replaces the loader and loads from it (the composition uses the remote loader; screens may use another).</summary>
    public void Use(ICatalogLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        if (_loader is not null) _loader.ListOfCatalogItemsChanged -= OnCatalogDownloaded;
        _loader = loader;
        _loader.ListOfCatalogItemsChanged += OnCatalogDownloaded;
        _workItems = new List<WorkItem>();
        Prepare();
    }

    void Prepare()
    {
        var loader = _loader!;
        Categories = Offered(loader.LoadCategories());
        var map = new Dictionary<string, CategoryItem>(StringComparer.Ordinal);
        foreach (var c in Categories)
            // The first wins, as CatalogItem's search does; a second would have thrown the whole catalog away.
            if (!map.TryAdd(c.Identifier, c)) Log.Warning("LoadCategories: duplicate category " + c.Identifier);
        _categories = map;
        _statues = CatalogDocument.StatuesById(Categories);

        var held = _workItems;
        var fromDisk = loader.LoadWorkItems(Categories);
        var byId = new Dictionary<string, WorkItem>(StringComparer.Ordinal);
        foreach (var w in held)
            // One id names one file: the first held wins, as the list shows it, and the rest drop out.
            if (!byId.TryAdd(w.Identifier, w)) Log.Warning("LoadWorkItems: duplicate work item " + w.Identifier);
        var result = new List<WorkItem>(fromDisk.Length);
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var read in fromDisk)
        {
            if (!taken.Add(read.Identifier)) continue;
            if (byId.TryGetValue(read.Identifier, out var mine))
            {
                mine.SourceItem = read.SourceItem;
                result.Add(mine);
            }
            else result.Add(read);
        }
        // Items held but not on disk (added or saved without success) stay while their statue is listed.
        foreach (var mine in held)
        {
            if (taken.Contains(mine.Identifier) || byId[mine.Identifier] != mine) continue;
            var source = CatalogItem(mine.SourceItemIdentifier);
            if (source is null) continue;
            mine.SourceItem = source;
            result.Add(mine);
            taken.Add(mine.Identifier);
        }
        _workItems = result;
    }

    /// <summary>
    /// The categories without the statues no model source has, or with no block this build ships for any of their
    /// containers (with the app's model loader): a tap on one would only end in the model-loading alert. A category
    /// left without a statue goes.
    /// </summary>
    static CategoryItem[] Offered(CategoryItem[] categories)
    {
        if (ServiceProvider.ResourceLoader is not { } models) return categories;
        var offered = new List<CategoryItem>(categories.Length);
        bool changed = false;
        foreach (var category in categories)
        {
            var items = Array.FindAll(category.Items, item =>
            {
                if (!models.CanLoad(item.Identifier))
                    Log.Warning($"LoadCategories: statue {item.Identifier} has no built-in model or listed bundle, not offered");
                else if (!HasBlock(item))
                    Log.Warning($"LoadCategories: statue {item.Identifier} has no built-in block for any of its containers, not offered");
                else return true;
                return false;
            });
            if (items.Length == category.Items.Length) offered.Add(category);
            else
            {
                changed = true;
                if (items.Length > 0) offered.Add(category.With(items));
            }
        }
        return changed ? offered.ToArray() : categories;
    }

    /// <summary>Whether <see cref="Offered"/> leaves a statue of these categories (said without its lines).</summary>
    internal static bool OffersAny(CategoryItem[] categories) =>
        ServiceProvider.ResourceLoader is not { } models
            ? categories.Length > 0
            : categories.Any(c => c.Items.Any(item => models.CanLoad(item.Identifier) && HasBlock(item)));

    /// <summary>Whether one of the statue's containers names a block this build ships (a figure is carved from one of them).</summary>
    static bool HasBlock(CatalogItem item) =>
        item.Containers?.Any(c => SplintaGameEngine.ContainerPath(c) is { } path && Resources.Has(path)) == true;

    void OnCatalogDownloaded()
    {
        Prepare();
        ListOfCatalogItemsChanged.RaiseEach(listener => listener(), "CatalogDataProvider");
        ListOfWorkItemsChanged.RaiseEach(listener => listener(), "CatalogDataProvider");
    }

    public CategoryItem? Category(string identifier) => identifier is not null && _categories.TryGetValue(identifier, out var c) ? c : null;

    public CatalogItem? CatalogItem(string identifier) => identifier is not null && _statues.TryGetValue(identifier, out var item) ? item : null;

    public void AddWorkItem(WorkItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        _workItems.Add(item);
        SaveWorkItem(item);
    }

    public void RemoveWorkItem(WorkItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!_workItems.Remove(item)) return;
        if (_loader is LocalCatalogLoader) Utils.DeleteFileSafe(LocalCatalogLoader.WorkItemPath(item.Identifier));
        ListOfWorkItemsChanged.RaiseEach(listener => listener(), "CatalogDataProvider");
    }

    public bool SaveWorkItem(WorkItem? item)
    {
        if (item is null || _loader is null) return false;
        bool saved = _loader.SaveWorkItem(item);
        if (_loader is LocalCatalogLoader && Guid.TryParseExact(item.Identifier, "D", out _)) WrittenFiles.Answer(LocalCatalogLoader.WorkItemPath(item.Identifier), saved);
        // The writer has warned of the file already, once for failures alike; this line only when nothing did.
        if (!saved && (!Guid.TryParseExact(item.Identifier, "D", out _) || WrittenFiles.TakeWarning(LocalCatalogLoader.WorkItemPath(item.Identifier))))
            Log.Warning("SaveWorkItem: work item " + item.Identifier + " was not saved");
        ListOfWorkItemsChanged.RaiseEach(listener => listener(), "CatalogDataProvider");
        return saved;
    }

    public override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        if (ServiceProvider.SceneCore?.CurrentWorkItem is { } current) SaveWorkItem(current);
    }
}
