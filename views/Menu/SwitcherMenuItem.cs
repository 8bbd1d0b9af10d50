/*
 * Shows a boolean of the controller as a switch and writes the user's changes back. IsEnabled only
 * stores a flag; CurrentItem then picks the enabled or the disabled row, and Control and Update go
 * through it. The disabled row is therefore made when one of them first reads it, with the
 * controller, builder and parent kept from Init. Space grows with the comment when there is one.
 */
using Platform.Engine;

namespace Kelm.Interface.Menu;

/// <summary>
/// A boolean setting with a switch. It keeps two rows: the enabled one made at <see cref="Init"/>, and a disabled one
/// (the "Disabled" templates, taking no touches) made through the same builder the first time the setting is disabled.
/// </summary>
public sealed class SwitcherMenuItem(string? text, string? name, string? comment) : IMenuItem
{
    /// <summary>
    /// The row that Create made last; Space measures the comment of this one.
    /// </summary>
    ListItem? control;
    bool _isEnabled = true;
    bool _isVisible = true;
    ListItem? _enabledItem;
    ListItem? _disabledItem;
    readonly string? _text = text;
    readonly string _name = name ?? "";
    readonly string? _comment = comment;
    IMenuController? _controller;
    IMenuBuilder? _builder;
    Transform? _parent;

    public void Init(IMenuController controller, IMenuBuilder builder, Transform parent)
    {
        _controller = controller;
        _builder = builder;
        _parent = parent;
        _enabledItem = Create(controller, builder, parent, true);
    }

    /// <summary>Makes a row from the base templates ("ListItem", "Switcher"); the builder picks their "Disabled" variants.</summary>
    public ListItem? Create(IMenuController controller, IMenuBuilder builder, Transform parent, bool isEnabled)
    {
        var row = builder.CreateWithFullPath<ListItem>(MenuBuilder.Folder + "ListItem" + (isEnabled ? "" : MenuBuilder.DisabledSuffix), parent, isEnabled);
        if (row is null) return null;
        control = row;
        row.Text = MenuUtils.Localize(_text);
        row.MouseControl = false;
        var sw = builder.Create<Switcher>("Switcher", null, isEnabled);
        if (sw is not null)
        {
            // Set before the handler is attached, so the starting value cannot play a click or be
            // written back to the controller.
            sw.SetOn(controller.GetBoolean(_name), false);
            sw.OnStateChanged += (_, on) =>
            {
                controller.PlayClick();
                controller.SetBoolean(_name, on);
            };
            // Root is read while the switch still has no parent, so it is the top of the switch's
            // own template. A control there is placed as a whole; otherwise the switch itself is.
            row.Right = sw.Transform.Root.SceneObject.GetComponent<Control>() ?? sw;
        }
        row.SetActive(false);
        if (!string.IsNullOrEmpty(_comment))
        {
            MenuRowParts.SetUpComment(row, MenuUtils.Localize(_comment), parent);
            if (sw is not null && row._text is { } label)
            {
                // Beside the first text line rather than centred on the taller row.
                sw.Anchor = new[] { sw.Anchor[0], Control.anchor.MAX_SIDE };
                // With a character size of 20 and a switch 30 high, the border is 5 + 20 - 30 =
                // -5.
                sw.BorderMax = sw.BorderMax with { Y = 5f + label.RealCharacterSize - sw.DesignSize.Y };
            }
        }
        return row;
    }

    /// <summary>
    /// Made once and kept. Without an enabled row it stays null, and a failed attempt is repeated
    /// at the next read.
    /// </summary>
    public ListItem? DisabledItem =>
        _disabledItem ??= _enabledItem is null || _builder is null ? null : Create(_controller!, _builder, _enabledItem.Transform.Parent ?? _parent!, false);

    public ListItem? CurrentItem => _isEnabled ? _enabledItem : DisabledItem;

    public Control? Control => CurrentItem;

    public bool IsEnabled { set => _isEnabled = value; }
    public bool IsVisible { set => _isVisible = value; }

    public void Open() { }
    public void Close() { }

    public void Update(IMenuController controller, Transform parent)
    {
        var row = CurrentItem;
        if (row is null) return;
        if (!string.IsNullOrEmpty(_comment)) MenuRowParts.SetCommentWidth(row, parent);
        // The two states differ here, so flipping the switch makes it match the controller; an
        // equal state is left untouched.
        if (row.Right is Switcher sw && sw.On != controller.GetBoolean(_name))
            sw.SetOn(!sw.On, sw.SceneObject.ActiveInHierarchy);
    }

    public float Space
    {
        get
        {
            if (!_isVisible) return 0f;
            if (string.IsNullOrEmpty(_comment) || control?._comment is not { } c) return _controller?.DefaultItemHeight ?? 0f;
            // The comment is wrapped to the list's current width first, because its height depends
            // on that. A comment 40 high then gives a row of 40 + 48 - 10 = 78.
            MenuRowParts.SetLineWidth(c, MenuUtils.WidthOf(control.Transform.Parent));
            return c.DesignSize.Y + 48f - 10f;
        }
    }

    public string Name => _name;
}
