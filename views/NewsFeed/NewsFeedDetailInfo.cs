using System.Globalization;
using System.Numerics;
using System.Text;
using Kelm.Service.NewsFeed;
using Platform.Engine;

namespace Kelm.Interface.NewsFeed;

/// <summary>
/// The scrolling texts of a news item over its picture: four fixed rows (the picture band, the heading with title,
/// date and link buttons, the description with its links, the copyright). <see cref="FakeOffset"/> tells how far the
/// text covers the picture. Sizes are points.
/// </summary>
/// <remarks>
/// Only the link addressed exactly "self://translate" toggles the translation; every other link opens through the
/// news provider. The copyright opens only when it is an absolute http or https address.
/// </remarks>
public class NewsFeedDetailInfo : ListControl
{
    public const string TranslateLink = "self://translate";
    const float HeadingMin = 72f;

    [Authored] public Button? fakeControlItem;
    [Authored] public Control? viewControlItem;
    [Authored] public Control? textContainer;
    [Authored] public SpriteText? titleControl;
    [Authored] public SpriteText? dateControl;
    [Authored] public Control? arrowControl;
    [Authored] public Control? buttonsContainer;
    [Authored] public Button[] buttons = [];
    [Authored] public SceneObject?[] iconPrefabs = [];
    [Authored] public Control? textControlItem;
    [Authored] public SpriteText? textControl;
    [Authored] public Control? copyrightControlItem;
    [Authored] public SpriteText? copyrightControl;
    [Authored] public Button? copyrightButton;
    [Authored] public Material? specialMaterial;
    [Authored] public DetailBackrounds? backgrounds;
    [Authored] public SceneObject? nightpathIconPrefab;
    [Authored] public SceneObject? orbitrailIconPrefab;
    public string text = "";
    public string? newsID;
    public bool shouldUpdateText;
    /// <summary>
    /// Size at the last layout. It starts at zero, so the first layout with a real size counts as a
    /// change.
    /// </summary>
    public Vector2 prevSize;
    public string copyright = "";
    public bool shouldUpdateCopyright;
    public bool shouldUpdateLinks;
    public static NewsFeedCustomizer? customizer;
    public event Action? OnTranslateClicked;
    public bool materialSet;

    // The heading's height from its texts; the link buttons add to it, never shrink it.
    float _headingHeight = HeadingMin;
    /// <summary>
    /// Kept so that OnDestroyed unsubscribes from the same object OnCreate subscribed to.
    /// </summary>
    Orientation? _orientation;
    readonly Action _orientationChanged;
    /// <summary>
    /// Held in a field because removing a handler needs the same delegate that was added; a second
    /// lambda would not match.
    /// </summary>
    readonly EventHandler<OpenHrefEventsArg> _openHref;

    public NewsFeedDetailInfo()
    {
        _orientationChanged = ApplySafeZone;
        _openHref = (_, e) => OnHref(e.Href);
    }

    Vector2 S => get_size(true);
    /// <summary>
    /// A square control counts as portrait.
    /// </summary>
    bool Landscape => S.X > S.Y;
    float Height(Control? c) => c?.DesignSize.Y ?? 0f;

    public Button? FullScreenButton => fakeControlItem;

    /// <summary>The height of the picture band.</summary>
    public float EndPoint => S.Y - (Landscape ? Height(viewControlItem) : S.Y - S.X * 0.5625f);

    /// <summary>0 while the picture shows in full, 1 once the text covers it.</summary>
    public float FakeOffset
    {
        get
        {
            // Example in portrait, 400 wide: the band ends at 225, and with rows totalling 312 the
            // lower limit is max(112.5, 225 - 312) = 112.5. A heading border of 225 gives 0, 150
            // gives about 0.67, and 112.5 or less gives 1.
            float a = Landscape ? S.Y : S.X * 0.5625f;
            float low = MathF.Max(a * 0.5f, a - (Height(viewControlItem) + Height(textControlItem) + Height(copyrightControlItem)));
            float end = EndPoint, v = viewControlItem?.BorderMax.Y ?? 0f;
            // Before the rows have heights (or on short lists) there is no band to move through.
            if (end - low <= 0f) return v >= end ? 0f : 1f;
            return 1f - (Math.Clamp(v, low, end) - low) / (end - low);
        }
    }

    public override void OnCreate()
    {
        base.OnCreate();
        if (textControl is not null) textControl.OpenHref += _openHref;
        if (copyrightControl is not null) copyrightControl.OpenHref += _openHref;
        // The field is read at the click, so the button follows the item shown last.
        if (copyrightButton is not null) copyrightButton.OnButtonClick = _ => OpenCopyright(copyright);
        _orientation = Orientation.Instance;
        if (_orientation is not null) _orientation.OrientationChanged += _orientationChanged;
        ApplySafeZone();
    }

    public override void OnDestroyed()
    {
        if (textControl is not null) textControl.OpenHref -= _openHref;
        // At shutdown the Orientation singleton can go before this control, so its event is
        // touched only while it still exists.
        if (_orientation is not null && Singleton<Orientation>.HasInstance && Exists(_orientation)) _orientation.OrientationChanged -= _orientationChanged;
        base.OnDestroyed();
    }

    /// <summary>
    /// The inset is divided by PixelScale to get points; it is taken at creation and again on each
    /// orientation change.
    /// </summary>
    void ApplySafeZone() => maxInset = SafeZones.GetInterfaceSafeZoneInsets().bottom / PixelScale;

    /// <summary>Opens downloaded copyright text only when it is a web address: any other scheme is never handed to the system.</summary>
    internal static bool OpenCopyright(string? value)
    {
        if (string.IsNullOrEmpty(value)) return false;
        // Plain text such as a studio's name is no absolute address, so it returns false and opens
        // nothing. Uri gives the scheme in lower case, so "HTTPS" passes as well.
        if (!Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return false;
        return Kelm.UrlOpener.Open(uri.AbsoluteUri);
    }

    /// <summary>
    /// The toggle only raises the event; switching the text is left to the subscriber, which can
    /// call SetTexts with the other flag.
    /// </summary>
    internal void OnHref(string? href)
    {
        if (href is null) return;
        if (string.Equals(href, TranslateLink, StringComparison.Ordinal)) OnTranslateClicked?.Invoke();
        else NewsFeedProvider.OpenUrl(href, "TextHref", newsID);
    }

    /// <summary>
    /// The link colour is written into the text's markup, so a new colour mode needs the text built
    /// again.
    /// </summary>
    public void OnColorModeChanged() => shouldUpdateText = true;

    /// <summary>
    /// Resets the rows and scroll position at once, where SetTexts alone leaves that to the next
    /// layout.
    /// </summary>
    public void SetNews(NewsFeedItem item, bool translated)
    {
        SetTexts(item, translated);
        ResetContent();
        ScrollToPos(0f, false, false);
    }

    public void SetTexts(NewsFeedItem item, bool translated)
    {
        ArgumentNullException.ThrowIfNull(item);
        var title = (translated ? NewsFeedFormatter.FormatName(item) : NewsFeedFormatter.FormatOriginalName(item)) ?? "";
        if (titleControl is not null)
        {
            titleControl.Text = title;
            // An empty label is given height 0 so that it adds nothing to the heading's sum below.
            if (title.Length == 0) titleControl.DesignSize = titleControl.DesignSize with { Y = 0f };
        }
        var date = NewsFeedFormatter.FormatDate(item);
        if (dateControl is not null)
        {
            dateControl.Text = date;
            if (date.Length == 0) dateControl.DesignSize = dateControl.DesignSize with { Y = 0f };
            // The date goes 2 points under the title: a title 24 high with a border of 10 puts it
            // at 36.
            if (titleControl is not null)
                dateControl.BorderMax = dateControl.BorderMax with { Y = Height(titleControl) + 2f + titleControl.BorderMax.Y };
        }
        // A title of 24 and a date of 14 make 56, which is raised to 72; a title of 60 makes 92.
        // LayoutLinks starts from this value when it adds the buttons.
        _headingHeight = MathF.Max(Height(titleControl) + Height(dateControl) + 18f, HeadingMin);
        if (viewControlItem is not null) viewControlItem.DesignSize = viewControlItem.DesignSize with { Y = _headingHeight };

        var description = new StringBuilder();
        // The link names the version not on show: "show original" while translated, "show
        // translated" otherwise.
        if (NewsFeedFormatter.IsAutoTranslated(item))
            description.Append("<a href=\"").Append(TranslateLink).Append("\">")
                .Append(Localization.Localize(translated ? "NEWSFEED_SHOW_ORIGINAL" : "NEWSFEED_SHOW_TRANSLATED"))
                .Append("</a>\n\n");
        description.Append(translated ? NewsFeedFormatter.FormatDescription(item) : NewsFeedFormatter.FormatOriginalDescription(item));
        text = description.ToString();
        shouldUpdateText = true;
        // Has to be set before SetLinks, whose buttons fall back to it when a link has no title.
        newsID = item.ShortID;
        copyright = (customizer is not null ? customizer.FormatCopyright(item) : item.Copyright) ?? "";
        shouldUpdateCopyright = true;
        SetLinks(item);
    }

    public void SetLinks(NewsFeedItem item)
    {
        if (customizer is not null)
        {
            customizer.SetLinks(item, buttons, iconPrefabs);
            shouldUpdateLinks = true;
            return;
        }
        var links = item.Links;
        // Pairs each button with the next related link. If only links 1 and 3 of four are related,
        // three buttons get link 1, link 3 and nothing, and the last one is hidden.
        int index = -1;
        foreach (var button in buttons)
        {
            int next = -1;
            for (int i = index + 1; i < links.Length; i++)
                if (links[i].IsRelated) { next = i; break; }
            if (next >= 0) index = next;
            button.SceneObject.SetActive(next >= 0);
            if (next < 0) continue;
            var link = links[next];
            var label = button.SceneObject.GetComponentInChildren<SpriteText>(includeInactive: true);
            if (label is not null) label.Text = NewsFeedFormatter.FormatLinkTitle(link) ?? "";
            SetIcon(button, label, NewsFeedFormatter.FormatIcon(link));
            // Declared inside the loop so that each button's handler captures its own address and
            // id.
            var url = link.Url ?? "";
            var id = !string.IsNullOrEmpty(link.Title) ? link.Title : newsID;
            button.OnButtonClick = _ =>
            {
                Audio.PlayClick();
                NewsFeedProvider.OpenUrl(url, "ButtonOld", id);
            };
        }
        shouldUpdateLinks = true;
    }

    void SetIcon(Button button, SpriteText? label, string? iconName)
    {
        var old = button.GetChild<SpriteBase>("Icon");
        if (iconName is null)
        {
            // Without an icon the label moves to where the old icon began, or to 10 if there was
            // none. The border has to be read before the icon is destroyed.
            if (label is not null) label.BorderMin = label.BorderMin with { X = old is not null ? old.BorderMin.X : 10f };
            if (old is not null) DestroyImmediate(old.SceneObject);
            return;
        }
        if (old is not null) DestroyImmediate(old.SceneObject);
        // Any icon name but "Nightpath2" takes the orbitrail prefab.
        var template = iconName == "Nightpath2" ? nightpathIconPrefab : orbitrailIconPrefab;
        if (template is null) return;
        var icon = Instantiate(template, button.Transform).GetComponent<SpriteBase>();
        if (icon is null) return;
        // The next call finds the icon to replace by this name.
        icon.SceneObject.Name = "Icon";
        icon.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
        UIUtils.ChangeStyleRecursively(icon.SceneObject, Styles.Instance.ColorByKey, Styles.Instance.FontSizeByKey);
        // The label starts after the icon and its borders: 8 left, 20 wide and 6 right give 34.
        if (label is not null) label.BorderMin = label.BorderMin with { X = icon.BorderMax.X + icon.BorderMin.X + icon.DesignSize.X };
    }

    // ---- list data source: four fixed rows ----

    public override int ItemCount(int section) => 4;

    public override Control? CreateItem(int section, int index) => index switch
    {
        0 => fakeControlItem,
        1 => viewControlItem,
        2 => textControlItem,
        3 => copyrightControlItem,
        _ => null,
    };

    /// <summary>
    /// The rows are authored controls held in fields and used again, so the list must not destroy
    /// them.
    /// </summary>
    public override bool WillItemDestroy(Control ctrl, int section, int index) => false;

    public override float GetItemSpace(int section, int index)
    {
        switch (index)
        {
            // In portrait the band is 9/16 of the width, 225 for 400. In landscape it is what the
            // heading leaves: 800 by 400 with a heading of 72 gives 328.
            case 0: return MathF.Ceiling(EndPoint);
            case 1: return MathF.Ceiling(Height(viewControlItem));
            case 2: return RowHeight(textControlItem, textControl);
            case 3: return RowHeight(copyrightControlItem, copyrightControl);
            default: return 0f;
        }
    }

    /// <summary>
    /// Asking for the height also resizes the row: it takes the label's height plus its borders.
    /// With no row or label it returns 0 and changes nothing.
    /// </summary>
    float RowHeight(Control? row, SpriteText? label)
    {
        if (row is null || label is null) return 0f;
        row.DesignSize = row.DesignSize with { Y = EvenSize(WholePixel(label.DesignSize.Y + label.BorderMin.Y + label.BorderMax.Y)) };
        return row.DesignSize.Y;
    }

    public override void OnLayout()
    {
        base.OnLayout();
        var s = S;
        // "changed" makes the links and texts be redone for a new size; "noted" records that a
        // text was written, so the list is reset at the end.
        bool changed = s != prevSize, noted = false;
        // The band is sized first because the backdrop takes its space from this row just below.
        if (fakeControlItem is not null) fakeControlItem.DesignSize = fakeControlItem.DesignSize with { Y = GetItemSpace(0, 0) };
        float o = FakeOffset;
        if (backgrounds is not null && fakeControlItem is not null)
        {
            backgrounds.SetFakeItemSpace(fakeControlItem.BorderMax.Y + fakeControlItem.DesignSize.Y);
            backgrounds.SetOffset(o);
        }
        if (arrowControl is not null)
        {
            // The fourth power shows the arrow only near either end: 0 and 1 give full alpha, 0.75
            // gives 0.06 and 0.5 gives none. It is hidden when there is a bottom inset or nothing
            // to scroll, and flipped in the lower half.
            float shown = SafeZones.GetInterfaceSafeZoneInsets().bottom > 0f || !CanScrollContent ? 0f : MathF.Pow((o - 0.5f) * 2f, 4f);
            arrowControl.alpha = shown;
            arrowControl.Transform.LocalScale = new Vector3(1f, o - 0.5f < 0f ? -1f : 1f, 1f);
        }
        if (textControl is not null && textControlItem is not null)
        {
            // The width comes before the row height, since wrapping decides how tall the text is.
            textControl.SetExpectedWidth(s.X - textControl.BorderMin.X - textControl.BorderMax.X);
            RowHeight(textControlItem, textControl);
        }
        LayoutLinks(changed);
        // This must not run on every layout, because writing the text sends the list back to the
        // top.
        if ((shouldUpdateText || changed) && textControl is not null)
        {
            shouldUpdateText = false;
            textControl.Text = HightlightHrefs(text);
            if (!materialSet)
            {
                var font = textControl.TextMaterial?.MainTexture;
                if (Resources.Load<Material>("Materials/TaggedTextWithAlpha") is { } tagged)
                {
                    // A copy takes the label's font texture, so the loaded material stays
                    // unchanged for other users. This is tried once, even if the material fails to
                    // load.
                    var instance = new Material(tagged);
                    instance.MainTexture = font;
                    textControl.TextMaterial = instance;
                }
                materialSet = true;
            }
            UIUtils.ChangeStyleRecursively(textControl.SceneObject, Styles.Instance.ColorByKey, Styles.Instance.FontSizeByKey);
            if (text.Length == 0) textControl.DesignSize = textControl.DesignSize with { Y = 0f };
            noted = true;
        }
        if (copyrightControl is not null && copyrightControlItem is not null)
        {
            copyrightControl.SetExpectedWidth(s.X - copyrightControl.BorderMin.X - copyrightControl.BorderMax.X);
            RowHeight(copyrightControlItem, copyrightControl);
            if (changed || shouldUpdateCopyright)
            {
                shouldUpdateCopyright = false;
                copyrightControl.Text = HightlightHrefs(copyright);
                UIUtils.ChangeStyleRecursively(copyrightControl.SceneObject, Styles.Instance.ColorByKey, Styles.Instance.FontSizeByKey);
                if (copyright.Length == 0) copyrightControl.DesignSize = copyrightControl.DesignSize with { Y = 0f };
                noted = true;
            }
        }
        prevSize = s;
        // New text can change the row heights, so the list asks for its rows again and starts from
        // the top.
        if (!noted) return;
        ResetContent();
        ScrollToPos(0f, false, false);
    }

    void LayoutLinks(bool sizeChanged)
    {
        if (!sizeChanged && !shouldUpdateLinks) return;
        shouldUpdateLinks = false;
        var s = S;
        bool landscape = Landscape;
        float widest = 0f;
        foreach (var b in buttons)
        {
            if (!b.SceneObject.ActiveSelf) continue;
            // The upper limit wins over the 140 minimum. In portrait, 400 wide, a button wanting
            // 230 gets 200 and one wanting 90 gets 140; at a width of 250 none exceeds 125, before
            // rounding.
            float w = EvenSize(WholePixel(MathF.Min(MathF.Max(140f, b.get_sufficient_size(false, true).X), s.X * (landscape ? 0.25f : 0.5f))));
            widest = MathF.Max(widest, w);
        }
        float total = 0f;
        foreach (var b in buttons)
        {
            if (!b.SceneObject.ActiveSelf) continue;
            // Every shown button takes the widest one's width, so they form even columns.
            b.DesignSize = b.DesignSize with { X = widest };
            if (b.SceneObject.GetComponentInChildren<SpriteText>(includeInactive: true) is { } label)
            {
                var again = label.Text;
                // Emptied first so that the label sees a changed text and not the same one again.
                label.Text = "";
                label.Text = again;
            }
            // The border is the sum of the widths before it: three buttons of 140 get 0, 140 and
            // 280, and the total is 420.
            b.BorderMax = b.BorderMax with { X = total };
            total += widest;
        }
        if (buttonsContainer is null || viewControlItem is null) return;
        buttonsContainer.DesignSize = buttonsContainer.DesignSize with { X = total };
        // In landscape the buttons stand beside the texts, which get the remaining width: 800 less
        // 280 leaves 520.
        if (landscape)
        {
            buttonsContainer.BorderMax = Vector2.Zero;
            viewControlItem.DesignSize = viewControlItem.DesignSize with { Y = _headingHeight };
            if (textContainer is not null) textContainer.DesignSize = textContainer.DesignSize with { X = s.X - total };
        }
        else
        {
            float under = textContainer is null ? 0f : Height(textContainer) + textContainer.BorderMin.Y + textContainer.BorderMax.Y;
            // In portrait the buttons are centred under the texts: 280 of buttons in a width of
            // 400 leaves a border of 60.
            buttonsContainer.BorderMax = new Vector2(WholePixel((s.X - total) * 0.5f), under);
            // Counted from _headingHeight and not from the row's present height, or each pass
            // would add the buttons again.
            viewControlItem.DesignSize = viewControlItem.DesignSize with { Y = _headingHeight + (total > 0f ? Height(buttonsContainer) : 0f) };
            if (textContainer is not null) textContainer.DesignSize = textContainer.DesignSize with { X = s.X };
        }
    }

    /// <summary>The text with each link's visible part wrapped in the style colour "linkColor", inside the link's own tags.</summary>
    public static string HightlightHrefs(string text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var hrefs = TagProcessing.Process(text).Hrefs;
        if (hrefs.Length == 0) return text;
        var c = Styles.Instance.ColorByKey("linkColor");
        // Two hex digits per channel, so 10 is written as 0A and the tag keeps its six digits.
        string open = string.Format(CultureInfo.InvariantCulture, "<color=#{0:X2}{1:X2}{2:X2}>", Byte(c.R), Byte(c.G), Byte(c.B));
        const string close = "</color>";
        // Where each link's colour opens (after its tag's ">") and closes (before the next "</a>"), in the text as given.
        // The links come in order, so both run forward; a place found once serves every link before it.
        var opens = new List<int>(hrefs.Length);
        var closes = new List<int>(hrefs.Length);
        // -2 means not searched yet, and -1 that nothing was found, after which no later link
        // searches again.
        int gt = -2, end = -2;
        foreach (var href in hrefs)
        {
            if (gt == -2 || (gt >= 0 && gt < href.StartTag)) gt = text.IndexOf('>', href.StartTag);
            if (end == -2 || (end >= 0 && end < href.StartTag)) end = text.IndexOf("</a>", href.StartTag, StringComparison.Ordinal);
            // A link lacking either mark stays uncoloured. Adding to both lists or neither keeps
            // their entries paired.
            if (gt < 0 || end < 0) continue;
            // With a tag's ">" at 11 and its "</a>" at 14, the colour opens at 12 and closes at
            // 14, around the two visible characters.
            opens.Add(gt + 1);
            closes.Add(end);
        }
        // One pass: at one place a link's colour opens before it closes, and an earlier link's marks come first.
        var sb = new StringBuilder(text.Length + opens.Count * (open.Length + close.Length));
        int copied = 0, o = 0, e = 0;
        while (o < opens.Count || e < closes.Count)
        {
            // On a tie, o <= e means that the closing mark belongs to this link or a later one, so
            // an empty link opens before it closes. Otherwise an earlier link is still open and
            // closes first.
            bool takeOpen = e == closes.Count || (o < opens.Count && (opens[o] < closes[e] || (opens[o] == closes[e] && o <= e)));
            int at = takeOpen ? opens[o] : closes[e];
            // The text up to the mark is copied once; a second mark at the same place copies
            // nothing.
            if (at > copied) { sb.Append(text, copied, at - copied); copied = at; }
            if (takeOpen) { sb.Append(open); o++; }
            else { sb.Append(close); e++; }
        }
        return sb.Append(text, copied, text.Length - copied).ToString();
    }

    /// <summary>
    /// Fractions are cut off, so 0.5 gives 127; values outside 0 to 1 are clamped, so 1.2 gives 255
    /// and does not wrap round.
    /// </summary>
    static byte Byte(float channel) => (byte)Math.Clamp((int)(channel * 255f), 0, 255);
}
