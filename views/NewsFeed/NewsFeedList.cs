using Kelm.Service.NewsFeed;
using Platform.Engine;

namespace Kelm.Interface.NewsFeed;

/// <summary>
/// The news panel's list page: one row per item of the news feed provider, newest first, with the item's name, date,
/// a dot while it is unread and its thumbnail. Rows that leave the view are destroyed with their textures.
/// </summary>
/// <remarks>
/// A tap that <see cref="IsItemSelectable"/> refuses (the panel is sliding) is ignored as a whole: the item is not
/// marked read, since it is not opened.
/// </remarks>
public class NewsFeedList : ListControl
{
    public const string DotName = "Dot";

    [Authored] public float itemHeight = 64f;
    [Authored] public SceneObject? ItemPrefab;
    [Authored] public SceneObject? PicturePrefab;
    public Action<NewsFeedItem>? OnSelectItem;
    public Func<bool>? IsReadyToRequestImages;
    /// <summary>When set and answering false, taps on rows are ignored.</summary>
    public Func<bool>? IsItemSelectable;

    NewsFeedProvider? _provider;
    Orientation? _orientation;
    readonly Action _itemsLoaded;
    readonly Action<int> _countChanged;
    readonly Action _orientationChanged;

    public NewsFeedList()
    {
        _itemsLoaded = () => ResetContent();
        _countChanged = _ => RefreshDots();
        _orientationChanged = ApplySafeZone;
    }

    NewsFeedItem[] Items => _provider?.Items ?? [];

    public override void OnCreate()
    {
        base.OnCreate();
        _provider = NewsFeedProvider.Instance;
        if (_provider is not null)
        {
            _provider.OnItemsLoaded += _itemsLoaded;
            _provider.OnNewItemsCountChanged += _countChanged;
            if (_provider.ThumbnailProvider is { } thumbnails) thumbnails.targetThumbWidth = (int)(102f * Utils.PixelScale(1));
        }
        _orientation = Orientation.Instance;
        if (_orientation is not null) _orientation.OrientationChanged += _orientationChanged;
        ApplySafeZone();
    }

    public override void OnEnableImplKelm()
    {
        base.OnEnableImplKelm();
        ResetContent();
    }

    public override void OnDestroyed()
    {
        if (_provider is not null && Singleton<NewsFeedProvider>.HasInstance && Exists(_provider))
        {
            _provider.OnItemsLoaded -= _itemsLoaded;
            _provider.OnNewItemsCountChanged -= _countChanged;
        }
        if (_orientation is not null && Singleton<Orientation>.HasInstance && Exists(_orientation)) _orientation.OrientationChanged -= _orientationChanged;
        base.OnDestroyed();
    }

    void ApplySafeZone() => maxInset = SafeZones.GetInterfaceSafeZoneInsets().bottom / PixelScale;

    public override int ItemCount(int section) => Items.Length;

    public override float GetItemSpace(int section, int index) => itemHeight;

    public override Control? CreateItem(int section, int index)
    {
        var items = Items;
        if (ItemPrefab is null || (uint)index >= (uint)items.Length) return null;
        var item = items[index];
        var row = Utils.CreateComponent<ListItem>(ItemPrefab);
        if (row is null) return null;
        row.Transform.SetParent(Transform, keepWorldPose: false);
        row.Transform.LocalPosition = new System.Numerics.Vector3(0f, 0f, -1f);
        row.Text = NewsFeedFormatter.FormatName(item) ?? "";
        row.Comment = NewsFeedFormatter.FormatDate(item);
        var dot = row.GetChild<Control>(DotName);
        if (dot is not null)
        {
            row.Right = dot;
            dot.SceneObject.SetActive(!IsRead(item));
        }
        row.OnButtonClick = _ => OnListItemClicked(row, index);
        if (PicturePrefab is not null && Utils.CreateComponent<NewsFeedPicture>(PicturePrefab) is { } picture)
        {
            row.Left = picture;
            picture.ImageMode = ScaleMode.ASPECT_FILL_TO_FIT;
            picture.IsReadyToRequestImage = IsReadyToRequestImages;
            picture.pictureProvider = _provider?.ThumbnailProvider;
            picture.ImageId = item.MediaID;
        }
        UIUtils.ChangeStyleRecursively(row.SceneObject, Styles.Instance.ColorByKey, Styles.Instance.FontSizeByKey);
        return row;
    }

    public override bool WillItemDestroy(Control ctrl, int section, int index)
    {
        if (ctrl is ListItem { Left: NewsFeedPicture picture }) picture.DestroyTexture();
        return true;
    }

    /// <summary>Asks the picture of every visible row for its thumbnail; the panel calls it once it has opened.</summary>
    public void RequestThumbImages()
    {
        foreach (var row in visibleItems.Values)
            if (row is ListItem { Left: NewsFeedPicture picture }) picture.RequestThumbImage();
    }

    /// <summary>Drops every row with its texture; the next layout builds the rows in view again.</summary>
    public void FreeResources() => ResetContent();

    internal void OnListItemClicked(ListItem row, int index)
    {
        var items = Items;
        if ((uint)index >= (uint)items.Length) return;
        if (IsItemSelectable is { } selectable && !selectable()) return;
        var item = items[index];
        if (!IsRead(item))
        {
            _provider!.MarkAsRead(item);
            row.Right?.SceneObject.SetActive(false);
        }
        OnSelectItem?.Invoke(item);
    }

    bool IsRead(NewsFeedItem item) => _provider?.IsItemRead(item) ?? true;

    void RefreshDots()
    {
        var items = Items;
        foreach (var (key, row) in visibleItems)
            if (row is ListItem { Right: { } dot } && key.index < items.Length) dot.SceneObject.SetActive(!IsRead(items[key.index]));
    }
}
