/*
 * Registers a builder function under each template name and builds the object trees on demand. A
 * Make method creates a template root and fills it; an Add method attaches the same parts to a
 * node it is given, so the news list and the detail screens exist both as templates of their own
 * and as children inside the news view. Builders fetch one another through
 * InterfaceTemplates.Load, by name. What they set is a starting state: several parts begin with
 * zero size or no offset, and the components that own them are handed references to them through
 * fields.
 */
using System.Numerics;
using Platform.Engine;
using static Kelm.Interface.Control.anchor;
using static Kelm.Interface.StandardTemplates;

namespace Kelm.Interface;

/// <summary>
/// The templates of the framework's ready-made screens under "Prefabs/Interface/", built in code over the generated
/// interface materials; parts carry the object names and fields the screens look up.
/// </summary>
public static class ViewTemplates
{
    /// <summary>
    /// Several of these constants share their name with a component class. As a type argument, as
    /// in AddComponent&lt;AdsPanel&gt;, the name means the class; as a value, as in
    /// CreateTemplate(AdsPanel), it means this string.
    /// </summary>
    public const string AdsPanel = "AdsPanel";
    public const string SpeechRecognitionAlert = "Alerts/SpeechRecognitionAlert";
    public const string NewsFeedList = "NewsFeed/NewsFeedList";
    public const string NewsFeedItem = "NewsFeed/NewsFeedItem";
    public const string NewsFeedDetailInfo = "NewsFeed/NewsFeedDetailInfo";
    public const string NewsFeedDetailView = "NewsFeed/NewsFeedDetailView";
    public const string NewsFeedView = "NewsFeed/NewsFeedView";
    public const string NightpathIcon = "NewsFeed/Icons/Nightpath2";
    public const string OrbitrailIcon = "NewsFeed/Icons/Orbitrail2";
    public const string DetailNavigationRight = "NewsFeed/DetailNavigationRight";
    public const string MarkReadButton = "NewsFeed/MarkReadButton";
    public const string GalleryPicture = "Gallery/GalleryPicture";
    public const string NewsFeedPicture = "NewsFeed/NewsFeedPicture";
    public const string NewsFeedDetailPicture = "NewsFeed/NewsFeedDetailPicture";

    /// <summary>
    /// Runs before the first method call into the class, so a first call to Register defines
    /// everything twice. Reading one of the constants does not trigger it, because constants are
    /// compiled into the code that uses them.
    /// </summary>
    static ViewTemplates() => Register();

    /// <summary>Defines every template of the screens (again, harmlessly); each is built on its first load.</summary>
    public static void Register()
    {
        // The standard set is needed too, since Bar loads its title bar. The order of the
        // definitions below is free: a builder loads other templates only when it runs, not when
        // it is defined.
        StandardTemplates.Register();
        InterfaceTemplates.Define(AdsPanel, MakeAdsPanel);
        InterfaceTemplates.Define(SpeechRecognitionAlert, MakeSpeechRecognitionAlert);
        InterfaceTemplates.Define(GalleryPicture, MakeGalleryPicture);
        InterfaceTemplates.Define(NewsFeedItem, MakeNewsItem);
        InterfaceTemplates.Define(NewsFeedList, MakeNewsList);
        InterfaceTemplates.Define(NightpathIcon, () => MakeIcon("Nightpath2", "CheckOn"));
        InterfaceTemplates.Define(OrbitrailIcon, () => MakeIcon("Orbitrail2", "CheckOff"));
        InterfaceTemplates.Define(DetailNavigationRight, MakeDetailNavigationRight);
        InterfaceTemplates.Define(MarkReadButton, () => MakeBarButton("MarkReadButton", "%%NewsFeedMarkAllRead*newsfeed%%"));
        // AddDetailInfo returns the component, while a builder has to return the root object,
        // hence the block body; the same goes for the detail view below.
        InterfaceTemplates.Define(NewsFeedDetailInfo, () => { var t = SceneObject.CreateTemplate("NewsFeedDetailInfo"); AddDetailInfo(t); return t; });
        InterfaceTemplates.Define(NewsFeedDetailView, () => { var t = SceneObject.CreateTemplate("NewsFeedDetailView"); AddDetailView(t); return t; });
        InterfaceTemplates.Define(NewsFeedView, MakeNewsView);
        InterfaceTemplates.Define(NewsFeedPicture, () => MakeNewsPicture<NewsFeed.NewsFeedPicture>("NewsFeedPicture"));
        InterfaceTemplates.Define(NewsFeedDetailPicture, () => MakeNewsPicture<NewsFeed.NewsFeedDetailPicture>("NewsFeedDetailPicture"));
    }

    static SceneObject MakeAdsPanel()
    {
        var t = SceneObject.CreateTemplate(AdsPanel);
        var panel = t.AddComponent<AdsPanel>();
        // Anchors are given as horizontal, then vertical. MIN_SIDE is left or bottom, MAX_SIDE is
        // right or top, and BOTH_SIDE stretches the part between the two edges.
        panel.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        var box = Frame("Box", t.Transform, "Button");
        box.Anchor = new[] { CENTER, CENTER };
        box.DesignSize = new Vector2(280, 120);

        var caption = Label("Caption", box.Transform, 18, SpriteText.HorizontalAlignment.Center);
        caption.Anchor = new[] { BOTH_SIDE, MAX_SIDE };
        // The width is 0 because the caption stretches between the box's sides: with borders of 16
        // in a box 280 wide it gets 280 - 2 × 16 = 248.
        caption.DesignSize = new Vector2(0, 48);
        caption.BorderMin = caption.BorderMax = new Vector2(16, 0);
        panel.caption = caption;

        // Placed below the caption by the panel itself.
        panel.showAdButton = FramedButton("ShowAdButton", box.Transform, new Vector2(120, 44), CENTER, MAX_SIDE, "%%SHOW_AD%%", 16, 0f);
        return t;
    }

    /// <summary>A sprite whose texture rectangle is the whole texture (1 × 1), so uv sizes and offsets are fractions of it.</summary>
    static Sprite PictureSprite(string name, Transform parent)
    {
        // Zero size and centred: the picture's proportions are not fixed here.
        var sprite = Part<Sprite>(name, parent, Vector2.Zero, CENTER, CENTER);
        sprite.uv_width = sprite.uv_height = 1;
        return sprite;
    }

    static SceneObject MakeGalleryPicture()
    {
        // The object is named by the last part of its path, not by the whole
        // "Gallery/GalleryPicture" under which it is registered.
        var t = SceneObject.CreateTemplate("GalleryPicture");
        var picture = t.AddComponent<GalleryPicture>();
        picture.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        picture.mouseControl = true;
        picture.imageSprite = PictureSprite("Image", t.Transform);
        picture.maskMaterial = Art("PanelMask");
        return t;
    }

    /// <summary>
    /// Serves both the list's and the detail screen's picture. The detail type derives from the
    /// list type, so the test below has to ask for the derived one; asking for NewsFeedPicture
    /// would match both.
    /// </summary>
    static SceneObject MakeNewsPicture<T>(string name) where T : NewsFeed.NewsFeedPicture, new()
    {
        var t = SceneObject.CreateTemplate(name);
        var picture = AddNewsPicture<T>(t);
        if (picture is not NewsFeed.NewsFeedDetailPicture)
        {
            // The list's thumbnail, on the left of its row.
            picture.Anchor = new[] { MIN_SIDE, CENTER };
            picture.DesignSize = new Vector2(56, 56);
            picture.BorderMin = new Vector2(8, 0);
        }
        return t;
    }

    static T AddNewsPicture<T>(SceneObject node) where T : NewsFeed.NewsFeedPicture, new()
    {
        var picture = node.AddComponent<T>();
        // Fills its parent unless the caller sets another anchor afterwards, as MakeNewsPicture
        // does for thumbnails and AddDetailView for its large picture.
        picture.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        if (picture is NewsFeed.NewsFeedDetailPicture detail)
        {
            // Drawn first, so the sharp picture fades out over it.
            detail.blurImageSprite = PictureSprite("Blur", node.Transform);
            detail.blurShader = Shaders.Blur;
        }
        picture.imageSprite = PictureSprite("Image", node.Transform);
        return picture;
    }

    static SceneObject MakeSpeechRecognitionAlert()
    {
        var t = SceneObject.CreateTemplate("SpeechRecognitionAlert");
        var alert = t.AddComponent<SpeechRecognitionAlert>();
        alert.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        // Modal like the framework's alerts: the search field behind must not take a tap while the recognizer listens.
        AlertTemplates.Backdrop(t.Transform);
        var box = Frame("Box", t.Transform, "Button");
        box.Anchor = new[] { CENTER, CENTER };
        AlertTemplates.InFrontOfBackdrop(box);
        // Only a starting height, as the alert refits the box. With a one-line text 20 high, the
        // picture sits at 20, the text at 20 + 48 + 5 = 73, the button at 73 + 20 + 5 = 98, and
        // the box becomes 98 + 40 + 10 = 148 high.
        box.DesignSize = new Vector2(280, 200);
        alert.boxControl = box;

        // Stacked from the box's top edge by the alert.
        var mic = Picture<Sprite>("MicPicture", box.Transform, "WaitWheel", new Vector2(48, 48), CENTER, MAX_SIDE);
        mic.uv_width = mic.uv_height = 32;
        alert.micPicControl = mic;
        var text = Label("MessageText", box.Transform, 16, SpriteText.HorizontalAlignment.Center);
        text.Anchor = new[] { CENTER, MAX_SIDE };
        // The width equals the one the alert asks of the text when it sizes itself, and leaves 20
        // on either side of the 280 wide box.
        text.DesignSize = new Vector2(240, 20);
        text.multiline = true;
        // Long messages may run over several lines; the alert reads the text's height to place
        // what comes below it.
        text.HasVerticalLimit = false;
        alert.alertText = text;
        // Takes the same place below the text as the OK button and is also 40 high, so the box
        // keeps its height when the alert swaps one for the other. Change both heights together.
        var voice = Part<SimpleWaitWheel>("VoicePicture", box.Transform, new Vector2(40, 40), CENTER, MAX_SIDE);
        voice.material = Art("WaitWheel");
        voice.uv_width = voice.uv_height = 32;
        alert.voiceImage = voice;

        // The caption is left empty because the alert writes the localized "OK" into it when it is
        // created.
        var ok = FramedButton(Alert.OkButtonName, box.Transform, new Vector2(120, 40), CENTER, MAX_SIDE, "", 16, 0f);
        alert.buttonOk = ok;
        // "Text" is the name FramedButton gives its label; renaming it there would break this
        // lookup.
        alert.buttonOkCaption = ok.GetChild<SpriteText>("Text");
        return t;
    }

    static SceneObject MakeNewsItem()
    {
        var t = ListTemplates.MakeRow("NewsFeedItem", enabled: true, plain: false);
        // Clears the thumbnail that MakeNewsPicture places in the row: it starts at 8 and is 56
        // wide, so it ends at 64 and leaves a gap of 8. Keep the three numbers in step.
        t.GetComponent<ListItem>()!._leftBorderFull = 72f;
        // The name comes from the list's own constant, so that builder and list agree on it.
        var dot = Picture<Sprite>(NewsFeed.NewsFeedList.DotName, t.Transform, "CheckOn", new Vector2(10, 10), MAX_SIDE, CENTER);
        dot.uv_width = dot.uv_height = 24;
        dot.BorderMax = new Vector2(12, 0);
        return t;
    }

    static SceneObject MakeNewsList()
    {
        var t = SceneObject.CreateTemplate("NewsFeedList");
        AddNewsList(t);
        return t;
    }

    static NewsFeed.NewsFeedList AddNewsList(SceneObject node)
    {
        var list = node.AddComponent<NewsFeed.NewsFeedList>();
        list.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        // Loading here builds the row and picture templates if this is their first use. Neither of
        // their builders loads the list, so the chain ends.
        list.ItemPrefab = InterfaceTemplates.Load(NewsFeedItem);
        list.PicturePrefab = InterfaceTemplates.Load(NewsFeedPicture);
        return list;
    }

    static SpriteText Text(string name, Transform parent, int characterSize, Vector2 borders, bool rich)
    {
        var text = Label(name, parent, characterSize, SpriteText.HorizontalAlignment.Left);
        text.Anchor = new[] { BOTH_SIDE, MAX_SIDE };
        // Starts one line high, for instance 22 for size 18; having no vertical limit, the text
        // may need more.
        text.DesignSize = new Vector2(0, characterSize + 4);
        text.BorderMin = text.BorderMax = borders;
        text.multiline = true;
        text.HasVerticalLimit = false;
        text.richText = rich;
        return text;
    }

    static SceneObject MakeIcon(string name, string art)
    {
        var t = SceneObject.CreateTemplate(name);
        var icon = t.AddComponent<Sprite>();
        // Sits at the left of whatever it is placed in, from 8 to 28, centred vertically.
        icon.Anchor = new[] { MIN_SIDE, CENTER };
        icon.DesignSize = new Vector2(20, 20);
        icon.BorderMin = new Vector2(8, 0);
        icon.material = Art(art);
        icon.uv_width = icon.uv_height = 24;
        return t;
    }

    /// <summary>A button framed in its normal and pressed pictures, with a one-line caption inset from its sides.</summary>
    static Button FramedButton(string name, Transform parent, Vector2 size, Control.anchor x, Control.anchor y, string caption,
        int characterSize = 14, float inset = 10f)
    {
        var button = Part<Button>(name, parent, size, x, y);
        button.mouseControl = true;
        // Neither frame is stored in a field of the button here, so their object names are all
        // that tells the two looks apart.
        Frame("normal", button.Transform, "Button");
        Frame("pressed", button.Transform, "ButtonPressed");
        // The label is made even for an empty caption, so code can fill it in later, as the speech
        // alert does.
        var text = Label("Text", button.Transform, characterSize, SpriteText.HorizontalAlignment.Center);
        text.IsSimple = true;
        text.BorderMin = text.BorderMax = new Vector2(inset, 0);
        text._text = caption;
        return button;
    }

    /// <summary>
    /// The holder takes the bar's full height at its right end, and the button floats in it: 88 in
    /// 96 leaves 4 at each side, and 32 in a bar 44 high leaves 6 above and below. Holder and
    /// button carry the same name.
    /// </summary>
    static SceneObject MakeBarButton(string name, string caption)
    {
        var t = SceneObject.CreateTemplate(name);
        var holder = t.AddComponent<Control>();
        holder.Anchor = new[] { MAX_SIDE, BOTH_SIDE };
        holder.DesignSize = new Vector2(96, 0);
        FramedButton(name, t.Transform, new Vector2(88, 32), CENTER, CENTER, caption);
        return t;
    }

    static SceneObject MakeDetailNavigationRight()
    {
        var t = SceneObject.CreateTemplate("DetailNavigationRight");
        var right = t.AddComponent<Control>();
        right.Anchor = new[] { MAX_SIDE, BOTH_SIDE };
        right.DesignSize = new Vector2(44, 0);
        // As wide as its holder and stretched to its height, so the whole 44 wide end of the bar
        // takes the tap.
        var share = FramedButton("ShareButton", t.Transform, new Vector2(44, 0), MAX_SIDE, BOTH_SIDE, "");
        share.BorderMax = new Vector2(0, 0);
        return t;
    }

    /// <summary>
    /// Makes a bar 44 high along the parent's top edge; content under it is moved down by the same
    /// 44 in the callers, so change them together. A null `right` leaves that end without a part.
    /// </summary>
    static NavigationBar Bar(string name, Transform parent, SceneObject? right)
    {
        var bar = Part<NavigationBar>(name, parent, new Vector2(0, 44), BOTH_SIDE, MAX_SIDE);
        var standard = InterfaceTemplates.Load(StandardTemplates.TitleBar)!.GetComponent<NavigationBar>()!;
        // These are references to the standard title bar's own parts, not copies made here, so
        // altering them through this bar would alter the standard one too.
        bar.leftObject = standard.leftObject;
        bar.centerObject = standard.centerObject;
        bar.rightObject = right;
        return bar;
    }

    static NewsFeed.NewsFeedDetailInfo AddDetailInfo(SceneObject node)
    {
        var info = node.AddComponent<NewsFeed.NewsFeedDetailInfo>();
        info.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        var root = node.Transform;

        var backdrop = Part<NewsFeed.DetailBackrounds>("Backgrounds", root, Vector2.Zero);
        backdrop.top = Picture<Sprite>("Top", backdrop.Transform, "PanelMask", Vector2.Zero, BOTH_SIDE, MAX_SIDE);
        backdrop.mid = Picture<Sprite9>("Mid", backdrop.Transform, "PanelMask", new Vector2(0, 40), BOTH_SIDE, MAX_SIDE);
        backdrop.bot = Picture<Sprite>("Bottom", backdrop.Transform, "PanelMask", Vector2.Zero, BOTH_SIDE, MIN_SIDE);
        // Typed as SpriteBase because the middle piece is a Sprite9 and the other two are Sprites.
        foreach (var part in new SpriteBase[] { backdrop.top, backdrop.mid, backdrop.bot }) part.uv_width = part.uv_height = 32;
        info.backgrounds = backdrop;

        // A button without art or caption: it is an area to press, which AddDetailView also hands
        // out as the full-screen button.
        var band = Part<Button>("PictureBand", root, Vector2.Zero, BOTH_SIDE, MAX_SIDE);
        band.mouseControl = true;
        info.fakeControlItem = band;

        var heading = Part<Control>("Heading", root, new Vector2(0, 72), BOTH_SIDE, MAX_SIDE);
        info.viewControlItem = heading;
        // Text and buttons start from opposite sides of the heading, both with zero width, so how
        // they divide it is not settled here.
        var texts = Part<Control>("TextContainer", heading.Transform, new Vector2(0, 64), MIN_SIDE, MAX_SIDE);
        info.textContainer = texts;
        info.titleControl = Text("Title", texts.Transform, 18, new Vector2(12, 8), false);
        info.dateControl = Text("Date", texts.Transform, 13, new Vector2(12, 0), false);
        var container = Part<Control>("Buttons", heading.Transform, new Vector2(0, 40), MAX_SIDE, MAX_SIDE);
        info.buttonsContainer = container;
        // Makes Link0, Link1 and Link2, all at the container's right edge until moved. ToArray
        // matters: Select is lazy, so without it no button would exist until something walked the
        // sequence, and every further walk would create three more.
        info.buttons = Enumerable.Range(0, 3).Select(i => FramedButton("Link" + i, container.Transform, new Vector2(140, 0), MAX_SIDE, BOTH_SIDE, "")).ToArray();
        var arrow = Picture<Sprite>("Arrow", heading.Transform, "Back", new Vector2(24, 24), CENTER, MIN_SIDE);
        arrow.uv_width = arrow.uv_height = 24;
        info.arrowControl = arrow;

        var description = Part<Control>("Description", root, Vector2.Zero, BOTH_SIDE, MAX_SIDE);
        info.textControlItem = description;
        info.textControl = Text("Text", description.Transform, 15, new Vector2(16, 8), true);

        var copyright = Part<Control>("Copyright", root, Vector2.Zero, BOTH_SIDE, MAX_SIDE);
        info.copyrightControlItem = copyright;
        // The description's label is called "Text" as well, so a lookup by name has to start from
        // the section, not from the root.
        info.copyrightControl = Text("Text", copyright.Transform, 12, new Vector2(16, 8), true);
        var tap = Part<Button>("CopyrightButton", copyright.Transform, Vector2.Zero);
        tap.mouseControl = true;
        info.copyrightButton = tap;

        info.nightpathIconPrefab = InterfaceTemplates.Load(NightpathIcon);
        info.orbitrailIconPrefab = InterfaceTemplates.Load(OrbitrailIcon);
        return info;
    }

    static NewsFeed.NewsFeedDetailView AddDetailView(SceneObject node)
    {
        var view = node.AddComponent<NewsFeed.NewsFeedDetailView>();
        view.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        // Picture, info and bar are created in this order so that later ones are drawn over
        // earlier ones, as with the blurred and sharp pictures.
        var picture = SceneObject.CreateChild("Picture", node.Transform);
        view.pictureControl = AddNewsPicture<NewsFeed.NewsFeedDetailPicture>(picture);
        view.pictureControl.Anchor = new[] { CENTER, MAX_SIDE };
        view.infoControl = AddDetailInfo(SceneObject.CreateChild("Info", node.Transform));
        view.infoControl.BorderMax = new Vector2(0, 44);
        view.bar = Bar("DetailViewBar", node.Transform, InterfaceTemplates.Load(DetailNavigationRight));
        // Bar has filled in the standard left and centre parts; this screen drops them and keeps
        // just the share button on the right. Clearing the fields leaves the standard bar's own
        // untouched.
        view.bar.centerObject = null;
        view.bar.leftObject = null;
        // The same button object is held by both the info and the view, so a handler set through
        // one replaces that set through the other. AddDetailInfo must have run first.
        view.fullScreenButton = view.infoControl.fakeControlItem;
        return view;
    }

    static SceneObject MakeNewsView()
    {
        var t = SceneObject.CreateTemplate("NewsFeedView");
        var panel = t.AddComponent<NewsFeed.NewsFeedView>();
        panel.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        panel.bar = Bar("Bar", t.Transform, InterfaceTemplates.Load(MarkReadButton));
        panel.list = AddNewsList(SceneObject.CreateChild("List", t.Transform));
        panel.list.BorderMax = new Vector2(0, 44);
        panel.detailBarBackground = Picture<Sprite>("DetailBarBackground", t.Transform, "PanelMask", new Vector2(0, 44), BOTH_SIDE, MAX_SIDE);
        // Starts hidden, as the strip belongs behind the detail bar and the view opens without it.
        panel.detailBarBackground.SceneObject.SetActive(false);
        panel.detailBar = Bar("DetailBar", t.Transform, null);
        var detail = SceneObject.CreateChild("Detail", t.Transform);
        panel.detail = AddDetailView(detail);
        // Moves the detail below the bar. Its info is inset by another 44 of its own, so it starts
        // 88 below the top of the news view.
        panel.detail.BorderMax = new Vector2(0, 44);
        return t;
    }
}
