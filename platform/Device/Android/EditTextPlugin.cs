using Platform.Device.Java;
using Platform.Engine;

namespace Platform.Device.Android;

/// <summary>
/// The native text box that the maker's edit-text plugin lays over the app: it keeps its text, selection, margins,
/// visibility, colour, text size and return key, and reports every change of its text to the callback given to
/// "Init" (onTextChanged) from a thread of its own, in the order of the changes. Tests find the boxes not destroyed in
/// <see cref="Instances"/> and play the user through <see cref="Type"/> and <see cref="Select"/>; every bridge call is recorded.
/// </summary>
public sealed class EditTextPlugin() : JavaEmulation(ClassName)
{
    public const string ClassName = "com.kelm.scenicedittext.EditTextPlugin";
    public const string CallbackInterface = "com.kelm.scenicedittext.EditTextPluginCallback";

    // The live boxes: a destroyed one leaves, as a field destroyed and made again does at every screen it opens on.
    static readonly LinkedList<EditTextPlugin> Made = new();
    // Its place among the live ones, so that leaving costs the same wherever it stands.
    LinkedListNode<EditTextPlugin>? _live;

    readonly object _gate = new();
    JavaProxy? _callback;
    string _text = "";
    int _selectionStart, _selectionEnd;
    // Changes are reported one after another, each on a pool thread: the chain keeps their order.
    Task _reports = Task.CompletedTask;
    int _pending;
    readonly int _run = AndroidDevice.Run;

    public static PluginRecorder Recorder { get; } = new();

    /// <summary>The boxes of this run not destroyed, oldest first.</summary>
    public static IReadOnlyList<EditTextPlugin> Instances { get { lock (Made) return Made.ToArray(); } }

    internal static void Install()
    {
        Recorder.Clear();
        lock (Made) Made.Clear();
        JavaVm.Define(new JavaClassDefinition(ClassName, construct: _ =>
        {
            var box = new EditTextPlugin();
            lock (Made) box._live = Made.AddLast(box);
            return box;
        }));
    }

    public string Text { get { lock (_gate) return _text; } }
    public (int Start, int End) Selection { get { lock (_gate) return (_selectionStart, _selectionEnd); } }
    public (int Left, int Top, int Right, int Bottom) Margins { get; private set; }
    public bool Visible { get; private set; } = true;
    public Color TextColor { get; private set; } = Color.Black;
    public float TextSize { get; private set; }
    public int ReturnKeyType { get; private set; }
    public bool Destroyed { get; private set; }

    /// <summary>Changes not yet reported to the callback.</summary>
    public int PendingReports => Volatile.Read(ref _pending);

    // ---- the bridge ----

    public void Init(JavaProxy callback)
    {
        Recorder.Record(nameof(Init), callback);
        if (callback.InterfaceName != CallbackInterface)
            throw new JavaException("java.lang.ClassCastException: the callback does not implement " + CallbackInterface);
        lock (_gate) _callback = callback;
    }

    public void SetTextSize(float size) { Recorder.Record(nameof(SetTextSize), size); TextSize = size; }

    public void SetColor(float r, float g, float b, float a) { Recorder.Record(nameof(SetColor), r, g, b, a); TextColor = new Color(r, g, b, a); }

    public void SetMargins(int left, int top, int right, int bottom)
    {
        Recorder.Record(nameof(SetMargins), left, top, right, bottom);
        Margins = (left, top, right, bottom);
    }

    public void SetVisibility(bool visible) { Recorder.Record(nameof(SetVisibility), visible); Visible = visible; }

    public string GetText() { Recorder.Record(nameof(GetText)); return Text; }

    public void SetText(string text) { Recorder.Record(nameof(SetText), text); Replace(text ?? "", 0); }

    public void SetText(string text, int cursor) { Recorder.Record(nameof(SetText), text, cursor); Replace(text ?? "", cursor); }

    public int GetSelectionStart() { Recorder.Record(nameof(GetSelectionStart)); return Selection.Start; }

    public int GetSelectionEnd() { Recorder.Record(nameof(GetSelectionEnd)); return Selection.End; }

    public void SetReturnKeyType(int type) { Recorder.Record(nameof(SetReturnKeyType), type); ReturnKeyType = type; }

    public void Destroy()
    {
        Recorder.Record(nameof(Destroy));
        Destroyed = true;
        Visible = false;
        lock (Made)
        {
            // A box of an ended run is no longer among the live ones.
            if (_live?.List == Made) Made.Remove(_live);
            _live = null;
        }
    }

    // ---- the user ----

    /// <summary>The user types <paramref name="typed"/> over the selection; the cursor ends after it.</summary>
    public void Type(string typed)
    {
        lock (_gate)
        {
            var (a, b) = Ordered();
            Replace(_text[..a] + typed + _text[b..], a + typed.Length);
        }
    }

    /// <summary>The user selects [start, end) (the end may come first, as a backward drag leaves it).</summary>
    public void Select(int start, int end)
    {
        lock (_gate)
        {
            _selectionStart = Math.Clamp(start, 0, _text.Length);
            _selectionEnd = Math.Clamp(end, 0, _text.Length);
        }
    }

    (int, int) Ordered()
    {
        int a = Math.Clamp(_selectionStart, 0, _text.Length), b = Math.Clamp(_selectionEnd, 0, _text.Length);
        return a <= b ? (a, b) : (b, a);
    }

    void Replace(string text, int cursor)
    {
        JavaProxy? callback;
        lock (_gate)
        {
            if (Destroyed) return;
            _text = text;
            _selectionStart = _selectionEnd = Math.Clamp(cursor, 0, text.Length);
            callback = _callback;
            if (callback is null) return;
            Interlocked.Increment(ref _pending);
            _reports = _reports.ContinueWith(_ =>
            {
                try
                {
                    // A box of an ended run reports to nobody.
                    if (_run == AndroidDevice.Run) callback.Invoke("onTextChanged", text);
                }
                finally { Interlocked.Decrement(ref _pending); }
            }, CancellationToken.None, TaskContinuationOptions.None, System.Threading.Tasks.TaskScheduler.Default);
        }
    }
}
