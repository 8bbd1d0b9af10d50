/*
 * Answers what the search screen asks of an app: which tabs exist, what a typed text finds, and
 * which template, spacing, icon and sound a row gets. SearchView reads the root tabs through
 * NumTabs and GetTab, while the results tab calls FilterItems whenever it refreshes. The results
 * tab stays outside Tabs, so it gets no tab button, and Items adds just its kept external results.
 */
namespace Kelm.Interface;

/// <summary>The framework's defaults for the search screens; an app derives from it and overrides what it needs.</summary>
public class SearchProvider : ISearchProvider
{
    public SearchProvider()
    {
        Tabs = new List<SearchTab>();
        // Hands out this object before a derived constructor has run. That works as long as the
        // results tab's constructor just stores it and calls none of its members.
        SearchResults = new SearchResultsTab(this);
    }

    public SearchResultsTab SearchResults { get; }

    public List<SearchTab> Tabs { get; }

    public int NumTabs => Tabs.Count;

    public SearchTab GetTab(int tabIndex) => Tabs[tabIndex];

    public virtual bool SelectItem(SearchItem item) => item.isAccessible;

    public bool ShouldOpenGroup(SearchItem item) => !item.isSelectable && item.HasChildren;

    public string PanelShadowPrefabPath => "Prefabs/Interface/PanelShadow";

    public string SectionHeaderPrefabPath => "Prefabs/Interface/Header";

    public virtual SearchColorTags GetColorTags(SearchItem searchItem, SearchTab searchTab) => SearchColorTags.Empty;

    public string GetItemCacheId(int tabIndex, int section, int index) => throw new NotImplementedException();

    public virtual string GetItemPrefabPath(int tabIndex, int section, int index) => "Prefabs/Interface/ListItem";

    public string GetItemIconPrefabPath(int tabIndex, int section, int index) => "Prefabs/Interface/Search/Icon";

    public virtual Control? GetCustomIcon(SearchItem searchItem)
    {
        // The wheel goes to the find-more row alone, and just while the external source is
        // searching; null means no custom icon.
        var results = SearchResults;
        if (searchItem != results.FindMoreItem || results.ExternalSearchSource is not { IsSearching: true }) return null;
        return SearchTemplates.Create<Control>("Prefabs/Interface/WaitWheel");
    }

    public virtual string GetItemGroupControlPrefabPath(int tabIndex, int section, int index) => "Prefabs/Interface/ListItemDetails";

    public virtual ListItemDetails.ItemDetailsType GetItemDetailType(SearchItem searchEntry, SearchTab tab) => ListItemDetails.ItemDetailsType.None;

    /// <summary>
    /// AddSection turns a null title into an empty one, so both sections of the results tab get 0
    /// here.
    /// </summary>
    public float GetSectionSpace(SearchSection section, SearchTab tab) => string.IsNullOrEmpty(section.Title) ? 0 : 20;

    public virtual float GetItemSpace(SearchItem searchItem, SearchTab tab) => 48;

    public virtual bool GetPlayClickOnItemAudio(int tabIndex, int section, int index) => true;

    public virtual bool GetPlayClickOnGroupAudio(int tabIndex, int section, int index) => true;

    public virtual IEnumerable<SearchItem> Items
    {
        get
        {
            // Tabs load when the property is read, but the returned query runs when it is
            // enumerated, over live collections. Adding an external result while that part is
            // being enumerated makes the enumeration throw, so copy the sequence first if that can
            // happen.
            foreach (var tab in Tabs) tab.Load();
            return Tabs.SelectMany(tab => tab.Items).Concat(SearchResults.PreviousExternalResults);
        }
    }

    public virtual void AddToSearchableItems(SearchItem searchItem) { }

    /// <summary>The base finds nothing; apps answer with the index's queries.</summary>
    public virtual void FilterItems(string filterString, ref List<SearchItem> result) => result.Clear();

    public virtual void InitTitle(SpriteText title) { }

    public virtual void SetActiveNavigationBar(Control? navigationBar, bool isSearchable) =>
        navigationBar?.SceneObject.SetActive(!isSearchable);

    public virtual void LocalizeTitle(SpriteText? title, string tag)
    {
        if (title != null) title.Text = Localization.Localize(tag) ?? "";
    }

    public virtual void SetPlaceHolder(EditText editText) { }

    public virtual void SetSearchInfo(Control control, SearchItem searchItem, string? colorTag, bool isCreate) { }

    public virtual void SetSearchInfo(Dictionary<KeyValuePair<int, int>, Control> visibleItems, SearchTab tab, bool isCreate) { }
}
