using Kelm.MathLib;
using Kelm.Metrics;
using Kelm.Service.NewsFeed;
using Platform.Engine;

namespace Kelm.Interface.NewsFeed;

/// <summary>
/// The news screen: the list page and the detail page side by side, sliding horizontally (<see cref="Shift"/> 0 the
/// list, 1 the detail). It can be asked to open an item by its short id, fetching it first when it is not loaded.
/// Thumbnails wait until the panel has opened; closing returns to the list at once and frees the textures.
/// </summary>
/// <remarks>
/// An id to open usually comes from outside the app (a push or a link), so only ids of letters, digits, "-" and
/// "_" are taken; any other is logged and dropped before it can become part of a request. An item fetched by id
/// that still is not in the feed keeps waiting for the next opening or id, without a fetch from the completion.
/// </remarks>
public class NewsFeedView : Panel
{
    [Authored] public NavigationBar? bar;
    [Authored] public NewsFeedList? list;
    [Authored] public NavigationBar? detailBar;
    [Authored] public Control? detailBarBackground;
    [Authored] public NewsFeedDetailView? detail;
    public SpriteText? title;
    public SpriteText? detailTitle;
    public AnimatedFloat? shiftAnimation;
    public Button? _markReadButton;
    string? _itemIdToOpen;
    public string? LastOpenedId;
    public bool _isReadyToRequestImages;

    NewsFeedProvider? _provider;
    readonly Action _itemsLoaded;
    readonly Action<int> _countChanged;
    readonly Action _singleLoaded;

    public NewsFeedView()
    {
        _itemsLoaded = () => _provider?.MarkAllAsSeen();
        _countChanged = count => _markReadButton?.SceneObject.SetActive(count > 0);
        // The fetched item opens; one still missing keeps waiting without a second fetch from here.
        _singleLoaded = () =>
        {
            if (Find(_itemIdToOpen) is { } item)
            {
                _itemIdToOpen = null;
                OnSelectItem(item);
            }
        };
    }

    /// <summary>Whether an id may be asked of the server: a short id is letters, digits, "-" and "_" only.</summary>
    public static bool IsValidShortId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= 128 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public float Shift
    {
        get
        {
            float w = get_size(true).X;
            return w == 0f || list is null ? 0f : -list.BorderMin.X / w;
        }
        set
        {
            float w = get_size(true).X;
            Place(bar, -w * value);
            Place(list, -w * value);
            Place(detailBar, (1f - value) * w);
            Place(detail, (1f - value) * w);
        }
    }

    static void Place(Control? c, float min)
    {
        if (c is null) return;
        c.BorderMin = c.BorderMin with { X = min };
        c.BorderMax = c.BorderMax with { X = -min };
    }

    public bool IsItemOpened => Shift != 0f;

    bool Sliding => shiftAnimation is { Processing: true };

    public string? ItemIdToOpen
    {
        get => _itemIdToOpen;
        set
        {
            if (value is not null && !IsValidShortId(value))
            {
                Log.Error("NewsFeedView: not an item id [" + NativeLog.ForLog(value) + "]");
                return;
            }
            _itemIdToOpen = value;
            if (State != PanelState.Opened || value is null) return;
            if (Shift == 0f) OpenCustomItem();
            else if (!string.Equals(LastOpenedId, value, StringComparison.Ordinal)) CloseItem(false);
            else _itemIdToOpen = null;
        }
    }

    public override void OnCreate()
    {
        base.OnCreate();
        _provider = NewsFeedProvider.Instance;
        if (list is not null)
        {
            list.OnSelectItem = OnSelectItem;
            list.IsReadyToRequestImages = () => _isReadyToRequestImages;
            list.IsItemSelectable = () => !Sliding;
        }
        if (_provider is not null)
        {
            _provider.OnItemsLoaded += _itemsLoaded;
            _provider.OnNewItemsCountChanged += _countChanged;
            _provider.OnSingleItemRequestComplete += _singleLoaded;
            _provider.MarkAllAsSeen();
        }
        var name = Localization.Localize("NewsFeed", "newsfeed") ?? "NewsFeed";
        title = InitBar(bar, name);
        if (bar is not null)
        {
            _markReadButton = bar.GetChildRecursively<Button>("MarkReadButton");
            if (_markReadButton is not null) _markReadButton.OnButtonClick = _ =>
            {
                Analytics.LogEvent("NewsFeed", "MarkAllAsRead");
                _provider?.MarkAllAsRead();
            };
        }
        detailTitle = InitBar(detailBar, name);
        detailBar?.SceneObject.SetActive(false);
        detail?.SceneObject.SetActive(false);
        shiftAnimation = new AnimatedFloat { OnFinish = OnShiftAnimationFinished };
    }

    // Both pages' bars: the title, a back button that closes the page shown, the style's colours.
    SpriteText? InitBar(NavigationBar? navigation, string name)
    {
        if (navigation is null) return null;
        navigation.ForceInit();
        var text = navigation.GetChildRecursively<SpriteText>("Title");
        if (text is not null) text.Text = name;
        if (navigation.GetChildRecursively<Button>("BackButton") is { } back) back.OnButtonClick = _ => CloseCurrent();
        UIUtils.ColorizeRecursively(navigation.SceneObject, Styles.Instance.ColorByKey);
        return text;
    }

    public override void OnDestroyed()
    {
        if (_provider is not null && Singleton<NewsFeedProvider>.HasInstance && Exists(_provider))
        {
            _provider.OnItemsLoaded -= _itemsLoaded;
            _provider.OnNewItemsCountChanged -= _countChanged;
            _provider.OnSingleItemRequestComplete -= _singleLoaded;
        }
        base.OnDestroyed();
    }

    public virtual void OnSelectItem(NewsFeedItem item)
    {
        if (Sliding || detail is null) return;
        Analytics.LogEvent("NewsFeed", "OpenNews", item.ID);
        Audio.PlayClick();
        detail.SceneObject.SetActive(true);
        detailBar?.SceneObject.SetActive(true);
        Shift = 0f;
        shiftAnimation!.StartAnimation(1f, 0f, animationCurve, _openingTime);
        detail.SetNews(_provider, item);
        LastOpenedId = item.ShortID;
    }

    public virtual void CloseItem(bool immediately)
    {
        list?.SceneObject.SetActive(true);
        bar?.SceneObject.SetActive(true);
        float w = get_size(true).X;
        Place(bar, -w);
        Place(list, -w);
        if (immediately) Shift = 0f;
        shiftAnimation!.StartAnimation(0f, Shift, animationCurve, immediately ? 0f : _openingTime);
        if (immediately) shiftAnimation.Update(0f);
    }

    public virtual void OnShiftAnimationFinished()
    {
        // Raised from inside the animation's step, before the step's value is written.
        if (shiftAnimation is not null) Shift = shiftAnimation.target;
        if (Shift != 0f)
        {
            list?.SceneObject.SetActive(false);
            bar?.SceneObject.SetActive(false);
            return;
        }
        detail?.SceneObject.SetActive(false);
        detailBar?.SceneObject.SetActive(false);
        OpenCustomItem();
    }

    public void CloseCurrent()
    {
        Audio.PlayClick();
        if (Shift == 0f) Close();
        else CloseItem(false);
    }

    public override void OnBackButtonPressed() => CloseCurrent();

    public virtual void OpenCustomItem()
    {
        var id = _itemIdToOpen;
        if (id is null || _provider is null) return;
        if (Find(id) is { } item)
        {
            OnSelectItem(item);
            _itemIdToOpen = null;
            return;
        }
        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "NewsFeedView: Item not found [{0}]", id));
        _provider.Load(id);
    }

    NewsFeedItem? Find(string? id) =>
        id is null ? null : _provider?.Items.FirstOrDefault(i => string.Equals(i.ShortID, id, StringComparison.Ordinal));

    public override void WillOpen()
    {
        base.WillOpen();
        _isReadyToRequestImages = false;
        list?.ScrollToPos(0f, false, false);
        _markReadButton?.SceneObject.SetActive((_provider?.NewItemCount ?? 0) > 0);
        Layout(get_parent());
    }

    public override void DidOpen()
    {
        base.DidOpen();
        _isReadyToRequestImages = true;
        list?.RequestThumbImages();
        OpenCustomItem();
    }

    public override void DidClose()
    {
        _isReadyToRequestImages = true;
        if (Shift != 0f) CloseItem(true);
        base.DidClose();
        list?.FreeResources();
        detail?.FreeResources();
        Resources.UnloadUnused();
    }

    public override void OnLayout()
    {
        base.OnLayout();
        if (shiftAnimation is { Processing: true } slide) Shift = slide.Update(Time.DeltaTime);
        if (detailBarBackground is not null)
        {
            var s = get_size(true);
            bool landscape = s.X > s.Y;
            if (detailBarBackground.SceneObject.ActiveSelf != landscape) detailBarBackground.SceneObject.SetActive(landscape);
        }
    }
}
