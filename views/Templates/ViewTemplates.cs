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
    public const string AdsPanel = "AdsPanel";
    public const string SpeechRecognitionAlert = "Alerts/SpeechRecognitionAlert";
    public const string NewsFeedList = "NewsFeed/NewsFeedList";
    public const string NewsFeedItem = "NewsFeed/NewsFeedItem";
    public const string GalleryPicture = "Gallery/GalleryPicture";
    public const string NewsFeedPicture = "NewsFeed/NewsFeedPicture";
    public const string NewsFeedDetailPicture = "NewsFeed/NewsFeedDetailPicture";

    static ViewTemplates() => Register();

    /// <summary>Defines every template of the screens (again, harmlessly); each is built on its first load.</summary>
    public static void Register()
    {
        StandardTemplates.Register();
        InterfaceTemplates.Define(AdsPanel, MakeAdsPanel);
        InterfaceTemplates.Define(SpeechRecognitionAlert, MakeSpeechRecognitionAlert);
        InterfaceTemplates.Define(GalleryPicture, MakeGalleryPicture);
        InterfaceTemplates.Define(NewsFeedItem, MakeNewsItem);
        InterfaceTemplates.Define(NewsFeedList, MakeNewsList);
        InterfaceTemplates.Define(NewsFeedPicture, () => MakeNewsPicture<NewsFeed.NewsFeedPicture>("NewsFeedPicture"));
        InterfaceTemplates.Define(NewsFeedDetailPicture, () => MakeNewsPicture<NewsFeed.NewsFeedDetailPicture>("NewsFeedDetailPicture"));
    }

    /// <summary>A single-line label with the built-in font.</summary>
    internal static SpriteText Label(string name, Transform parent, int characterSize, SpriteText.HorizontalAlignment alignment = SpriteText.HorizontalAlignment.Center)
    {
        var text = Part<SpriteText>(name, parent, Vector2.Zero);
        text.font = SpriteFontDefinition.Default;
        text.characterSize = characterSize;
        text.horizontalAlignment = alignment;
        text._text = "";
        return text;
    }

    static SceneObject MakeAdsPanel()
    {
        var t = SceneObject.CreateTemplate(AdsPanel);
        var panel = t.AddComponent<AdsPanel>();
        panel.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        var box = Frame("Box", t.Transform, "Button");
        box.Anchor = new[] { CENTER, CENTER };
        box.DesignSize = new Vector2(280, 120);

        var caption = Label("Caption", box.Transform, 18);
        caption.Anchor = new[] { BOTH_SIDE, MAX_SIDE };
        caption.DesignSize = new Vector2(0, 48);
        caption.BorderMin = caption.BorderMax = new Vector2(16, 0);
        panel.caption = caption;

        // Placed below the caption by the panel itself.
        var button = Part<Button>("ShowAdButton", box.Transform, new Vector2(120, 44), CENTER, MAX_SIDE);
        button.mouseControl = true;
        Frame("normal", button.Transform, "Button");
        Frame("pressed", button.Transform, "ButtonPressed");
        var text = Label("Text", button.Transform, 16);
        text.IsSimple = true;
        text._text = "%%SHOW_AD%%";
        panel.showAdButton = button;
        return t;
    }

    /// <summary>A sprite whose texture rectangle is the whole texture (1 × 1), so uv sizes and offsets are fractions of it.</summary>
    static Sprite PictureSprite(string name, Transform parent)
    {
        var sprite = Part<Sprite>(name, parent, Vector2.Zero, CENTER, CENTER);
        sprite.uv_width = sprite.uv_height = 1;
        return sprite;
    }

    static SceneObject MakeGalleryPicture()
    {
        var t = SceneObject.CreateTemplate("GalleryPicture");
        var picture = t.AddComponent<GalleryPicture>();
        picture.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        picture.mouseControl = true;
        picture.imageSprite = PictureSprite("Image", t.Transform);
        picture.maskMaterial = Art("PanelMask");
        return t;
    }

    static SceneObject MakeNewsPicture<T>(string name) where T : NewsFeed.NewsFeedPicture, new()
    {
        var t = SceneObject.CreateTemplate(name);
        var picture = t.AddComponent<T>();
        picture.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        if (picture is NewsFeed.NewsFeedDetailPicture detail)
        {
            // Drawn first, so the sharp picture fades out over it.
            detail.blurImageSprite = PictureSprite("Blur", t.Transform);
            detail.blurShader = Shaders.Blur;
        }
        else
        {
            // The list's thumbnail, on the left of its row.
            picture.Anchor = new[] { MIN_SIDE, CENTER };
            picture.DesignSize = new Vector2(56, 56);
            picture.BorderMin = new Vector2(8, 0);
        }
        picture.imageSprite = PictureSprite("Image", t.Transform);
        return t;
    }

    static SceneObject MakeSpeechRecognitionAlert()
    {
        var t = SceneObject.CreateTemplate("SpeechRecognitionAlert");
        var alert = t.AddComponent<SpeechRecognitionAlert>();
        alert.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        var box = Frame("Box", t.Transform, "Button");
        box.Anchor = new[] { CENTER, CENTER };
        box.DesignSize = new Vector2(280, 200);
        alert.boxControl = box;

        // Stacked from the box's top edge by the alert.
        var mic = Picture<Sprite>("MicPicture", box.Transform, "WaitWheel", new Vector2(48, 48), CENTER, MAX_SIDE);
        mic.uv_width = mic.uv_height = 32;
        alert.micPicControl = mic;
        var text = Label("MessageText", box.Transform, 16);
        text.Anchor = new[] { CENTER, MAX_SIDE };
        text.DesignSize = new Vector2(240, 20);
        text.multiline = true;
        text.HasVerticalLimit = false;
        alert.alertText = text;
        var voice = Part<SimpleWaitWheel>("VoicePicture", box.Transform, new Vector2(40, 40), CENTER, MAX_SIDE);
        voice.material = Art("WaitWheel");
        voice.uv_width = voice.uv_height = 32;
        alert.voiceImage = voice;

        var ok = Part<Button>(Alert.OkButtonName, box.Transform, new Vector2(120, 40), CENTER, MAX_SIDE);
        ok.mouseControl = true;
        Frame("normal", ok.Transform, "Button");
        Frame("pressed", ok.Transform, "ButtonPressed");
        var caption = Label("Text", ok.Transform, 16);
        caption.IsSimple = true;
        alert.buttonOk = ok;
        alert.buttonOkCaption = caption;
        return t;
    }

    static SceneObject MakeNewsItem()
    {
        var t = ListTemplates.MakeRow("NewsFeedItem", enabled: true, plain: false);
        t.GetComponent<ListItem>()!._leftBorderFull = 72f;
        var dot = Picture<Sprite>(NewsFeed.NewsFeedList.DotName, t.Transform, "CheckOn", new Vector2(10, 10), MAX_SIDE, CENTER);
        dot.uv_width = dot.uv_height = 24;
        dot.BorderMax = new Vector2(12, 0);
        return t;
    }

    static SceneObject MakeNewsList()
    {
        var t = SceneObject.CreateTemplate("NewsFeedList");
        var list = t.AddComponent<NewsFeed.NewsFeedList>();
        list.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        list.ItemPrefab = InterfaceTemplates.Load(NewsFeedItem);
        list.PicturePrefab = InterfaceTemplates.Load(NewsFeedPicture);
        return t;
    }
}
