using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// The standard list row: a button with a main text ("Text"), an optional second line ("Comment") under it, left and
/// right accessory controls and a line under the row ("Separator"). The texts' side borders follow the accessories.
/// </summary>
public class ListItem : Button
{
    /// <summary>The standard row length in points.</summary>
    public const float HEIGHT = 56f;

    [Authored] public float _offset;
    [Authored] public float _leftBorderFull = 64f;
    [Authored] public float _leftBorderEmpty = 16f;
    [Authored] public SpriteText? _text;
    [Authored] public SpriteText? _comment;
    [Authored] public Control? _left;
    [Authored] public Control? _right;
    [Authored] public Control? _separator;

    public override void OnCreate()
    {
        base.OnCreate();
        _text ??= this.GetChild<SpriteText>("Text");
        _comment ??= this.GetChild<SpriteText>("Comment");
        _separator ??= this.GetChild<Control>("Separator");
        // A row without its main text still works (as a blank row), but its template is wrong.
        if (_text is null) Log.Error($"ListItem: '{SceneObject.Name}' lacks its child \"Text\"");
        UpdateBorders();
    }

    public virtual Control? Left
    {
        get => _left;
        set => Attach(ref _left, value, "Left", anchor.MIN_SIDE);
    }

    public virtual Control? Right
    {
        get => _right;
        set => Attach(ref _right, value, "Right", anchor.MAX_SIDE);
    }

    /// <summary>Keeps the accessory, moves it beside the texts on its side, and fits the borders to it.</summary>
    void Attach(ref Control? slot, Control? accessory, string name, anchor x)
    {
        slot = accessory;
        if (accessory is not null)
        {
            var parent = _text?.Transform.Parent ?? Transform;
            accessory.Transform.SetParent(parent, keepWorldPose: false);
            accessory.SceneObject.Name = name;
            accessory.Anchor = new[] { x, accessory.Anchor[1] };
        }
        UpdateBorders();
    }

    public virtual string Text
    {
        get => _text?.Text ?? "";
        set
        {
            if (_text is not null) SetText(_text, value);
        }
    }

    // Only a text with colour tags pays for tag processing.
    static void SetText(SpriteText t, string? value)
    {
        value ??= "";
        t.RichText = value.Contains("color", StringComparison.Ordinal);
        t.Text = value;
    }

    /// <summary>The second line; an empty one is hidden and the main text moves back to the middle.</summary>
    public virtual string Comment
    {
        get => _comment?.Text ?? "";
        set
        {
            if (_comment is null) return;
            value ??= "";
            _comment.SetActive(value.Length > 0);
            SetText(_comment, value);
            UpdateTextBorder();
        }
    }

    /// <summary>Lifts the main text above the second line while that shows.</summary>
    public virtual void UpdateTextBorder()
    {
        if (_text is null) return;
        float lift = _comment is not null && _comment.SceneObject.ActiveSelf ? _comment.characterSize + 2f : 0f;
        _text.BorderMin = new Vector2(_text.BorderMin.X, lift);
    }

    /// <summary>Sets the side borders of the texts, the separator and the accessories from <see cref="_offset"/>.</summary>
    public virtual void UpdateBorders()
    {
        float o = _offset;
        float left = _left is not null ? _leftBorderFull : _leftBorderEmpty;
        float w = _right is not null ? MathF.Max(_right.DesignSize.X + 2f, o) : o;
        if (_separator is not null) { _separator.BorderMin.X = o; _separator.BorderMax.X = o; }
        if (_right is not null) { _right.BorderMax.X = o; w += o; }
        if (_left is not null) _left.BorderMin.X = o;
        SideBorders(_text, left, w);
        SideBorders(_comment, left, w);
    }

    static void SideBorders(SpriteText? t, float left, float right)
    {
        if (t is null) return;
        t.BorderMin.X = left;
        t.BorderMax.X = right;
    }

    public string? TextColorTag
    {
        get => _text?.colorTag;
        set { if (_text is not null) _text.colorTag = value; }
    }

    public string? CommentColorTag
    {
        get => _comment?.colorTag;
        set { if (_comment is not null) _comment.colorTag = value; }
    }

    /// <summary>The style tag of the normal-state control when that is coloured; null (and ignored on writing) otherwise.</summary>
    public string? NormalColorTag
    {
        get => (normalControl as Colored)?.colorTag;
        set { if (normalControl is Colored c) c.colorTag = value; }
    }

    public bool IsMultiline
    {
        get => _text?.multiline ?? false;
        set { if (_text is not null) _text.multiline = value; }
    }

    public bool HasSeparator
    {
        get => _separator is not null && Exists(_separator) && _separator.SceneObject.ActiveInHierarchy;
        set { if (_separator is not null && Exists(_separator)) _separator.SetActive(value); }
    }
}
