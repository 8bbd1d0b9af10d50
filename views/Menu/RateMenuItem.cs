using System.Globalization;
using Platform.Engine;

namespace Kelm.Interface.Menu;

/// <summary>A star rating ("Prefabs/Interface/ListItemRate"): a tapped star lights every star up to it, and submitting sends the count.</summary>
public sealed class RateMenuItem(string? text, string? textColorTag) : IMenuItem
{
    public const string TemplatePath = MenuBuilder.Folder + "ListItemRate";

    bool _isVisible = true;
    readonly CheckBox?[] stars = new CheckBox?[5];
    Button? buttonSubmit;
    ListItem? _control;
    readonly string? _text = text;
    readonly string? _textColorTag = textColorTag;
    IMenuController? _controller;

    public void Init(IMenuController controller, IMenuBuilder builder, Transform parent)
    {
        _controller = controller;
        _control = builder.CreateWithFullPath<ListItem>(TemplatePath, parent, true);
        if (_control is null) return;
        var starsNode = _control.GetChildRecursively<Control>("Stars");
        buttonSubmit = _control.GetChildRecursively<Button>("ButtonSubmit");
        if (buttonSubmit is not null) buttonSubmit.OnButtonClick = _ => Submit();
        if (!string.IsNullOrEmpty(_textColorTag)) _control.TextColorTag = _textColorTag;
        _control.Text = MenuUtils.Localize(_text);
        // A tap on the row beside the stars and the button does nothing.
        _control.OnButtonClick = _ => { };
        _control.SetActive(false);
        for (int k = 0; k < stars.Length; k++)
        {
            var star = starsNode?.GetChild<CheckBox>("star" + k.ToString(CultureInfo.InvariantCulture), canBeMissing: true);
            stars[k] = star;
            if (star is null) continue;
            star.SetOn(true);
            star.OnButtonClick = ChangeStarsState;
        }
    }

    /// <summary>Every star up to and including the tapped one is on, every later one off.</summary>
    public void ChangeStarsState(Button who)
    {
        bool passed = false;
        foreach (var star in stars)
        {
            if (star is null) continue;
            star.SetOn(!passed);
            if (ReferenceEquals(star, who)) passed = true;
        }
    }

    void Submit()
    {
        int lit = 0;
        foreach (var star in stars) if (star is not null && star.On) lit++;
        _controller!.PlayClick();
        _controller.PerformAction("RateWithValue", lit.ToString(CultureInfo.InvariantCulture));
    }

    public void Open() { }
    public void Close() { }

    /// <summary>The submit button is at most 120 points wide, less on narrow lists, and never of negative width.</summary>
    public void Update(IMenuController controller, Transform parent)
    {
        if (buttonSubmit is null) return;
        float width = MathF.Max(0f, MathF.Min(MenuUtils.WidthOf(parent) - 220f, 120f));
        if (buttonSubmit.DesignSize.X != width) buttonSubmit.DesignSize = buttonSubmit.DesignSize with { X = width };
    }

    public Control? Control => _control;
    public float Space => _isVisible ? NewMenuList.BIG_ITEM_HEIGHT : 0f;
    public string Name => _text ?? "";
    public bool IsEnabled { set { } }
    public bool IsVisible { set => _isVisible = value; }
}
