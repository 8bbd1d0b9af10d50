using System.Globalization;
using System.Numerics;
using Platform.Device.Java;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// Text entry: a native text box laid over the control's rectangle through the edit-text plugin, which the control
/// keeps in its place, colour and size and reads back. The plugin reports changes from a thread of its own; each is
/// posted to the main thread (<see cref="Dispatcher"/>) before the clear button, the placeholder or
/// <see cref="OnTextChanged"/> are touched. With <see cref="viaGUI"/> an immediate-mode text field stands in for the box.
/// A "ClearButton" child empties the field and shows only while there is text; a "PlaceHolder" child shows only while
/// it is empty.
/// The box is made hidden and is shown only while the field is active and enabled, its owner shows it, and no open
/// alert shuts it out. A text the box reports while an alert shuts the field out is held, and the owner hears the
/// latest one when the field is back: nothing reaches a field under an alert, and nothing typed is lost.
/// </summary>
public class EditText : Colored
{
    public const string PluginClass = "com.kelm.scenicedittext.EditTextPlugin";
    public const string PluginCallbackInterface = "com.kelm.scenicedittext.EditTextPluginCallback";

    public delegate void OnTextChangedDelegate(EditText who, string text);

    public enum ReturnKeyType { Search = 0, Send = 1, Done = 2, Go = 3 }

    /// <summary>Raised on the main thread with each new text.</summary>
    public OnTextChangedDelegate? OnTextChanged;
    [Authored] public Button? clearButton;
    [Authored] public SpriteText? placeHolder;
    /// <summary>Text size in points.</summary>
    [Authored] public float textSize = 20f;
    /// <summary>Longest accepted text; −1 for no limit.</summary>
    [Authored] public int maxCharacters = -1;
    public float textSizeInPixels;
    /// <summary>The immediate-mode field's rectangle in screen pixels from the top-left corner.</summary>
    public Rect editRect;
    public string editString = "";
    public string prevString = "";
    public bool editActive;
    [Authored] public bool viaGUI;
    ReturnKeyType _currentReturnKeyType = ReturnKeyType.Search;
    public JavaObject? editText;

    AndroidPluginCallback? _callback;
    // The last text the field reported: a too-long text from the box falls back to it.
    string _accepted = "";
    (int, int, int, int)? _margins;
    bool _visible = true;
    // An open alert the field lies outside of: the box is hidden under it and the field takes no key.
    bool _shutOut;
    // What the box was last told: shown or hidden.
    bool _boxShown;
    // The latest text the box reported while the field was shut out; the owner hears it once the field is back.
    string? _held;
    // Counts the owner's texts: a held report posted before the owner's latest is older than it, and dropped.
    int _ownerTexts;

    // Fields with a native box, to tell whether a Backspace has only one shown box to go to.
    static readonly List<EditText> Boxes = new();

    static EditText() => EngineHost.RegisterRunReset(Boxes.Clear);

    /// <summary>The proxy through which the plugin reports text changes, on the plugin's thread.</summary>
    public sealed class AndroidPluginCallback : JavaProxy
    {
        volatile Action<string>? _handler;

        public AndroidPluginCallback(Action<string>? handler) : base(PluginCallbackInterface) { _handler = handler; }

        /// <summary>Detaches the handler: later reports are dropped.</summary>
        public void Clear() => _handler = null;

        public void onTextChanged(string newText) => _handler?.Invoke(newText);
    }

    public ReturnKeyType ReturnKey
    {
        get => _currentReturnKeyType;
        set
        {
            _currentReturnKeyType = value;
            Plugin("SetReturnKeyType", (int)value);
        }
    }

    // ---- lifecycle ----

    public override void OnCreate() => Init();

    public void Init()
    {
        Dispatcher.Instance?.Ensure();
        clearButton ??= this.GetChild<Button>("ClearButton");
        if (clearButton is not null)
        {
            clearButton.OnButtonClick = _ => SetText("");
            clearButton.alpha = 0f;
        }
        placeHolder ??= this.GetChild<SpriteText>("PlaceHolder");
        placeHolder?.SetActive(true);
        if (viaGUI) editActive = true;
        else
        {
            CreatePlugin();
            // A tap on the field focuses it, and with that gives it the keys (see TakesBackspace).
            MouseControl = true;
        }
        SetTextSize(textSize);
        UpdateColor();
    }

    void CreatePlugin()
    {
        try
        {
            _callback = new AndroidPluginCallback(TextChangedMessage);
            editText = new JavaObject(PluginClass);
            editText.Call("Init", _callback);
            Boxes.Add(this);
            // A box starts on screen: hidden until the field is enabled and may show it.
            editText.Call("SetVisibility", false);
            _boxShown = false;
        }
        catch (JavaException e)
        {
            Log.Error($"EditText: no text box for '{SceneObject.Name}': {e.Message}");
            editText?.Dispose();
            editText = null;
        }
    }

    public override void OnEnabled()
    {
        base.OnEnabled();
        FollowModals();
    }

    public override void OnDisabled()
    {
        base.OnDisabled();
        ShowBox(false);
    }

    public override void OnDestroyed()
    {
        if (viaGUI) { editActive = false; return; }
        _callback?.Clear();
        Boxes.Remove(this);
        if (editText is null) return;
        try { editText.Call("Destroy"); }
        catch (JavaException e) { Log.Error("EditText: " + e.Message); }
        editText.Dispose();
        editText = null;
    }

    void Plugin(string method, params object?[] args)
    {
        if (editText is null) return;
        try { editText.Call(method, args); }
        catch (JavaException e) { Log.Error($"EditText: {method} failed: {e.Message}"); }
    }

    // ---- the box ----

    public void SetTextSize(float size)
    {
        textSize = size;
        textSizeInPixels = PixelScale * size;
        Plugin("SetTextSize", size);
    }

    public void UpdateColor()
    {
        finalColor = color * finalAlpha;
        Plugin("SetColor", finalColor.R, finalColor.G, finalColor.B, finalColor.A);
    }

    /// <summary>Places the field; screen pixels with the origin at the top-left corner.</summary>
    public void SetRect(int left, int top, int width, int height)
    {
        if (viaGUI)
        {
            editRect = new Rect(left, top, width, height);
            return;
        }
        var margins = (left, top, Screen.Width - left - width, Screen.Height - top - height);
        // The box is already there: spare the bridge a call every frame.
        if (_margins == margins || editText is null) return;
        _margins = margins;
        Plugin("SetMargins", margins.left, margins.top, margins.Item3, margins.Item4);
    }

    public void SetVisibility(bool v)
    {
        if (viaGUI) editActive = v;
        else
        {
            _visible = v;
            ShowBox(BoxWanted);
        }
    }

    // The owner shows the field, no alert shuts it out, and it is active and enabled.
    bool BoxWanted => _visible && !_shutOut && IsActiveAndEnabled && !Gone;

    /// <summary>Tells the box to show or hide when that changes; a call only for a change.</summary>
    void ShowBox(bool shown)
    {
        if (viaGUI || editText is null || shown == _boxShown) return;
        _boxShown = shown;
        Plugin("SetVisibility", shown);
    }

    /// <summary>
    /// Hides the box while an open alert shuts the field out, and gives it back as its owner left it after, with the
    /// text held meanwhile.
    /// </summary>
    void FollowModals()
    {
        _shutOut = MouseManager.OutsideModals(this);
        ShowBox(BoxWanted);
        if (!_shutOut && _held is { } held)
        {
            _held = null;
            int owner = _ownerTexts;
            // Posted as a report is: the owner hears it on the dispatcher's turn, not inside a layout pass.
            Dispatcher.Add(() => { if (owner == _ownerTexts) TextChanged(held); });
        }
    }

    /// <summary>The field's text; null without a text box.</summary>
    public string? GetText()
    {
        if (viaGUI) return editString;
        if (editText is null) return null;
        try { return editText.Call<string>("GetText"); }
        catch (JavaException e) { Log.Error("EditText: GetText failed: " + e.Message); return null; }
    }

    /// <summary>Replaces the text (a text over <see cref="maxCharacters"/> is ignored); the change is reported when the field reports it.</summary>
    public void SetText(string text)
    {
        text ??= "";
        if (LengthExceeded(text)) return;
        // The owner's text supersedes what the box reported under an alert: the box shows this one now.
        _held = null;
        _ownerTexts++;
        if (viaGUI) editString = text;
        else Plugin("SetText", text);
    }

    public bool LengthExceeded(string text) => maxCharacters != -1 && text.Length > maxCharacters;

    // ---- reports ----

    /// <summary>The plugin's handler, on the plugin's thread: only posts the change to the main thread.</summary>
    public void TextChangedMessage(string message) => Dispatcher.Add(() => TextChanged(message));

    public void TextChangedMessageWin(string message) => TextChangedMessage(message);

    void TextChanged(string? text)
    {
        // The report raced with the field's destruction.
        if (Gone) return;
        text ??= "";
        // Typed as the alert opened, or set meanwhile: the owner hears it when the field is back.
        if (MouseManager.OutsideModals(this))
        {
            _held = text;
            return;
        }
        // The native box knows no limit: a text it let grow too long is put back, the caret where the insert began.
        if (!viaGUI && LengthExceeded(text))
        {
            Plugin("SetText", _accepted, InsertStart(_accepted, text));
            return;
        }
        // The box echoes every text it is given, the put-back one too: only a change is news.
        if (!viaGUI && string.Equals(text, _accepted, StringComparison.Ordinal)) return;
        _accepted = text;
        if (clearButton is not null && Exists(clearButton)) clearButton.alpha = text.Length > 0 ? 1f : 0f;
        if (placeHolder is not null && Exists(placeHolder)) placeHolder.SetActive(text.Length == 0);
        OnTextChanged?.Invoke(this, text);
    }

    /// <summary>
    /// Where in <paramref name="before"/> the edit that made <paramref name="after"/> began, on a whole character. The box
    /// reports no caret, so the edit's range is rebuilt: it starts no later than where the texts first differ, and no later
    /// than where it ended, which is where the text after the box's caret begins in the old text. That tail is the old
    /// text's while the box still shows <paramref name="after"/>, and also when the user typed on at the caret before this
    /// report was handled (or the box was put back since): then it ends <paramref name="after"/> too.
    /// </summary>
    int InsertStart(string before, string after)
    {
        int start = before.AsSpan().CommonPrefixLength(after);
        if (BoxTail() is { } tail && tail.Length <= before.Length && tail.Length <= after.Length
            && before.AsSpan(before.Length - tail.Length).SequenceEqual(tail)
            && after.AsSpan(after.Length - tail.Length).SequenceEqual(tail))
            start = Math.Min(start, before.Length - tail.Length);
        return TextElementStart(before, start);
    }

    /// <summary>The box's text after its caret, when it has a caret and no selection; null otherwise.</summary>
    string? BoxTail()
    {
        if (editText is null) return null;
        try
        {
            var shown = editText.Call<string>("GetText") ?? "";
            int a = editText.Call<int>("GetSelectionStart"), b = editText.Call<int>("GetSelectionEnd");
            return a == b && a >= 0 && a <= shown.Length ? shown[a..] : null;
        }
        catch (JavaException e)
        {
            Log.Error("EditText: " + e.Message);
            return null;
        }
    }

    // ---- per frame ----

    public override void OnLayout()
    {
        FollowModals();
        var ll = position - size / 2f;
        var ur = position + size / 2f;
        SetRect((int)(ll.X + Screen.Width * 0.5f), (int)(Screen.Height * 0.5f - ur.Y), (int)(ur.X - ll.X), (int)(ur.Y - ll.Y));
    }

    public override void OnUpdate()
    {
        FollowModals();
        if (viaGUI && editString != prevString)
        {
            if (LengthExceeded(editString))
            {
                editString = prevString;
                return;
            }
            prevString = editString;
            TextChangedMessage(editString);
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && editText is not null && TakesBackspace) Backspace();
        if (finalColor != color * finalAlpha) UpdateColor();
        if (textSizeInPixels != textSize * PixelScale) SetTextSize(textSize);
    }

    /// <summary>
    /// Whether a Backspace from the engine's keys is this field's: the only text box, or the one the touch dispatcher
    /// has focused. Two boxes on screen must not both lose a character, nor one behind an open alert any.
    /// </summary>
    bool TakesBackspace
    {
        get
        {
            if (!IsShown) return false;
            int shown = 0;
            foreach (var box in Boxes)
                if (box.IsShown) shown++;
            if (shown == 1) return true;
            for (var node = MouseManager.FocusControl?.Transform; node is not null; node = node.Parent)
                if (node == Transform) return true;
            return false;
        }
    }

    /// <summary>A hidden box takes no touch: what lies under it does.</summary>
    public override bool HitTest(Vector2 pos) => _visible && base.HitTest(pos);

    /// <summary>
    /// The box is on screen: its view is active, it was not hidden and no open alert shuts it out. Boxes of inactive
    /// views stay made.
    /// </summary>
    bool IsShown => _visible && editText is not null && !Gone && SceneObject.ActiveInHierarchy && !MouseManager.OutsideModals(this);

    void Backspace()
    {
        var s = GetText();
        if (string.IsNullOrEmpty(s) || editText is null) return;
        int a, b;
        try { (a, b) = (editText.Call<int>("GetSelectionStart"), editText.Call<int>("GetSelectionEnd")); }
        catch (JavaException e) { Log.Error("EditText: " + e.Message); return; }
        a = Math.Clamp(a, 0, s.Length);
        b = Math.Clamp(b, 0, s.Length);
        if (a > b) (a, b) = (b, a);
        if (a == b)
        {
            // A caret inside a character stands at its start.
            a = TextElementStart(s, a);
            if (a == 0) return;
            b = a;
            a = TextElementStart(s, a - 1);
        }
        else
        {
            // A selection of part of a character takes all of it.
            a = TextElementStart(s, a);
            int last = TextElementStart(s, b);
            if (last < b) b = last + StringInfo.GetNextTextElementLength(s, last);
        }
        Plugin("SetText", s[..a] + s[b..], a);
    }

    /// <summary>
    /// The start of the text element holding <paramref name="index"/>, or the index itself where an element starts: the
    /// nearest caret position at or before it. A low surrogate or a combining mark is never one.
    /// </summary>
    public static int TextElementStart(string s, int index)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (index <= 0) return 0;
        if (index >= s.Length) return s.Length;
        int start = 0;
        while (true)
        {
            int next = start + StringInfo.GetNextTextElementLength(s, start);
            if (next > index) return start;
            start = next;
        }
    }

    public override void OnGui()
    {
        if (!viaGUI || !editActive || _shutOut) return;
        var style = new GuiStyle(Gui.Skin.TextField)
        {
            Clipping = true,
            PaddingBottom = 2,
            Alignment = TextAnchor.MiddleLeft,
            FontSize = (int)(textSize * PixelScale),
            TextColor = color,
            CursorColor = color,
        };
        editString = Gui.TextField(editRect, editString, style);
    }
}
