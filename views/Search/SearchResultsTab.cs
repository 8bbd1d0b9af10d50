using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// The tab shown while a search text is entered: the provider's filter results, then at most one extra row
/// (find more, no more, nothing found). An external source's later results are appended after them.
/// </summary>
public class SearchResultsTab : SearchTab
{
    // External results kept for the rest of the run (and queued in the index); later ones show for their search only.
    internal const int MaxKeptExternalResults = 10_000;

    IExternalSearchSource? _externalSearchSource;
    string? _searchText;
    List<SearchItem> _results = new();
    // The items of _results, made when external results first arrive for the current filter results.
    readonly HashSet<SearchItem> _resultSet = new();
    bool _resultSetStale = true;
    readonly SearchSection _resultsSection;
    readonly SearchSection _findMoreSection;
    readonly ISearchProvider _searchProvider;
    readonly HashSet<SearchItem> _previousExternalResults = new();
    // Bumped whenever the search text changes and when an external search starts for a new text; results are taken
    // only when raised while the external search asked for at this number runs.
    volatile int _searchNumber;
    int _externalSearchNumber = -1;
    bool _keptCapLogged;

    public SearchResultsTab(ISearchProvider searchProvider) : base("SEARCH", true)
    {
        _searchProvider = searchProvider;
        _resultsSection = AddSection(null);
        _findMoreSection = AddSection(null);
    }

    public SearchItem? FindMoreItem { get; set; }
    public SearchItem? NoMoreItem { get; set; }
    public SearchItem? NothingFoundItem { get; set; }

    public IExternalSearchSource? ExternalSearchSource
    {
        get => _externalSearchSource;
        set
        {
            if (ReferenceEquals(_externalSearchSource, value)) return;
            if (_externalSearchSource is { } old)
            {
                old.Found -= OnFoundExternal;
                // Its search would go on for nobody.
                if (old.IsSearching) old.StopSearching();
            }
            _externalSearchSource = value;
            if (value != null) value.Found += OnFoundExternal;
        }
    }

    public string? SearchText
    {
        get => _searchText;
        set
        {
            if (_searchText == value) return;
            _searchNumber++;
            _externalSearchSource?.StopSearching();
            // The text first: a listener of the results' loaded event that asks for more asks for this text.
            _searchText = value;
            UpdateResults(value);
        }
    }

    public IEnumerable<SearchItem> PreviousExternalResults => _previousExternalResults;

    public void UpdateResults(string? str)
    {
        _searchProvider.FilterItems(str ?? "", ref _results);
        _results.RemoveAll(item => !Shows(item));
        _resultSetStale = true;
        _resultsSection.Clear();
        _resultsSection.AddItems(_results);
        _findMoreSection.Clear();
        var extra = _externalSearchSource != null && FindMoreItem != null ? FindMoreItem
            : _results.Count == 0 && NothingFoundItem != null ? NothingFoundItem
            : FindMoreItem;
        if (extra != null) _findMoreSection.AddItem(extra);
        OnLoaded();
    }

    public void UpdateResults()
    {
        if (_searchText != null) UpdateResults(_searchText);
    }

    /// <summary>Asks the external source for more items for the current text.</summary>
    public void FindMore()
    {
        if (_externalSearchSource == null || _searchText == null) return;
        Log.Info(string.Format("Searching for {0}", _searchText));
        // An answer raised after the last text's search was stopped, but taken only now, is not of this search.
        if (_externalSearchNumber != _searchNumber) _externalSearchNumber = ++_searchNumber;
        _externalSearchSource.StartSearching(_searchText);
    }

    /// <summary>
    /// Whether the result's name reads, as its row reads it: an app's item may fail to (a record since gone), and one
    /// such row must not cost the list its others.
    /// </summary>
    static bool Shows(SearchItem item)
    {
        try
        {
            _ = item.displayName;
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Search: a result is left out: its name does not read ({e.GetType().Name}: {e.Message})");
            return false;
        }
    }

    void OnFoundExternal(IExternalSearchSource source, IEnumerable<SearchItem>? results)
    {
        var number = _searchNumber;
        if (EngineHost.Current is { IsMainThread: false })
        {
            var delivered = results?.ToList();
            Kelm.Dispatcher.Add(() => TakeExternal(number, delivered));
            return;
        }
        TakeExternal(number, results);
    }

    void TakeExternal(int searchNumber, IEnumerable<SearchItem>? results)
    {
        // Results of a search that was stopped by a new text belong to another query.
        if (searchNumber != _searchNumber || _externalSearchNumber != _searchNumber) return;
        _findMoreSection.Clear();
        var anyNew = false;
        if (_resultSetStale)
        {
            _resultSet.Clear();
            _resultSet.UnionWith(_results);
            _resultSetStale = false;
        }
        if (results != null)
            foreach (var item in results)
            {
                if (!_resultSet.Add(item) || !Shows(item)) continue;
                _results.Add(item);
                _resultsSection.AddItem(item);
                anyNew = true;
                if (!_previousExternalResults.Contains(item))
                {
                    if (_previousExternalResults.Count >= MaxKeptExternalResults)
                    {
                        if (!_keptCapLogged) Log.Warning(string.Format("Kept external search results reached {0}; later ones are not kept", MaxKeptExternalResults));
                        _keptCapLogged = true;
                        continue;
                    }
                    _previousExternalResults.Add(item);
                }
                SearchIndex.Instance.AddItem(item);
            }
        var extra = anyNew ? FindMoreItem : NoMoreItem;
        if (extra != null) _findMoreSection.AddItem(extra);
        OnLoaded();
    }
}
