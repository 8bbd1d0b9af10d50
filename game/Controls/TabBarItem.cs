using Platform.Canvas;
using Platform.Engine;

namespace UI.Scripts.Controls;

/// <summary>
/// The look of one tab-bar item: normal or selected colours for its background, icon, separator and title. The
/// title's text is a localization key, replaced by its text when the item is created.
/// </summary>
public sealed class TabBarItem : Component
{
    [Authored] public Image? background;
    [Authored] public Color backgroundMainColor;
    [Authored] public Color backgroundSelectedColor;
    [Authored] public Label? title;
    [Authored] public Image? icon;
    [Authored] public Image? separator;
    [Authored] public Color mainColor;
    [Authored] public Color selectedColor;

    public override void OnCreate()
    {
        if (title is not null) title.Text = Localization.Localize(title.Text) ?? title.Text;
        SetSelected(false);
    }

    public void SetSelected(bool selected)
    {
        var color = selected ? selectedColor : mainColor;
        if (background is not null) background.Color = selected ? backgroundSelectedColor : backgroundMainColor;
        if (icon is not null) icon.Color = color;
        if (separator is not null) separator.Color = color;
        if (title is not null) title.Color = color;
    }
}
