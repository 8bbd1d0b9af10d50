using System.Globalization;
using Platform.Engine;

namespace Kelm.Interface.Menu;

/// <summary>
/// A sentence with one coloured link ("Prefabs/Interface/ListItemSimple"): before text, link and after text joined by
/// single blanks; a tap asks the app to open the row's URL. The credits line gets the version line in front.
/// </summary>
public class LinkItem : TextBlockMenuItem
{
    public const string CreditsKey = "HELP_CREDITS_KELM_LABEL1";
    public const string DefaultLinkColorTag = "MainInterface";

    readonly string _name;
    readonly string _beforeLink, _link, _afterLink;
    Color _color;
    readonly string? _url;
    readonly string _linkColorTag;

    public LinkItem(string? name, string? beforeLink, string? link, string? afterLink, string? url, string? linkColorTag)
    {
        _name = name ?? "";
        _beforeLink = string.IsNullOrEmpty(beforeLink) ? "" : MenuUtils.Localize(beforeLink);
        if (beforeLink == CreditsKey)
        {
            var version = string.Format(CultureInfo.InvariantCulture, "{0} {1}\n", Versions.Version, Versions.GitHash);
            _beforeLink = (Localization.Localize("Version") ?? "Version").Replace("%VERSION%", version, StringComparison.Ordinal) + _beforeLink;
        }
        _link = MenuUtils.Localize(link);
        _afterLink = string.IsNullOrEmpty(afterLink) ? "" : MenuUtils.Localize(afterLink).Replace("%APP_NAME%", MenuUtils.ProductName, StringComparison.Ordinal);
        _url = url;
        _linkColorTag = string.IsNullOrEmpty(linkColorTag) ? DefaultLinkColorTag : linkColorTag;
    }

    public override void Init(IMenuController controller, IMenuBuilder builder, Transform parent)
    {
        _control = builder.CreateWithFullPath<ListItem>(MenuBuilder.Folder + "ListItemSimple", parent, true);
        if (_control is null) return;
        _control.OnButtonClick += _ => controller.PerformAction("OpenUrl", _url);
        _control.SetActive(false);
        _spriteText = _control.GetChildRecursively<SpriteText>("Text");
        if (_spriteText is null) return;
        MenuRowParts.MakeBlock(_spriteText, BuildText());
        MenuRowParts.SetLineWidth(_spriteText, MenuUtils.WidthOf(parent));
    }

    protected override void UpdateStyle(SpriteText text)
    {
        var c = Styles.Instance.ColorByKey(_linkColorTag);
        if (c == _color) return;
        _color = c;
        MenuRowParts.MakeBlock(text, BuildText());
    }

    /// <summary>"before &lt;color=#rrggbb&gt;link&lt;/color&gt; after", each blank only between two present parts.</summary>
    public virtual string BuildText()
    {
        var text = _beforeLink;
        if (_link.Length > 0)
            text += (text.Length > 0 ? " " : "") + MenuUtils.Colored(_link, _color, alpha: false);
        if (_afterLink.Length > 0) text += (text.Length > 0 ? " " : "") + _afterLink;
        return text;
    }

    /// <summary>The row's name; a row without one is "Credits".</summary>
    public override string Name => _name.Length > 0 ? _name : "Credits";
}
