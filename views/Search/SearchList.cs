/*
 * Builds the headers and rows of one search tab and passes clicks on to the provider or the search
 * view. The list is asked for counts and spaces, then for controls: CreateItem reads the item,
 * gets a row from TakeRow and fills it. CacheKeys registers a row when it is made, and
 * WillItemDestroy consults it to decide which controls go to cacheItems for TakeRow to find again.
 * Both tables are static, so a row made by one list may be shown by another. Without a Tab and a
 * searchProvider no header or row is made.
 */
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// The list of a search tab: its sections as headers and its direct items as rows, with templates, heights, colours
/// and sounds from the provider. Rows that leave the view are kept, inactive, in a cache shared by every search
/// list; a cached row is reused only for a row of the same templates.
/// </summary>
public class SearchList : ListControl
{
    public SearchTab? Tab { get; set; }
    public ISearchProvider? searchProvider;
    [Authored] public int tabIndex;
    public SearchView? searchView;

    /// <summary>Rows taken off screen, oldest first.</summary>
    public static readonly List<SceneObject> cacheItems = new();
    // The (row, group button) templates each cached row was made from.
    static readonly Dictionary<SceneObject, (string row, string group)> CacheKeys = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// One dictionary, emptied and refilled at each update, so a provider that keeps the reference
    /// sees it change.
    /// </summary>
    readonly Dictionary<KeyValuePair<int, int>, Control> _visibleRows = new();

    /// <summary>Every row made and not yet let go of by the shared tables, cached or in view.</summary>
    internal static IEnumerable<SceneObject> RowsMade => CacheKeys.Keys;

    /// <summary>
    /// Static tables would carry rows from one run into the next. They are cleared together, since
    /// a cached row without its key can never be matched.
    /// </summary>
    static SearchList() => EngineHost.RegisterRunReset(() => { cacheItems.Clear(); CacheKeys.Clear(); });

    public override void OnCreate()
    {
        base.OnCreate();
        // One destroyed row is enough to give up the whole cache. Rows still in view elsewhere
        // lose their keys too, so they are later destroyed instead of cached.
        if (!cacheItems.Exists(o => !Exists(o))) return;
        cacheItems.Clear();
        CacheKeys.Clear();
        Log.Info("Cache cleared!");
    }

    public override void OnStart()
    {
        base.OnStart();
        searchView = SceneObject.FindFirst<SearchView>();
    }

    // Rows go with their list, the cached ones and those in view: the shared tables let go of them, which would
    // otherwise hold them (and all they hold) until some later list is made.
    public override void OnDestroyed()
    {
        cacheItems.RemoveAll(o => !Exists(o));
        // The dead keys are copied out before any is removed, so the dictionary does not change
        // during its own walk. Keys compare by reference, which still finds a destroyed row.
        foreach (var row in CacheKeys.Keys.Where(o => !Exists(o)).ToArray()) CacheKeys.Remove(row);
        base.OnDestroyed();
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (searchProvider is null || Tab is null) return;
        _visibleRows.Clear();
        // A slot may have no control, as when CreateItem returned null; the provider sees just the
        // rows that exist.
        foreach (var (key, c) in visibleItems)
            if (c is not null) _visibleRows[new KeyValuePair<int, int>(key.section, key.index)] = c;
        searchProvider.SetSearchInfo(_visibleRows, Tab, false);
    }

    public override int SectionCount() => Tab?.NumSections ?? 0;

    public override int ItemCount(int section) => Tab is { } tab && section >= 0 && section < tab.NumSections ? tab[section].NumItems : 0;

    /// <summary>
    /// Unlike ItemCount this does not check the section's range, so a caller must do so first.
    /// </summary>
    public override float GetHeaderSpace(int section) =>
        searchProvider is not null && Tab is { } tab ? searchProvider.GetSectionSpace(tab[section], tab) : 0f;

    public override float GetItemSpace(int sectionIndex, int itemIndex) =>
        searchProvider is not null && Tab is { } tab ? searchProvider.GetItemSpace(tab[sectionIndex][itemIndex], tab) : 0f;

    public override bool WillItemDestroy(Control ctrl, int section, int index)
    {
        // Headers are never registered in CacheKeys, so they are left to be destroyed; a
        // registered row goes to the end of the cache and is kept by returning false.
        if (!CacheKeys.ContainsKey(ctrl.SceneObject)) return true;
        cacheItems.Add(ctrl.SceneObject);
        return false;
    }

    public override Control? CreateHeader(int sectionIndex)
    {
        if (searchProvider is null || Tab is null) return null;
        var header = SearchTemplates.Create<Control>(searchProvider.SectionHeaderPrefabPath);
        if (header is null) return null;
        if (header.GetChild<SpriteText>("title") is { } title) title.Text = Tab[sectionIndex].Title ?? "";
        var p = header.Transform.LocalPosition;
        header.Transform.LocalPosition = p with { Z = Transform.Position.Z - 2f };
        UIUtils.ColorizeRecursively(header.SceneObject, Styles.Instance.ColorByKey);
        return header;
    }

    public override Control? CreateItem(int section, int index)
    {
        if (searchProvider is null || Tab is null) return null;
        var item = Tab[section][index];
        string text, comment;
        Texture2D? image;
        bool accessible;
        // The getters run before a row is taken, so an item that throws neither uses up a cached
        // row nor leaves one half filled.
        try
        {
            text = item.displayName ?? "";
            comment = item.comment ?? "";
            image = item.itemImage;
            accessible = item.isAccessible;
        }
        catch (Exception e)
        {
            // An app's item may fail to read (a record since gone): its row is left out, the list keeps the others.
            Log.Warning($"Search: a row is left out: its item does not read ({e.GetType().Name}: {e.Message})");
            return null;
        }
        var row = TakeRow(section, index);
        if (row is null) return null;

        if (row.Right?.SceneObject.GetComponent<ListItemDetails>() is { } details)
        {
            details.CurrentType = searchProvider.GetItemDetailType(item, Tab);
            row.UpdateBorders();
            details.OnDetailClick = _ => OnItemDetailButtonClick(section, index);
        }
        // Assigned rather than added, so a reused row drops the handler of its former item. The
        // handler holds positions, not the item, and looks them up in the Tab of the moment of the
        // click.
        row.OnButtonClick = _ => OnItemClick(section, index);
        row.Text = text;
        row.Comment = comment;

        var tags = searchProvider.GetColorTags(item, Tab);
        searchProvider.SetSearchInfo(row, item, tags.CommentColorTag ?? row.CommentColorTag, true);

        Sprite? icon = null;
        var custom = searchProvider.GetCustomIcon(item);
        if (custom is null)
        {
            var left = row.Left;
            // A reused row may still carry another item's icon. Only a control of exactly type
            // Sprite is kept to take the new texture; a derived type or a custom icon is
            // destroyed.
            if (left is not null && (image is null || left.GetType() != typeof(Sprite)))
            {
                Drop(left);
                left = null;
            }
            if (image is not null)
            {
                var sprite = left as Sprite;
                if (sprite is null)
                {
                    var made = SearchTemplates.Create<Control>(searchProvider.GetItemIconPrefabPath(tabIndex, section, index));
                    if (made is not null)
                    {
                        row.Left = made;
                        // The template may be a Sprite itself or hold one further down, inactive
                        // children included. With neither, the control stays and no texture is
                        // set.
                        sprite = made.SceneObject.GetComponent<Sprite>() ?? made.SceneObject.GetComponentInChildren<Sprite>(true);
                    }
                }
                sprite?.SetTexture(image);
            }
            else row.Left = null;
        }
        else
        {
            // The provider may hand back the very control the row already holds, which must then
            // survive.
            if (row.Left is { } old && !ReferenceEquals(old, custom)) Drop(old);
            row.Left = custom;
            icon = custom.GetChild<Sprite>("Icon");
        }
        if (row.Left is { } l) l.Transform.LocalPosition = l.Transform.LocalPosition with { Z = 0f };

        if (tags.TitleColorTag is not null) row.TextColorTag = tags.TitleColorTag;
        if (tags.CommentColorTag is not null) row.CommentColorTag = tags.CommentColorTag;
        if (tags.BackgroundColorTag is not null) row.NormalColorTag = tags.BackgroundColorTag;
        // Only a custom icon sets this variable, so the icon tag does nothing for an icon made
        // from the item's image.
        if (icon is not null && tags.IconColorTag is not null) icon.colorTag = tags.IconColorTag;

        // Hidden only for a group with no items: an item without Children keeps its right-hand
        // control, and so does a group with at least one entry. Set either way, as a reused row
        // may come hidden.
        row.Right?.SetActive(item.Children is not { } children || children.Items.Any());
        // Runs after the icon is in place, as the walk over the row would miss a control attached
        // later.
        UIUtils.ChangeStyleRecursively(row.SceneObject, Styles.Instance.ColorByKey, Styles.Instance.FontSizeByKey);
        row.MouseControl = accessible;
        bool last = index == Tab[section].NumItems - 1;
        // A section's last row keeps its separator only if another section follows with no header
        // space. With two sections and a second header of height 0, the first section's last row
        // has one; with height 40 it has none. The count is tested first because GetHeaderSpace
        // indexes the section.
        row.HasSeparator = !last || section + 1 < Tab.NumSections && GetHeaderSpace(section + 1) == 0f;
        return row;
    }

    static void Drop(Control c)
    {
        // Detached first, so later walks over the row no longer meet the old control, whenever its
        // destruction takes effect.
        c.Transform.SetParent(null, keepWorldPose: false);
        Destroy(c.SceneObject);
    }

    /// <summary>A cached row of the same templates, else a new one (with its group button when the provider names one).</summary>
    ListItem? TakeRow(int section, int index)
    {
        // Not null here: CreateItem, the one caller, has checked it.
        var provider = searchProvider!;
        // A missing group template becomes an empty string, which compares equal between rows
        // without a button and skips making one below.
        var key = (row: provider.GetItemPrefabPath(tabIndex, section, index), group: provider.GetItemGroupControlPrefabPath(tabIndex, section, index) ?? "");
        for (int i = 0; i < cacheItems.Count; i++)
        {
            var cached = cacheItems[i];
            if (!Exists(cached) || !CacheKeys.TryGetValue(cached, out var made) || made != key) continue;
            // Taken out before it is handed over, so one row never fills two places.
            cacheItems.RemoveAt(i);
            if (cached.GetComponent<ListItem>() is { } reused) return reused;
        }
        var row = SearchTemplates.Create<ListItem>(key.row);
        if (row is null) return null;
        row.Transform.Position = Transform.Position;
        if (key.group.Length > 0 && SearchTemplates.Create<ListItemDetails>(key.group) is { } details)
        {
            details.Anchor = new[] { anchor.MAX_SIDE, anchor.CENTER };
            row.Right = details;
            details.Transform.LocalPosition = details.Transform.LocalPosition with { Z = 0f };
        }
        // Registering the row is what lets WillItemDestroy cache it. The key stays while the row
        // is in use, so it can return to the cache many times.
        CacheKeys[row.SceneObject] = key;
        return row;
    }

    /// <summary>
    /// With no search view, or one already destroyed, clicks go through.
    /// </summary>
    bool IgnoresClicks => searchView is not null && Exists(searchView) && (searchView.IsClosing || searchView.IsSwitchingTabs);

    public override void OnItemClick(int section, int index)
    {
        if (IgnoresClicks || searchProvider is null || Tab is null) return;
        if (searchProvider.GetPlayClickOnItemAudio(tabIndex, section, index)) Audio.PlayClick();
        var item = Tab[section][index];
        // A group opens by the same path as its detail button, which tests IgnoresClicks again
        // because the button also calls it directly.
        if (searchProvider.ShouldOpenGroup(item)) OnItemDetailButtonClick(section, index);
        else searchProvider.SelectItem(item);
    }

    public virtual void OnItemDetailButtonClick(int section, int index)
    {
        if (IgnoresClicks || searchProvider is null || Tab is null) return;
        if (searchProvider.GetPlayClickOnGroupAudio(tabIndex, section, index)) Audio.PlayClick();
        // An item without Children opens nothing, and neither does a list whose search view is
        // gone.
        if (Tab[section][index].Children is { } child && searchView is not null && Exists(searchView)) searchView.OpenTab(child, true);
    }
}
