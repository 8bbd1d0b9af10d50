namespace Kelm.Interface;

/// <summary>
/// One page of the search screens: titled sections of items, loaded on demand. <see cref="Loaded"/> tells
/// listeners to rebuild whenever the content or its loaded state changes.
/// </summary>
public class SearchTab
{
    public string? Title;
    public bool IsSearchable;
    public SearchTab? Parent;
    bool _hasLoaded;
    public event Action? Loaded;
    readonly List<SearchSection> _sections = new();
    public int currentSortingMode;

    public SearchTab(string? title, bool isSearchable)
    {
        Title = title;
        IsSearchable = isSearchable;
    }

    /// <summary>Fills the sections; false when the content completes later (the subclass then sets <see cref="HasLoaded"/>).</summary>
    protected virtual bool LoadImpl() => true;

    /// <summary>Localization keys of the sorting choices, or none for a tab without sorting.</summary>
    public virtual IEnumerable<string>? SortingTypes => null;

    public bool HasLoaded
    {
        get => _hasLoaded;
        set
        {
            if (_hasLoaded == value) return;
            _hasLoaded = value;
            RaiseLoaded();
        }
    }

    public bool IsRoot => Parent == null;

    public int NumSections => _sections.Count;

    public SearchSection this[int index] => _sections[index];

    /// <summary>Every item of the sections with its subtree, in pre-order.</summary>
    public IEnumerable<SearchItem> Items => SearchItem.PreOrder(DirectItems);

    // The sections' own items, without subtrees.
    internal IEnumerable<SearchItem> DirectItems
    {
        get
        {
            foreach (var section in _sections)
                foreach (var item in section.DirectItems) yield return item;
        }
    }

    public SearchSection AddSection(string? name)
    {
        var section = new SearchSection(name ?? "");
        _sections.Add(section);
        return section;
    }

    public void Clear() => _sections.Clear();

    public void Load()
    {
        if (HasLoaded) return;
        if (LoadImpl()) HasLoaded = true;
    }

    public void Reset()
    {
        _sections.Clear();
        HasLoaded = false;
        Load();
    }

    protected void OnLoaded() => RaiseLoaded();

    // Each listener hears it, also after one that throws: the tab's own state is set already, and its caller goes on.
    void RaiseLoaded() => Loaded.RaiseEach(listener => listener(), "SearchTab");
}
