using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface.Menu;

/// <summary>Parts the row kinds share: the icon accessory, the multi-line comment and the wrapped text block.</summary>
internal static class MenuRowParts
{
    public const string IconsFolder = MenuBuilder.Folder + "Menu/Icons/";
    public const string CommentColorTag = "cellDarkTextColor";

    /// <summary>
    /// Puts the icon container with the icon in it on the row's left. When the icon cannot be made, the row keeps the
    /// empty container and the error is logged (at debug level only when <paramref name="quiet"/>).
    /// </summary>
    public static Sprite? AddIcon(ListItem row, IMenuBuilder builder, string icon, bool quiet)
    {
        Sprite? sprite = null;
        Exception? error = null;
        try { sprite = builder.CreateWithFullPath<Sprite>(IconsFolder + icon, null, true); }
        catch (Exception e) { error = e; }
        if (quiet && sprite is null)
        {
            Log.Info("LOADING ERROR: " + IconsFolder + icon + (error is null ? "" : " exception: " + error.Message));
            return null;
        }
        var container = builder.CreateWithFullPath<Control>(IconsFolder + "Icon", null, true);
        row.Left = container;
        if (error is not null) Log.Error("LOADING ERROR: " + IconsFolder + icon + " exception: " + error.Message);
        if (sprite is not null && container is not null) sprite.Transform.SetParent(container.Transform, keepWorldPose: false);
        return sprite;
    }

    /// <summary>A button from "Prefabs/Interface/Buttons/" on the row's right; tapping it runs <paramref name="tap"/>.</summary>
    public static void AddButton(ListItem row, IMenuBuilder builder, string button, Action tap)
    {
        var b = builder.CreateWithFullPath<Button>(MenuBuilder.Folder + "Buttons/" + button, null, true);
        if (b is null) return;
        row.Right = b;
        b.OnButtonClick += _ => tap();
    }

    /// <summary>Shows a localized comment under the text: the text moves to the top and the comment wraps below it.</summary>
    public static void SetUpComment(ListItem row, string comment, Transform parent)
    {
        row.Comment = comment;
        if (row._text is { } text)
        {
            text.Anchor = new[] { text.Anchor[0], Control.anchor.MAX_SIDE };
            text.BorderMax = text.BorderMax with { Y = 5f };
            text.BorderMin = text.BorderMin with { Y = 0f };
        }
        if (row._comment is not { } c) return;
        c.multiline = true;
        c.HasVerticalLimit = false;
        c.BorderMax = c.BorderMax with { Y = c.BorderMax.Y + 5f };
        c.colorTag = CommentColorTag;
        SetCommentWidth(row, parent);
    }

    public static void SetCommentWidth(ListItem row, Transform? parent)
    {
        if (row._comment is { } c) SetLineWidth(c, MenuUtils.WidthOf(parent));
    }

    /// <summary>Wraps the text to the holder's width less its own side border twice; nothing happens when it is unchanged.</summary>
    public static void SetLineWidth(SpriteText text, float holderWidth) => text.SetExpectedWidth(holderWidth - 2f * text.BorderMin.X);

    /// <summary>A multi-line label without a height limit, showing <paramref name="value"/>.</summary>
    public static void MakeBlock(SpriteText text, string value)
    {
        text.multiline = true;
        text.HasVerticalLimit = false;
        text.RichText = value.Contains('<');
        text.Text = value;
    }

}
