/*
 * Tests the detail view of a news item as a whole: picture, translation, sharing, full-screen
 * video and fading. The View helper serves one picture in a small and a large size, starts the
 * news provider with a single item and returns a live view that has no news yet. A test then calls
 * SetNews and runs frames, or waits on a condition where the gallery has to answer. Requests
 * counted at the gallery show when the large picture is fetched and that it is fetched once.
 */
using System.Numerics;
using Kelm.Interface.NewsFeed;
using Kelm.Service.NewsFeed;
using Platform.Engine;
using TestKit;

namespace Kelm.Interface.Tests.NewsFeed;

public sealed class NewsFeedDetailViewTests : IDisposable
{
    readonly ScreenRun _run = new();

    public void Dispose() => _run.Dispose();

    (NewsFeedDetailView View, NewsFeedProvider Provider) View(float width, float height)
    {
        _run.Gallery.Picture("medium_2_a", 240, 180, jpeg: true).Picture("medium_2_a", 480, 360, jpeg: true);
        var provider = _run.Start(["a"]);
        var view = ScreenRun.Live<NewsFeedDetailView>(ViewTemplates.NewsFeedDetailView);
        view.Anchor = new[] { Control.anchor.CENTER, Control.anchor.CENTER };
        view.DesignSize = new Vector2(width, height);
        // The scale is pinned to 1 so that design sizes and pixels agree and the expected sizes
        // can be written as plain numbers.
        view.forcedScale = 1f;
        _run.Frames(1);
        return (view, provider);
    }

    int Fetched(string size) => _run.Gallery.Count(GalleryPeer.AttachmentPath("medium_2_a", size));

    [Fact]
    public void ALandscapePicture_FitsTheHeight_AndTheFullPictureWaitsUntilTheSlideEnds()
    {
        var (view, provider) = View(800, 400);
        // A left border of 300 puts the view where it would be in the middle of sliding in;
        // setting it to zero further down ends the slide.
        view.BorderMin = new Vector2(300, 0);
        view.SetNews(provider, provider.Items[0]);
        _run.Until(() => view.pictureControl!.ShownTexture is not null, "thumbnail shown");
        _run.Frames(10);
        // The height of 400 sets the size, and the 4:3 picture then needs 400 × 4 / 3 = 533 points
        // of width.
        Assert.Equal(new Vector2(533, 400), view.pictureControl!.DesignSize);
        // Ten frames after the thumbnail the large picture is still not asked for, so the border
        // alone holds it back.
        Assert.Equal((1, 0), (Fetched("240x180"), Fetched("480x360")));

        view.BorderMin = Vector2.Zero;
        _run.Until(() => view.pictureControl.ImageSize == new Vector2(480, 360), "full picture shown");
        // The extra frames would bring a second request to light if the picture were asked for
        // again after being shown.
        _run.Frames(10);
        Assert.Equal(1, Fetched("480x360"));
    }

    [Fact]
    public void Translate_SwitchesToTheOriginalAndLogsIt_AndAnItemWithoutShareLinkHidesSharing()
    {
        var (view, provider) = View(360, 640);
        var item = provider.Items[0];
        // The link is removed before SetNews, since that call is where the share button is shown
        // or hidden.
        item.ShareURL = null;
        view.SetNews(provider, item);
        Assert.True(view.isTranslated);
        Assert.False(view.shareButton!.SceneObject.ActiveSelf);

        view.infoControl!.OnHref(NewsFeedDetailInfo.TranslateLink);
        Assert.False(view.isTranslated);
        Assert.Equal(["NewsFeed - Translate ShowOriginal"], ScreenRun.Events("NewsFeed").Where(e => e.Contains("Translate", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheFullScreenButton_PlaysTheItemsVideoInFrontOfTheView_AndTheBackKeyReturnsToIt()
    {
        var clip = File.ReadAllBytes(Path.Combine(ShippedAssets.ServerRoot, "cdn", "medium_2_tour", "clip"));
        // The clip is served under the picture's own document, at the same address that the item's
        // VideoURL is given below.
        _run.Gallery.Serve(GalleryPeer.AttachmentPath("medium_2_a", "clip"), () => Reply.Bytes(clip, "video/x-kvf"));
        var (view, provider) = View(360, 640);
        var item = provider.Items[0];
        item.VideoURL = _run.Gallery.CdnUrl + "/kelm-gallery-v2/medium_2_a/clip";
        view.SetNews(provider, item);
        _run.Frames(2);

        _run.Tap(view.infoControl!.FullScreenButton!);
        var movie = MoviePlayer.Current ?? throw new Xunit.Sdk.XunitException("no movie after the tap");
        Assert.Equal((item.VideoURL, Color.Black, MovieControlMode.Full, MovieScalingMode.AspectFit), (movie.Url, movie.Background, movie.ControlMode, movie.ScalingMode));
        _run.Until(() => movie.FramesShown.Count >= 3, "video playing");
        // The film is 96 by 54, so the viewport is the largest 16:9 area that fits the screen.
        Assert.Equal(MoviePlayer.Fit(96, 54, Screen.Width, Screen.Height, MovieScalingMode.AspectFit), movie.Viewport);

        ScriptedInput.For(_run.Host.Engine).Tap(KeyCode.Escape);
        _run.Frames(3);
        Assert.Equal(MovieEnd.BackKey, movie.End);
        Assert.False(MoviePlayer.IsPlaying);
        // The view's own controls are back at full strength after the film, and not left at the
        // faded value.
        Assert.Equal(1f, view.FullScreenAlpha);
        Assert.DoesNotContain(_run.Log.Entries, e => e.Message.StartsWith("MoviePlayer", StringComparison.Ordinal));
    }

    [Fact]
    public void DisablingMidFade_LeavesBarAndTextsVisible()
    {
        var (view, provider) = View(360, 640);
        view.SetNews(provider, provider.Items[0]);
        view.OnFullScreenButtonClick();
        _run.Frames(6);
        // Guards the test itself: if the fade were already over or not begun, the check below
        // would prove nothing.
        Assert.InRange(view.FullScreenAlpha, 0.01f, 0.99f);

        view.SceneObject.SetActive(false);
        // Read without running a frame: disabling must finish the fade at once, because a disabled
        // view gets no further updates to do it.
        Assert.Equal((1f, 1f), (view.bar!.alpha, view.infoControl!.alpha));
    }
}
