/*
 * Drives GalleryPicture controls inside a ScreenRun, whose gallery serves documents and pictures,
 * can hold its answers back and counts requests. One group of tests sets size, mode and progress
 * by hand and checks the sprite's texture window. The others set ImageId and IsThumb, run frames
 * until a state is reached, and check which picture is shown, which textures are destroyed and
 * whether GalleryProvider still keeps a wait. The leak tests create and destroy pictures in
 * separate helper methods and keep only weak references, so that a full collection can prove
 * nothing holds them.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Kelm.Service.Gallery;
using Platform.Engine;
using TestKit;

namespace Kelm.Interface.Tests.Gallery;

public sealed class GalleryPictureTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance of the class for each test case, so run, provider
    /// and served pictures start fresh each time. Initialisers run in text order: the run exists
    /// before GalleryProvider.Instance is read for the provider below.
    /// </summary>
    readonly ScreenRun _run = new();
    readonly GalleryImageProvider _provider = new(GalleryProvider.Instance);

    public GalleryPictureTests()
    {
        foreach (var id in PictureIdChange.Ids)
        {
            // Each id gets a thumbnail of 32 × 24 and a full image of 128 × 96. The sizes differ
            // so that ImageSize alone tells a test which of the two is on screen.
            _run.Gallery.Document(GalleryPeer.MediaDocument(id, "Picture " + id, "image/png", (32, 24), (128, 96)));
            _run.Gallery.Picture(id, 32, 24).Picture(id, 128, 96);
        }
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Counts the requests the gallery received for one size of one id, the size written as
    /// "32x24". A result of 1 shows that repeated settings did not download again.
    /// </summary>
    int Fetched(string id, string size) => _run.Gallery.Count(GalleryPeer.AttachmentPath(id, size));

    [Theory]
    [InlineData("document")]
    [InlineData("attachment")]
    public void ChangingTheId_TakesTheOldIdsWaitOutOfTheGallery(string waitingOn)
    {
        var picture = Picture();
        // A non-null ShownTexture is this control's sign that a picture has arrived; the shared
        // check waits for it after the id has changed and the answers are released.
        PictureIdChange.TakesTheOldIdsWaitOut(_run, waitingOn, id => picture.ImageId = id, () => picture.ImageId, () => picture.ShownTexture is not null);
    }

    /// <summary>A 100 × 100 pixel picture (pixel scale 1) laid out against the screen.</summary>
    GalleryPicture Picture()
    {
        var picture = ScreenRun.Live<GalleryPicture>(ViewTemplates.GalleryPicture);
        picture.Anchor = new[] { Control.anchor.CENTER, Control.anchor.CENTER };
        picture.DesignSize = new Vector2(100, 100);
        picture.forcedScale = 1f;
        // The provider is set before any test assigns ImageId, since that assignment is what
        // starts the request.
        picture.pictureProvider = _provider;
        return picture;
    }

    /// <summary>
    /// Columns are mode, progress, placeholder flag, then the expected texture window, its offset
    /// and the sprite's size. Where the window changes, the offset is (window - 1) / 2, which
    /// centres the picture: 2.2 gives 0.6. ASPECT_FILL needs a window of 2 × 1 because the picture
    /// is twice as wide as the square control. Halfway to fit, the window is 1.5 × 1 and the height
    /// 100 / 1.5 = 66.7. Pixel-perfect modes divide pixels by points, 400 / 100 = 4 and 200 / 100 =
    /// 2.
    /// </summary>
    public static TheoryData<ScaleMode, float, bool, Vector2, Vector2, Vector2> Layouts => new()
    {
        { ScaleMode.SCALE_FILL, 0f, false, new(1, 1), new(0, 0), new(400, 200) },
        { ScaleMode.ASPECT_FILL, 0f, false, new(2, 1), new(0.5f, 0), new(100, 100) },
        { ScaleMode.ASPECT_FIT, 0f, false, new(1, 1), new(0, 0), new(100, 50) },
        { ScaleMode.ASPECT_FILL_TO_FIT, 0.5f, false, new(1.5f, 1), new(0.25f, 0), new(100, 200f / 3f) },
        { ScaleMode.ASPECT_FILL_TO_FIT, 1f, false, new(1, 1), new(0, 0), new(100, 50) },
        { ScaleMode.ASPECT_FILL_TO_FIT_CALINFO, 0f, false, new(2.2f, 1.1f), new(0.6f, 0.05f), new(100, 100) },
        { ScaleMode.ASPECT_FILLPIXELPERF, 0f, false, new(4, 2), new(1.5f, 0.5f), new(100, 100) },
        { ScaleMode.ASPECT_FILLPIXELPERF_TO_FIT, 0.5f, false, new(2.5f, 1.5f), new(0.75f, 0.25f), new(100, 200f / 3f) },
        // The placeholder: the pixel-perfect rows, or nothing changed (the sprite's starting values stay).
        { ScaleMode.ASPECT_FIT, 0f, true, new(4, 2), new(1.5f, 0.5f), new(100, 100) },
        { ScaleMode.ASPECT_FILL_TO_FIT, 0.5f, true, new(2.5f, 1.5f), new(0.75f, 0.25f), new(100, 200f / 3f) },
        { ScaleMode.ASPECT_FILL_TO_FIT_CALINFO, 0.5f, true, new(9, 9), new(9, 9), new(9, 9) },
        { ScaleMode.ASPECT_FILLPIXELPERF_TO_FIT_CALINFO, 0f, false, new(9, 9), new(9, 9), new(9, 9) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Layout_OfA400x200PictureIn100x100_FollowsTheScaleMode(ScaleMode mode, float progress, bool dummy, Vector2 uv, Vector2 offset, Vector2 design)
    {
        var picture = Picture();
        var sprite = picture.imageSprite!;
        sprite.material = _provider.ImageMaterial();
        (sprite.uv_size, sprite.uv_left, sprite.uv_top, sprite.DesignSize) = (new(9, 9), 9, 9, new(9, 9));
        // The flag is set by hand, so a placeholder's layout is tested without any download.
        picture.isDummy = dummy;
        picture.modeProgress = progress;
        picture.imageMode = mode;
        // The size goes in last, once mode, progress and flag are in place. No frame runs before
        // the asserts, so the layout has to be finished by the time these assignments return.
        picture.ImageSize = new Vector2(400, 200);

        Assert.Equal(uv, sprite.uv_size, Close);
        Assert.Equal(offset, new Vector2(sprite.uv_left, sprite.uv_top), Close);
        Assert.Equal(design, sprite.DesignSize, Close);
    }

    /// <summary>
    /// A distance under 0.001 counts as equal, which absorbs rounding in values such as 200 / 3.
    /// The constant hash is needed because vectors that compare equal must also hash alike.
    /// </summary>
    static readonly IEqualityComparer<Vector2> Close = EqualityComparer<Vector2>.Create((a, b) => Vector2.Distance(a, b) < 1e-3f, v => 0);

    [Theory]
    [InlineData("a control of no size", 0f, 400f, 200f)]
    [InlineData("a picture of no height", 100f, 400f, 0f)]
    [InlineData("a picture of no width", 100f, 0f, 200f)]
    [InlineData("a picture of no number", 100f, float.NaN, 200f)]
    public void Layout_WithoutARatio_LeavesTheSpriteUntouched(string why, float controlSide, float imageWidth, float imageHeight)
    {
        // Looping over the enum's values covers a newly added mode without a new data row.
        foreach (var mode in Enum.GetValues<ScaleMode>())
        {
            var picture = Picture();
            picture.DesignSize = new Vector2(controlSide, controlSide);
            var sprite = picture.imageSprite!;
            (sprite.uv_size, sprite.uv_left, sprite.uv_top) = (new(9, 9), 9, 9);
            sprite.material = _provider.ImageMaterial();
            picture.isDummy = false;
            picture.imageMode = mode;
            picture.ImageSize = new Vector2(imageWidth, imageHeight);
            // Starting values of 9 make any write to the texture window visible. The message names
            // the case and the mode, because the loop would otherwise hide which mode failed. The
            // sprite's DesignSize is not checked here.
            Assert.True((new Vector2(9, 9), 9f, 9f) == (sprite.uv_size, sprite.uv_left, sprite.uv_top), $"{why}, {mode}: {sprite.uv_size}");
        }
    }

    [Fact]
    public void APicture_ShowsPlaceholderThenThumbnail_AndTheFullImageOnceOutOfThumbnailMode()
    {
        var picture = Picture();
        var updates = 0;
        // Subscribed before the id is set, so that the update for the placeholder is counted too.
        picture.imageUpdated += () => updates++;
        var dummy = _provider.DummyMaterial(true);

        picture.ImageId = "medium_2_a";
        // Checked with no frame run in between: the placeholder and its size must be there as soon
        // as the id is set.
        Assert.Equal((true, new Vector2(dummy.MainTexture!.Width, dummy.MainTexture.Height)), (picture.isDummy, picture.ImageSize));
        _run.Until(() => !picture.isDummy, "thumbnail shown");
        Assert.Equal((new Vector2(32, 24), 2), (picture.ImageSize, updates));
        Assert.Same(picture.ShownTexture, picture.imageSprite!.RealTex);
        var thumbnail = picture.ShownTexture!;

        // Setting the same id again and leaving thumbnail mode twice must not start extra
        // downloads; the request counts of one per size below prove it.
        picture.ImageId = "medium_2_a";
        picture.IsThumb = false;
        picture.IsThumb = false;
        _run.Until(() => picture.ImageSize == new Vector2(128, 96), "full image shown");
        // A few more frames give a wrongly repeated request time to reach the gallery before the
        // counts are read.
        _run.Frames(5);

        Assert.Equal((1, 1), (Fetched("medium_2_a", "32x24"), Fetched("medium_2_a", "128x96")));
        // The control owns the thumbnail's texture and has to destroy it when the full image takes
        // its place, or each switch would leak one.
        Assert.True(thumbnail.IsDestroyed);
        Assert.Same(picture.ImageMaterial, picture.imageSprite.material);
    }

    [Fact]
    public void TheFullImageAskedForBeforeTheThumbnailArrives_IsShownOnce_AndLast()
    {
        var picture = Picture();
        var shown = new List<Vector2>();
        // Records the size at every update, so the order of arrival can be checked afterwards and
        // not just the final state.
        picture.imageUpdated += () => shown.Add(picture.ImageSize);
        picture.ImageId = "medium_2_a";
        // No frame has run since the id was set, so both sizes are wanted before either can have
        // been shown.
        picture.IsThumb = false;
        _run.Until(() => shown.Contains(new Vector2(128, 96)), "full image shown");
        // Long enough for a second load of it, from the stored file, to come.
        _run.Frames(30);

        Assert.Equal(1, shown.Count(s => s == new Vector2(128, 96)));
        // Whether the thumbnail appears first is left open; what matters is that it never replaces
        // the full image once that is shown.
        Assert.Equal(new Vector2(128, 96), shown[^1]);
        Assert.Equal(new Vector2(128, 96), picture.ImageSize);
    }

    [Fact]
    public void ChangingTheId_DropsTheLateAnswer_AndDestroysOnlyTheControlsOwnTexture()
    {
        var picture = Picture();
        var neighbour = Picture();
        // The neighbour shows the id that the first picture will end on, which later proves that
        // the two controls do not share one texture.
        neighbour.ImageId = "medium_2_b";
        picture.ImageId = "medium_2_a";
        _run.Until(() => !picture.isDummy && !neighbour.isDummy, "thumbnails shown");
        var first = picture.ShownTexture!;
        var placeholder = _provider.DummyMaterial(true).MainTexture!;

        // With answers held, three id changes pile up before any can be served. The last id equals
        // the first of the three, so an answer left over from an abandoned request could pass for
        // the current one.
        _run.Gallery.Hold();
        picture.ImageId = "medium_2_b";
        picture.ImageId = "medium_2_a";
        picture.ImageId = "medium_2_b";
        _run.Gallery.Release();
        _run.Until(() => !picture.isDummy, "second thumbnail shown");
        // Extra frames let late answers for the dropped requests come in before the state is
        // judged.
        _run.Frames(30);

        Assert.True(first.IsDestroyed);
        // The placeholder is shared by all controls of the provider, so a control changing its
        // picture must leave it alone.
        Assert.False(placeholder.IsDestroyed);
        Assert.Equal("medium_2_b", picture.ImageId);
        Assert.False(neighbour.ShownTexture!.IsDestroyed);
        Assert.NotSame(neighbour.ShownTexture, picture.ShownTexture);
    }

    [Fact]
    public void Destroying_ReleasesTheTextureAndTheImageMaterial_AndAClickReportsTheId()
    {
        var picture = Picture();
        string? clicked = null;
        picture.OnPictureClick = id => clicked = id;
        picture.ImageId = "medium_2_a";
        _run.Until(() => !picture.isDummy, "thumbnail shown");
        picture.OnClick(Vector2.Zero);
        // Both are fetched before the destroy, so the check does not depend on what a destroyed
        // control still returns.
        var (texture, material) = (picture.ShownTexture!, picture.ImageMaterial!);

        EngineObject.Destroy(picture.SceneObject);
        _run.Frames(1);

        Assert.Equal("medium_2_a", clicked);
        Assert.True(texture.IsDestroyed && material.IsDestroyed);
        // The shared placeholder has to outlive the control, since other pictures go on using it.
        Assert.False(_provider.DummyMaterial(true).MainTexture!.IsDestroyed);
    }

    public static TheoryData<string> Ends => new() { "answered 404", "held" };

    [Theory]
    [MemberData(nameof(Ends))]
    public void DestroyedPicturesWaitingOnAnAttachment_AreNotKeptByTheGallery(string attachment)
    {
        // The document is served and names a thumbnail, but the thumbnail itself answers 404, so a
        // picture gets as far as asking for the attachment and never receives it.
        _run.Gallery.Document(GalleryPeer.MediaDocument("medium_2_gone", "Gone", "image/png", (32, 24)))
            .Fail(GalleryPeer.AttachmentPath("medium_2_gone", "32x24"), 404);
        var gallery = GalleryProvider.Instance;
        // Strong references in this list would keep the pictures alive and make the collection
        // check meaningless.
        var shown = new List<WeakReference>();
        for (int i = 0; i < 30; i++)
        {
            int asked = i + 1;
            // Held, every later picture waits on the one download in flight; answered, each asks again and hears 404.
            if (attachment == "held" && i == 1) _run.Gallery.Hold();
            // In the held case the first picture still runs through to its 404, which brings the
            // document in before Hold is called at i = 1; pictures 2 to 30 then wait on the
            // attachment. In the answered case picture number i + 1 is done when the request count
            // has reached i + 1 and no download is running.
            Func<bool> waited = attachment == "held" && i > 0
                ? () => gallery.mediaAttachmentDownloaded.Count == 1
                : () => Fetched("medium_2_gone", "32x24") == asked && gallery.downloadingMediaAttachment.Count == 0;
            shown.Add(ShowAndDestroy(waited));
        }
        // Held, the download is still in flight: each destroyed picture has dropped its own wait.
        NothingWaitsAndNoneIsAlive(gallery, shown);
        _run.Gallery.Release();
        // Once released, the download ends with no picture left to tell; the second check shows
        // that its end brings no wait or reference back.
        _run.Until(() => gallery.downloadingMediaAttachment.Count == 0, "downloads ended");
        _run.Frames(5);
        NothingWaitsAndNoneIsAlive(gallery, shown);
    }

    [Theory]
    [InlineData("thumbnail")]
    [InlineData("full image")]
    public void PicturesShownWhileTheCacheFolderCannotBeMade_StayPlaceholders_AndAreNotKeptByTheGallery(string mode)
    {
        var gallery = GalleryProvider.Instance;
        var folder = Path.Combine(AppFolders.TemporaryCache, "Gallery");
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        // A plain file under the folder's name makes creating the folder fail. An existing folder
        // has to be deleted first, because a file cannot be written over it.
        File.WriteAllText(folder, "");
        var shown = new List<WeakReference>();
        for (int i = 0; i < 10; i++)
            shown.Add(ShowAndDestroy(() => true, "medium_2_a", thumb: mode == "thumbnail"));
        NothingWaitsAndNoneIsAlive(gallery, shown);
        // With nowhere to store the picture, neither size may be requested at all.
        Assert.Equal(0, Fetched("medium_2_a", "32x24") + Fetched("medium_2_a", "128x96"));
    }

    /// <summary>
    /// A picture made under a hidden parent (never shown, so never created) given its id, thumbnail or full, then taken
    /// away with it while the document is held in flight: the gallery keeps none of its waits, nor it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PicturesMadeHiddenAndTakenAway_AreNotKeptByTheGallery(bool thumb)
    {
        var gallery = GalleryProvider.Instance;
        // Held from the start, the document is still outstanding when each picture is taken away,
        // which is when a wait could be left behind.
        _run.Gallery.Hold();
        var shown = Enumerable.Range(0, 5).Select(_ => MadeHiddenAndTakenAway(thumb)).ToList();
        _run.Frames(2);
        NothingWaitsAndNoneIsAlive(gallery, shown);
        _run.Gallery.Release();
    }

    /// <summary>
    /// Kept out of line so that its local reference to the picture ends with its own stack frame;
    /// inlined into the caller, it could keep the picture alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    WeakReference MadeHiddenAndTakenAway(bool thumb)
    {
        var parent = new SceneObject("hidden");
        // The parent is inactive before the picture is made beneath it, so the picture is never
        // active; cleaning up must not rely on it having been shown.
        parent.SetActive(false);
        var picture = InterfaceTemplates.Instantiate(ViewTemplates.GalleryPicture, parent.Transform)!.GetComponent<GalleryPicture>()!;
        picture.pictureProvider = _provider;
        picture.IsThumb = thumb;
        picture.ImageId = "medium_2_a";
        EngineObject.Destroy(parent);
        return new WeakReference(picture);
    }

    /// <summary>A picture given an id, or switched to full size, after it was destroyed asks for nothing: it would never cancel it.</summary>
    [Theory]
    [InlineData("new id")]
    [InlineData("full size")]
    public void APictureGone_AsksForNoPicture(string change)
    {
        var gallery = GalleryProvider.Instance;
        var picture = Picture();
        picture.ImageId = "medium_2_a";
        _run.Until(() => !picture.isDummy, "thumbnail shown");
        EngineObject.Destroy(picture.SceneObject);
        _run.Frames(2);
        // Held, a wrongly sent request would stay in the waiting tables; answered, it could be
        // gone again before the asserts look.
        _run.Gallery.Hold();
        if (change == "new id") picture.ImageId = "medium_2_b";
        else picture.IsThumb = false;
        _run.Frames(2);
        Assert.False(picture.Waiting);
        Assert.Empty(gallery.mediaAttachmentDownloaded);
        Assert.Empty(gallery.mediaDataDownloaded);
        _run.Gallery.Release();
    }

    /// <summary>
    /// Checks both waiting tables first, attachments and documents, then forces a full collection
    /// and expects every weak reference to be dead. Callers must hold no strong reference to a
    /// picture at this point.
    /// </summary>
    static void NothingWaitsAndNoneIsAlive(GalleryProvider gallery, List<WeakReference> shown)
    {
        Assert.Empty(gallery.mediaAttachmentDownloaded);
        Assert.Empty(gallery.mediaDataDownloaded);
        DestroyedObjectWatch.FullCollect();
        Assert.Equal(0, shown.Count(w => w.IsAlive));
    }

    /// <summary>Shows the picture until <paramref name="waited"/> holds, destroys it, and hands back only a weak reference to it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    WeakReference ShowAndDestroy(Func<bool> waited, string id = "medium_2_gone", bool thumb = true)
    {
        var picture = Picture();
        picture.IsThumb = thumb;
        picture.ImageId = id;
        // Whatever the gallery answers later, the control has to start on the placeholder.
        Assert.True(picture.isDummy);
        _run.Until(waited, "attachment asked");
        EngineObject.Destroy(picture.SceneObject);
        _run.Frames(2);
        return new WeakReference(picture);
    }
}
