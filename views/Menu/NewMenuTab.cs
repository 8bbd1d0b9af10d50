/*
 * Builds one page from a content control and an optional bar, then passes calls from the menu view
 * on to whatever the content turns out to be. Init has to run first, because it looks up the
 * title, back button and search field that Title, SetBackAction and Open use later. Each of these
 * parts may be missing, and the calls that need it then do nothing. Open, Close, ResetContent and
 * ScrollToRow test the content's type, so one page class serves web views, lists and menu lists.
 */
using Platform.Engine;

namespace Kelm.Interface.Menu;

/// <summary>A page of the menu: an optional title bar (with title, back button and search field) above the page's content.</summary>
public class NewMenuTab : Control
{
    public const string TitleBarTemplate = "TitleBar";

    NavigationBar? _bar;
    Control? _barSafeZonesControl;
    Control? _content;
    SpriteText? _text;
    Button? _backButton;
    EditText? _editText;

    public Control? Content => _content;
    public NavigationBar? Bar => _bar;
    public Button? BackButton => _backButton;
    public EditText? EditField => _editText;

    public void Init(Control content, NavigationBar? bar, bool createDefaultBar)
    {
        _content = content;
        content.SceneObject.Name = "Content";
        content.Transform.SetParent(Transform, keepWorldPose: false);
        content.Anchor = new[] { anchor.BOTH_SIDE, anchor.BOTH_SIDE };
        // A bar passed in wins over the flag. If the default template fails to load, bar stays
        // null and the page is built without one.
        if (bar is null && createDefaultBar) bar = CreateBar();
        if (bar is not null)
        {
            _bar = bar;
            bar.Transform.SetParent(Transform, keepWorldPose: false);
            var searchBar = bar.GetChildRecursively<Control>("SearchBar");
            _editText = searchBar?.GetChildRecursively<EditText>("EditField");
            _text = bar.GetChildRecursively<SpriteText>("Title");
            _backButton = bar.GetChildRecursively<Button>("BackButton");
            _barSafeZonesControl = bar.GetChildRecursively<Control>("SafeZone");
            // Leaves room for the bar above the content: a bar 44 points high gives a top border
            // of 44, and the X border is kept.
            content.BorderMax = content.BorderMax with { Y = bar.DesignSize.Y };
            if (_barSafeZonesControl is not null)
            {
                // The parts were looked up before this move. They keep their local placement,
                // which now counts from the safe zone instead of their old parent.
                var zone = _barSafeZonesControl.Transform;
                searchBar?.Transform.SetParent(zone, keepWorldPose: false);
                _text?.Transform.SetParent(zone, keepWorldPose: false);
                _backButton?.Transform.SetParent(zone, keepWorldPose: false);
            }
        }
        // Runs last, so that the content and the bar, both attached by now, get the style colours
        // and font sizes too.
        UIUtils.ChangeStyleRecursively(SceneObject, Styles.Instance.ColorByKey, Styles.Instance.FontSizeByKey);
    }

    /// <summary>The standard bar, on the "Navigation" layer.</summary>
    public NavigationBar? CreateBar()
    {
        var template = InterfaceTemplates.Load(TitleBarTemplate);
        var bar = template is null ? null : Utils.CreateComponent<NavigationBar>(template);
        if (bar is not null && Layers.TryNameToLayer(Layers.Navigation, out int layer)) Utils.SetLayerRecursively(bar.SceneObject, layer);
        return bar;
    }

    public string Title
    {
        set { if (_text is not null) _text.Text = value ?? ""; }
    }

    /// <summary>Moves the page this many points to the right.</summary>
    public float Shift
    {
        set
        {
            // The two borders get opposite values so the page moves without changing width: a
            // shift of 320 sets the left border to 320 and the right one to -320.
            BorderMin = BorderMin with { X = value };
            BorderMax = BorderMax with { X = -value };
        }
    }

    public void Open()
    {
        SetEditTextVisibility(true);
        if (_content is WebView web) web.SetVisibility(true);
        if (_content is ListControl list) list.ResetContent();
        if (_content is NewMenuList menuList) menuList.Open();
        if (_editText is not null)
        {
            // A reopened page starts with an empty search, whereas ResetContent leaves the typed
            // text alone.
            _editText.SetText("");
            _editText.ReturnKey = EditText.ReturnKeyType.Search;
        }
    }

    public void Close()
    {
        SetEditTextVisibility(false);
        if (_content is NewMenuList menuList) menuList.Close();
    }

    public void SetEditTextVisibility(bool isVisible) => _editText?.SetVisibility(isVisible);

    public void ResetContent()
    {
        if (_content is ListControl list) list.ResetContent();
        if (_content is NewMenuList menuList) menuList.Open();
    }

    public void ScrollToRow(int row)
    {
        if (_content is ListControl list) list.ScrollToItem(0, row, true);
    }

    /// <summary>The back button runs <paramref name="action"/>; a null action hides the button.</summary>
    public void SetBackAction(Action? action)
    {
        if (_backButton is null) return;
        if (action is null)
        {
            _backButton.SetActive(false);
            return;
        }
        // Assigned rather than added, so a second call replaces the earlier action and one tap
        // runs just the latest.
        _backButton.OnButtonClick = _ => action();
    }
}
