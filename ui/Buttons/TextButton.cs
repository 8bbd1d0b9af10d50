/*
 * Keeps a button's width fitted to its caption and makes room for an optional icon beside it.
 * OnCreate finds the parts and records the caption's horizontal borders, which the measurement
 * then uses instead of the caption's live ones. Changes to text or character size end in Width =
 * DesiredWidth, which rounds the result and stores it in DesignSize. OnLayout then widens the
 * caption's right border by the icon's size while the icon is active.
 */
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// A button with a caption ("Text"), a frame ("Border") and an optional icon ("Icon") at the caption's right. Its
/// width follows the caption: text width plus the caption's borders plus <see cref="BORDERS"/> (plus the icon size when
/// an icon part exists, shown or not), in whole multiples of 4 points and never below <see cref="MinWidth"/>. Sizes
/// are points. Every part but the caption is expected to exist.
/// </summary>
public class TextButton : Button
{
    public const float BORDERS = 16f;

    /// <summary>
    /// Caption borders recorded at creation. OnLayout overwrites the caption's own right border, so
    /// measuring from that one would count the icon twice.
    /// </summary>
    public float borderMax;
    public float borderMin;
    [Authored] float _minWidth;
    [Authored] public SpriteText? _text;
    [Authored] public SpriteBase? _border;
    [Authored] public SpriteBase? _iconSprite;

    public float MinWidth { get => _minWidth; set => _minWidth = value; }

    public override void OnCreate()
    {
        base.OnCreate();
        _text ??= this.GetChild<SpriteText>("Text");
        _border ??= this.GetChild<SpriteBase>("Border");
        _iconSprite ??= this.GetChild<SpriteBase>("Icon");
        if (_text is not null)
        {
            borderMax = _text.BorderMax.X;
            borderMin = _text.BorderMin.X;
        }
        if (_iconSprite is not null)
        {
            // Must follow the recording above, or the authored right border would be lost;
            // OnLayout puts it back.
            if (_text is not null) _text.BorderMax = _text.BorderMax with { X = 0f };
            _iconSprite.SetActive(false);
            Width = DesiredWidth;
        }
    }

    /// <summary>
    /// Creation fits the width only when there is an icon, so this gives other buttons their first
    /// fit.
    /// </summary>
    public override void OnStart() => Width = DesiredWidth;

    /// <summary>
    /// Without a caption, reading gives an empty string, and setting logs an error and leaves the
    /// width alone.
    /// </summary>
    public string Text
    {
        get => _text?.Text ?? "";
        set
        {
            if (_text is null)
            {
                Log.Error("Error: _text is null in TextButton");
                return;
            }
            _text.Text = value;
            Width = DesiredWidth;
        }
    }

    public Color Color
    {
        get => _text!.color;
        set
        {
            _text!.color = value;
            _border!.color = value;
            if (_iconSprite is not null) _iconSprite.color = value;
        }
    }

    public float TextAlpha
    {
        get => _text!.alpha;
        set
        {
            _text!.alpha = value;
            if (_iconSprite is not null) _iconSprite.alpha = value;
        }
    }

    public float BorderAlpha { get => _border!.alpha; set => _border!.alpha = value; }

    public float Width
    {
        get => DesignSize.X;
        // Rounds down before applying the minimum: 103 becomes 100, while a MinWidth of 50 stays
        // 50.
        set => DesignSize = DesignSize with { X = MathF.Max(MinWidth, value - value % 4f) };
    }

    public float Height { get => DesignSize.Y; set => DesignSize = DesignSize with { Y = value }; }

    public float CharacterSize
    {
        get => _text!.BaseCharacterSize;
        set
        {
            _text!.BaseCharacterSize = value;
            Width = DesiredWidth;
        }
    }

    public bool HasIcon => _iconSprite is not null;

    /// <summary>
    /// Setting this only toggles the node; the caption's border follows at the next OnLayout.
    /// </summary>
    public bool IsIconActive
    {
        get => _iconSprite is not null && _iconSprite.SceneObject.ActiveSelf;
        set => _iconSprite?.SetActive(value);
    }

    public float IconSize => _iconSprite is not null ? MathF.Min(_text!.characterSize, _iconSprite.DesignSize.Y) : 0f;

    public float GetTextWidth(string text) => _text is null ? 0f : EvenSize(_text.GetTextWidth(text));

    public float GetBorders(bool hasIcon) => hasIcon ? IconSize + BORDERS : BORDERS;

    /// <summary>
    /// With text 60, borders 5 and 5 and no icon, this gives 60 + 10 + 16 = 86, which the Width
    /// setter stores as 84.
    /// </summary>
    public float GetDesiredWidth(string text, bool hasIcon) =>
        MathF.Max(MinWidth, GetTextWidth(text) + borderMax + borderMin + GetBorders(hasIcon));

    public float DesiredWidth => GetDesiredWidth(_text?.Text ?? "", HasIcon);

    /// <summary>
    /// Needed after changing MinWidth, whose setter only stores the value.
    /// </summary>
    public void UpdateWidth() => Width = DesiredWidth;

    public override void OnLayout()
    {
        if (_text is null) return;
        float x = IsIconActive ? IconSize : 0f;
        _text.BorderMax = _text.BorderMax with { X = x + borderMax };
        if (_iconSprite is not null) _iconSprite.DesignSize = new System.Numerics.Vector2(x, x);
    }
}
