/*
 * Separates the search screens from the app they run in: ISearchProvider answers for tabs, items,
 * prefabs, spacing, sounds and styling, and IExternalSearchSource brings in further items through
 * an event. Rows are addressed by tab, section and index in some calls and by the SearchItem
 * itself in others.
 */
namespace Kelm.Interface;

/// <summary>Everything about the search screens that is particular to an app.</summary>
public interface ISearchProvider
{
    int NumTabs { get; }
    SearchTab GetTab(int tabIndex);
    bool SelectItem(SearchItem item);
    bool ShouldOpenGroup(SearchItem item);
    string PanelShadowPrefabPath { get; }
    string SectionHeaderPrefabPath { get; }
    SearchResultsTab SearchResults { get; }
    IEnumerable<SearchItem> Items { get; }
    SearchColorTags GetColorTags(SearchItem searchItem, SearchTab searchTab);
    string GetItemCacheId(int tabIndex, int section, int index);
    string GetItemPrefabPath(int tabIndex, int section, int index);
    string GetItemGroupControlPrefabPath(int tabIndex, int section, int index);
    ListItemDetails.ItemDetailsType GetItemDetailType(SearchItem searchEntry, SearchTab tab);
    string GetItemIconPrefabPath(int tabIndex, int section, int index);
    /// <summary>
    /// May return null, so callers need a path for an item without its own icon.
    /// </summary>
    Control? GetCustomIcon(SearchItem searchItem);
    float GetSectionSpace(SearchSection section, SearchTab tab);
    float GetItemSpace(SearchItem searchItem, SearchTab tab);
    bool GetPlayClickOnItemAudio(int tabIndex, int section, int index);
    bool GetPlayClickOnGroupAudio(int tabIndex, int section, int index);
    void AddToSearchableItems(SearchItem searchItem);
    /// <summary>
    /// Passed by ref, so an implementation may fill the caller's list or put another in its place;
    /// read the variable again after the call.
    /// </summary>
    void FilterItems(string filterString, ref List<SearchItem> result);
    void InitTitle(SpriteText title);
    void SetActiveNavigationBar(Control? navigationBar, bool isSearchable);
    void LocalizeTitle(SpriteText? title, string tag);
    void SetPlaceHolder(EditText editText);
    void SetSearchInfo(Control control, SearchItem searchItem, string? colorTag, bool isCreate);
    void SetSearchInfo(Dictionary<KeyValuePair<int, int>, Control> visibleItems, SearchTab tab, bool isCreate);
}

/// <summary>A second source of items, asked only on request, that delivers its items later.</summary>
public interface IExternalSearchSource
{
    bool IsSearching { get; }
    void StartSearching(string searchText);
    void StopSearching();
    /// <summary>
    /// The sequence may be null, so handlers must check it; the source comes along, so one handler
    /// can serve several.
    /// </summary>
    event Action<IExternalSearchSource, IEnumerable<SearchItem>?> Found;
}
