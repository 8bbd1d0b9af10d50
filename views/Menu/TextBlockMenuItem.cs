using Platform.Engine;

namespace Kelm.Interface.Menu;

/// <summary>
/// The rows that show a block of wrapped text: they keep it wrapped to the list's width, follow their style colours
/// on every update (laying the text out again only when a colour changed) and are 20 points taller than the text,
/// or take no room while the controller hides them.
/// </summary>
public abstract class TextBlockMenuItem : IMenuItem
{
    protected SpriteText? _spriteText;
    protected ListItem? _control;
    protected bool _isVisible = true;

    public abstract void Init(IMenuController controller, IMenuBuilder builder, Transform parent);

    public void Open() { }
    public void Close() { }

    public void Update(IMenuController controller, Transform parent)
    {
        if (_spriteText is null) return;
        MenuRowParts.SetLineWidth(_spriteText, MenuUtils.WidthOf(parent));
        UpdateStyle(_spriteText);
    }

    /// <summary>Takes the current style colours; called on every update.</summary>
    protected abstract void UpdateStyle(SpriteText text);

    /// <summary>The text's height wrapped to the list that holds the row, plus 20 points.</summary>
    protected float BlockHeight()
    {
        if (_spriteText is null || _control is null) return 0f;
        // The list's width, as in Init and Update: the row has no width of its own before it is first laid out.
        MenuRowParts.SetLineWidth(_spriteText, MenuUtils.WidthOf(_control.Transform.Parent));
        return _spriteText.DesignSize.Y + 20f;
    }

    public Control? Control => _control;
    public virtual float Space => _isVisible ? BlockHeight() : 0f;
    public abstract string Name { get; }
    public bool IsEnabled { set { } }
    public virtual bool IsVisible { set => _isVisible = value; }
}
