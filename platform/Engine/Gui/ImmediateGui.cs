using System.Numerics;

namespace Platform.Engine;

/// <summary>How an immediate-mode element draws its text.</summary>
public sealed class GuiStyle
{
    public GuiStyle() { }
    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        FontSize = other.FontSize;
        TextColor = other.TextColor;
        Alignment = other.Alignment;
        Clipping = other.Clipping;
        PaddingBottom = other.PaddingBottom;
        CursorColor = other.CursorColor;
    }

    /// <summary>0 means the skin's default size.</summary>
    public int FontSize { get; set; }
    public Color TextColor { get; set; } = Color.White;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Text beyond the element's rectangle is cut off.</summary>
    public bool Clipping { get; set; }
    /// <summary>Pixels kept free below the text.</summary>
    public int PaddingBottom { get; set; }
    public Color CursorColor { get; set; } = Color.White;
}

/// <summary>The default styles of the immediate-mode elements.</summary>
public sealed class GuiSkin
{
    public GuiStyle Label { get; } = new() { FontSize = 14 };
    public GuiStyle Button { get; } = new() { FontSize = 14, Alignment = TextAnchor.MiddleCenter };
    public GuiStyle Window { get; } = new() { FontSize = 14, Alignment = TextAnchor.UpperCenter };
    public GuiStyle TextField { get; } = new() { FontSize = 14, Alignment = TextAnchor.MiddleLeft, Clipping = true };
}

public enum GuiElementKind { Button, Label, Window, TextField }

/// <summary>One element drawn in a GUI pass; <see cref="Rect"/> is in screen pixels from the top-left corner.</summary>
public readonly record struct GuiElement(GuiElementKind Kind, string Text, Rect Rect, Color Color, GuiStyle Style, int WindowId, bool Clicked);

/// <summary>
/// The immediate-mode GUI of one host. Components draw in their GUI hook (the pass after the late updates);
/// every element of a pass is recorded, and <see cref="LastPass"/> holds the last complete pass. Rectangles are in
/// screen pixels with the origin at the top-left corner, y growing downwards, as immediate-mode layouts are written.
/// A scripted click (<see cref="ClickAt"/>) is delivered in the next pass to the first button drawn over its point;
/// a scripted drag (<see cref="DragFrom"/>) moves the first window whose drag area holds its start point; scripted
/// typing (<see cref="TypeAt"/>) goes to the first text field drawn over its point.
/// </summary>
public sealed class ImmediateGui
{
    List<GuiElement> _drawing = new();
    List<GuiElement> _last = new();
    readonly Queue<Vector2> _clicks = new();
    readonly Queue<(Vector2 From, Vector2 Delta)> _drags = new();
    readonly Queue<(Vector2 At, string Keys)> _typing = new();
    (Vector2 At, string Keys)? _typed;
    Vector2? _click;
    (Vector2 From, Vector2 Delta)? _drag;
    bool _inPass;
    // The window whose contents are being drawn: its origin offsets the contents, and a drag may move it.
    Rect? _window;
    int _windowId = -1;
    Vector2 _windowMove;

    public GuiSkin Skin { get; } = new();

    /// <summary>Tints everything drawn after it; kept between passes.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The elements of the last complete GUI pass, in drawing order.</summary>
    public IReadOnlyList<GuiElement> LastPass => _last;

    /// <summary>A tap at a point (top-left origin) for the next pass; each pass takes one.</summary>
    public void ClickAt(Vector2 point) => _clicks.Enqueue(point);

    /// <summary>A drag from a point (top-left origin) by <paramref name="delta"/> for the next pass; each pass takes one.</summary>
    public void DragFrom(Vector2 point, Vector2 delta) => _drags.Enqueue((point, delta));

    /// <summary>
    /// Keys typed at the end of the text field under a point (top-left origin) in the next pass that draws one. Each
    /// pass takes one.
    /// </summary>
    public void TypeAt(Vector2 point, string keys) => _typing.Enqueue((point, keys ?? ""));

    /// <summary>Clicks, drags and typing not yet delivered.</summary>
    public int PendingInput => _clicks.Count + _drags.Count + _typing.Count
        + (_click is null ? 0 : 1) + (_drag is null ? 0 : 1) + (_typed is null ? 0 : 1);

    internal void BeginPass()
    {
        _inPass = true;
        _drawing.Clear();
        if (_click is null && _clicks.Count > 0) _click = _clicks.Dequeue();
        if (_drag is null && _drags.Count > 0) _drag = _drags.Dequeue();
        if (_typed is null && _typing.Count > 0) _typed = _typing.Dequeue();
    }

    internal void EndPass()
    {
        _inPass = false;
        (_last, _drawing) = (_drawing, _last);
        _window = null;
        _windowId = -1;
        // Input nobody took in a pass that drew something is spent; with nothing drawn it waits for a pass that draws.
        if (_last.Count > 0) { _click = null; _drag = null; _typed = null; }
    }

    void CheckPass()
    {
        if (!_inPass) throw new InvalidOperationException("immediate-mode elements are drawn only in the GUI pass");
    }

    Rect Place(Rect r) => _window is { } w ? new Rect(w.X + r.X, w.Y + r.Y, r.Width, r.Height) : r;

    /// <summary>Draws a button; true in the pass that delivers a click inside it.</summary>
    public bool Button(Rect rect, string text, GuiStyle? style = null)
    {
        CheckPass();
        var at = Place(rect);
        bool clicked = _click is { } p && at.Contains(p.X, p.Y);
        if (clicked) _click = null;
        _drawing.Add(new GuiElement(GuiElementKind.Button, text ?? "", at, Color, style ?? Skin.Button, _windowId, clicked));
        return clicked;
    }

    /// <summary>Draws an editable text field; returns its text after the typing this pass delivers to it.</summary>
    public string TextField(Rect rect, string text, GuiStyle? style = null)
    {
        CheckPass();
        var at = Place(rect);
        text ??= "";
        if (_typed is { } t && at.Contains(t.At.X, t.At.Y))
        {
            _typed = null;
            text += t.Keys;
        }
        _drawing.Add(new GuiElement(GuiElementKind.TextField, text, at, Color, style ?? Skin.TextField, _windowId, false));
        return text;
    }

    public void Label(Rect rect, string text, GuiStyle? style = null)
    {
        CheckPass();
        _drawing.Add(new GuiElement(GuiElementKind.Label, text ?? "", Place(rect), Color, style ?? Skin.Label, _windowId, false));
    }

    /// <summary>
    /// Draws a window and, inside this call, its contents (rectangles relative to the window). Returns the window's
    /// rectangle after a drag the contents allowed with <see cref="DragWindow"/>.
    /// </summary>
    public Rect Window(int id, Rect rect, Action<int> contents, string title)
    {
        CheckPass();
        ArgumentNullException.ThrowIfNull(contents);
        if (_window is not null) throw new InvalidOperationException("windows do not nest");
        _drawing.Add(new GuiElement(GuiElementKind.Window, title ?? "", rect, Color, Skin.Window, id, false));
        int at = _drawing.Count - 1;
        _window = rect;
        _windowId = id;
        _windowMove = Vector2.Zero;
        try { contents(id); }
        finally { _window = null; _windowId = -1; }
        if (_windowMove == Vector2.Zero) return rect;
        var moved = new Rect(rect.X + _windowMove.X, rect.Y + _windowMove.Y, rect.Width, rect.Height);
        _drawing[at] = _drawing[at] with { Rect = moved };
        return moved;
    }

    /// <summary>Inside a window's contents: a pending drag starting in <paramref name="area"/> (window-relative) moves the window.</summary>
    public void DragWindow(Rect area)
    {
        CheckPass();
        if (_window is not { } w) throw new InvalidOperationException("DragWindow belongs inside a window's contents");
        if (_drag is not { } d) return;
        var local = d.From - new Vector2(w.X, w.Y);
        if (!w.Contains(d.From.X, d.From.Y) || !area.Contains(local.X, local.Y)) return;
        _windowMove = d.Delta;
        _drag = null;
    }
}

/// <summary>Static access to the running host's immediate-mode GUI, for components' GUI hooks.</summary>
public static class Gui
{
    static ImmediateGui G => EngineHost.Current?.Gui ?? throw new InvalidOperationException("no engine host is running");
    public static GuiSkin Skin => G.Skin;
    public static Color Color { get => G.Color; set => G.Color = value; }
    public static bool Button(Rect rect, string text, GuiStyle? style = null) => G.Button(rect, text, style);
    public static void Label(Rect rect, string text, GuiStyle? style = null) => G.Label(rect, text, style);
    public static string TextField(Rect rect, string text, GuiStyle? style = null) => G.TextField(rect, text, style);
    public static Rect Window(int id, Rect rect, Action<int> contents, string title) => G.Window(id, rect, contents, title);
    public static void DragWindow(Rect area) => G.DragWindow(area);
}
