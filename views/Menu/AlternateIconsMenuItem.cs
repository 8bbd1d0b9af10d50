/*
 * Extends the simple action row with an icon texture chosen by the action parameter and an
 * optional localized comment, set up once in Init and refitted to the parent's width in Update.
 */
using Platform.Engine;

namespace Kelm.Interface.Menu;

/// <summary>An action row whose icon shows an alternate app icon (the texture named by the action parameter), with a wrapped comment.</summary>
public sealed class AlternateIconsMenuItem(string? text, string? comment, string? textColorTag, string? icon, string? button,
    string? actionName, string? actionParam) : SimpleMenuItem(text, textColorTag, icon, button, actionName, actionParam)
{
    public const string TextureFolder = "Textures/Interface/AlternateIcons";

    readonly string? _comment = comment;

    public override void Init(IMenuController controller, IMenuBuilder builder, Transform parent)
    {
        // Must run first: the comment is attached to the control that the base creates, and is
        // skipped when that is null.
        base.Init(controller, builder, parent);
        if (_control is not null && !string.IsNullOrEmpty(_comment)) MenuRowParts.SetUpComment(_control, MenuUtils.Localize(_comment), parent);
    }

    protected override void OnIcon(Sprite? icon)
    {
        // With a null or empty parameter the icon keeps the texture it came with.
        if (icon is not null && !string.IsNullOrEmpty(_actionParam)) icon.SetTexture(TextureFolder, _actionParam);
    }

    public override void Update(IMenuController controller, Transform parent)
    {
        // Same condition as in Init, so only a comment that was set up is resized.
        if (_control is not null && !string.IsNullOrEmpty(_comment)) MenuRowParts.SetCommentWidth(_control, parent);
    }
}
