using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// A label struck through corner to corner (old prices and the like): the child "Text" is the label, the child
/// "Line" a thin picture sized and turned to run diagonally across the text, rising over 1.2 character sizes.
/// Both children follow the crossed text's colour and style key.
/// </summary>
public class CrossedText : Colored
{
    [Authored] public SpriteText? _text;
    [Authored] public Sprite? _line;

    public override void OnCreate()
    {
        _text ??= this.GetChild<SpriteText>("Text");
        _line ??= this.GetChild<Sprite>("Line");
        if (_text is null || _line is null)
            Log.Error($"CrossedText: '{SceneObject.Name}' lacks its child {(_text is null ? "\"Text\"" : "\"Line\"")}");
    }

    /// <summary>The text child's text; setting it resizes the crossed text and the line to the text's width.</summary>
    public string Text
    {
        get => _text?.Text ?? "";
        set
        {
            if (_text is null) return;
            float w = _text.GetTextWidthForCharacterSize(value, _text.characterSize);
            DesignSize = DesignSize with { X = w };
            if (_line is not null && w > 0f)
            {
                float angle = MathF.Atan(_text.characterSize * 1.2f / w);
                _line.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
                _line.DesignSize = _line.DesignSize with { X = w / MathF.Cos(angle) };
            }
            _text.Text = value;
        }
    }

    public void SetCharacterSize(float chSize)
    {
        if (_text is null) return;
        _text.BaseCharacterSize = chSize;
        Text = _text.Text;
    }

    public override void OnLayout()
    {
        Follow(_text);
        Follow(_line);
    }

    void Follow(Colored? child)
    {
        if (child is null) return;
        if (child.color == color && string.Equals(child.colorTag, colorTag, StringComparison.Ordinal)) return;
        child.color = color;
        child.colorTag = colorTag;
        UIUtils.ChangeStyleRecursively(child.SceneObject, Styles.Instance.ColorByKey, Styles.Instance.FontSizeByKey);
    }
}
