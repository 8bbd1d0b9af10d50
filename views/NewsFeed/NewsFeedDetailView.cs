/*
 * Shows one news item at a time: SetNews hands the media id to the picture and the texts to the
 * info control, and the rest reacts to clicks and layout. Picture changes come back through
 * imageUpdated into FitPicture, which records the aspect ratio that OnLayout reuses when the page
 * size changes. OnFullScreenButtonClick only starts a fade or a movie; OnLayout advances the fade
 * and writes its value. OnCreate must have run before a fade can start, because it makes the
 * animation.
 */
using System.Numerics;
using Kelm.MathLib;
using Kelm.Metrics;
using Kelm.Service;
using Kelm.Service.Gallery;
using Kelm.Service.NewsFeed;
using Platform.Engine;

namespace Kelm.Interface.NewsFeed;

/// <summary>
/// The news panel's detail page: the item's picture with the scrolling texts over it and a bar with a share button.
/// It switches between the translated and the original texts, shares the item's link and can fade bar and texts
/// out to show the picture alone. The full picture is asked for once the page rests after sliding in.
/// </summary>
public class NewsFeedDetailView : Control
{
    [Authored] public NewsFeedDetailPicture? pictureControl;
    [Authored] public NewsFeedDetailInfo? infoControl;
    [Authored] public NavigationBar? bar;
    [Authored] public Button? fullScreenButton;
    /// <summary>
    /// Height over width of the last picture with a known width; 0.5625 serves until there is one.
    /// </summary>
    public float imageAspect = 0.5625f;
    public NewsFeedItem? item;
    public Button? shareButton;
    public Control? detailBarRightContainer;
    public AnimatedFloat? fullScreenAnimation;
    /// <summary>
    /// The page size OnLayout last sized the picture for. It starts at zero, so the first layout
    /// with a real size does the sizing.
    /// </summary>
    public Vector2 prevSize;
    public bool isTranslated;

    readonly Action _imageUpdated;
    readonly Action _translateClicked;

    public NewsFeedDetailView()
    {
        _imageUpdated = FitPicture;
        _translateClicked = OnTranslate;
    }

    /// <summary>The opacity of bar and texts.</summary>
    public float FullScreenAlpha
    {
        get => bar?.alpha ?? 1f;
        set
        {
            if (bar is not null) bar.alpha = value;
            if (infoControl is not null) infoControl.alpha = value;
        }
    }

    /// <summary>True while bar and texts are visible (their alpha is not 0), that is while the picture is not shown alone.</summary>
    public bool IsFullScreen => FullScreenAlpha != 0f;

    public override void OnCreate()
    {
        base.OnCreate();
        if (pictureControl is not null) pictureControl.imageUpdated += _imageUpdated;
        UIUtils.ChangeStyleRecursively(SceneObject, Styles.Instance.ColorByKey, Styles.Instance.FontSizeByKey);
        if (bar is not null)
        {
            bar.ForceInit();
            detailBarRightContainer = bar.GetChildRecursively<Control>("DetailNavigationRight");
            shareButton = detailBarRightContainer?.GetChildRecursively<Button>("ShareButton");
            if (shareButton is not null) shareButton.OnButtonClick = _ => Share();
        }
        isTranslated = false;
        UpdateTranslation();
        fullScreenAnimation = new AnimatedFloat();
        if (NewsFeedProvider.Instance?.ImageProvider is { } images) images.targetThumbWidth = (int)(102f * Utils.PixelScale(1));
        if (infoControl is not null)
        {
            infoControl.OnTranslateClicked += _translateClicked;
            // The texts' picture band is the way to the picture-only view.
            if (infoControl.FullScreenButton is { } band) band.OnButtonClick = _ => OnFullScreenButtonClick();
        }
    }

    public override void OnDestroyed()
    {
        // The info control can be gone before this page is, hence the Exists check.
        if (infoControl is not null && Exists(infoControl)) infoControl.OnTranslateClicked -= _translateClicked;
        base.OnDestroyed();
    }

    public void SetNews(NewsFeedProvider? provider, NewsFeedItem newsItem)
    {
        ArgumentNullException.ThrowIfNull(newsItem);
        // An empty media id becomes null, for which FitPicture gives the picture a zero size.
        SetImage(provider?.ImageProvider, string.IsNullOrEmpty(newsItem.MediaID) ? null : newsItem.MediaID);
        item = newsItem;
        isTranslated = true;
        if (detailBarRightContainer is not null && shareButton is not null)
            detailBarRightContainer.DesignSize = detailBarRightContainer.DesignSize with { X = shareButton.DesignSize.X };
        infoControl?.SetNews(newsItem, true);
        shareButton?.SceneObject.SetActive(newsItem.CanBeShared);
    }

    void SetImage(PictureProvider? provider, string? imageId)
    {
        if (pictureControl is null) return;
        // The provider goes in before the id, because setting a new id asks the current provider
        // for the thumbnail at once.
        pictureControl.pictureProvider = provider;
        pictureControl.ImageId = imageId;
        pictureControl.ImageMode = ScaleMode.ASPECT_FIT;
        // Setting an unchanged id raises no imageUpdated, so the fit is also done here.
        FitPicture();
    }

    void FitPicture()
    {
        if (pictureControl is null) return;
        var image = pictureControl.ImageSize;
        // While the width is 0 the previous ratio stays, which also avoids a division by zero.
        if (image.X > 0f) imageAspect = image.Y / image.X;
        if (pictureControl.ImageId is null)
        {
            pictureControl.DesignSize = Vector2.Zero;
            return;
        }
        // The page's own size: the picture's own shrinks with each fit, so fitting from it would not settle.
        var p = get_size(true);
        // With a ratio of 0.5625, a 320 by 480 page gives a picture of 320 by 180, and a 1024 by
        // 768 page gives 1365 by 768.
        pictureControl.DesignSize = p.X > p.Y
            ? new Vector2(MathF.Truncate(p.Y / imageAspect), p.Y)
            : new Vector2(p.X, MathF.Truncate(p.X * imageAspect));
    }

    public void FreeResources() => pictureControl?.DestroyTexture();

    void UpdateTranslation()
    {
        // While the page is inactive the flag falls back to the original texts and the info
        // control is left alone.
        if (!SceneObject.ActiveInHierarchy) isTranslated = false;
        else if (item is not null) infoControl?.SetNews(item, isTranslated);
    }

    void OnTranslate()
    {
        Audio.PlayClick();
        isTranslated = !isTranslated;
        UpdateTranslation();
        // Logged after the update, so a reset made there is what gets reported.
        Analytics.LogEvent("NewsFeed", "Translate", isTranslated ? "ShowTranslated" : "ShowOriginal");
    }

    void Share()
    {
        Audio.PlayClick();
        if (item is null) return;
        Sharing.Instance.ShareActivity(Localization.Localize("SHARING_NEWS_MESSAGE", "share"), Localization.Localize("SHARING_NEWS_SUBJECT", "share"),
            item.ShareURL, ShareProvider.GetSharingMessageTag(), null, "text/plain");
    }

    public void OnFullScreenButtonClick()
    {
        if (item is null || fullScreenAnimation is null || fullScreenAnimation.Processing) return;
        if (string.IsNullOrEmpty(item.VideoURL))
        {
            // StartAnimation takes the target first, then the start: at alpha 0 it runs from 0 to
            // 1, at any other alpha from 1 to 0.
            float from = FullScreenAlpha == 0f ? 0f : 1f;
            fullScreenAnimation.StartAnimation(1f - from, from, Curve.Linear, 0.25f);
            return;
        }
        MoviePlayer.PlayFullScreen(item.VideoURL, Color.Black, MovieControlMode.Full, MovieScalingMode.AspectFit);
    }

    public override void OnDisableImplKelm()
    {
        base.OnDisableImplKelm();
        // The fade stops before alpha is restored, or a later layout would write a faded value
        // over the 1.
        fullScreenAnimation?.StopAnimation();
        FullScreenAlpha = 1f;
    }

    public override void OnLayout()
    {
        if (fullScreenAnimation is { Processing: true } fade) FullScreenAlpha = fade.Update(Time.DeltaTime);
        if (pictureControl is null || infoControl is null) return;
        pictureControl.modeProgress = infoControl.FakeOffset;
        var s = get_size(true);
        if (s != prevSize)
        {
            if (s.X > s.Y)
            {
                pictureControl.DesignSize = s;
                pictureControl.BorderMax = pictureControl.BorderMax with { Y = 0f };
            }
            else
            {
                pictureControl.DesignSize = new Vector2(s.X, MathF.Truncate(s.X * imageAspect));
                pictureControl.BorderMax = pictureControl.BorderMax with { Y = 32f };
            }
            prevSize = s;
        }
        else if (MathF.Abs(BorderMin.X) < 0.01f) pictureControl.IsThumb = false;
    }
}
