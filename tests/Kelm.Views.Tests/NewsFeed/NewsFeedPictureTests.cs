/*
 * Tests the picture control of the news feed and its detail variant, which adds a blurred copy. A
 * picture gets an id, asks the gallery provider for a thumbnail, may then ask for the full size,
 * and owns the textures it receives. The tests follow that path and its breaks: an id changed
 * while waiting, a late answer, a turned screen, destruction before the download ends. The gallery
 * can hold its answers back and counts requests, so the order of events is under the test's
 * control. The layout and blur tests set their input directly and need no download.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Kelm.Interface.NewsFeed;
using Kelm.Service.Gallery;
using Platform.Engine;
using Kelm.Interface.Tests.Gallery;
using TestKit;

namespace Kelm.Interface.Tests.NewsFeed;

public sealed class NewsFeedPictureTests : IDisposable
{
    readonly ScreenRun _run = new();
    /// <summary>
    /// Field initialisers run from top to bottom, so the run is set up before
    /// GalleryProvider.Instance is read. Keep this order.
    /// </summary>
    readonly GalleryImageProvider _provider = new(GalleryProvider.Instance);

    public NewsFeedPictureTests()
    {
        foreach (var id in PictureIdChange.Ids)
        {
            // Two sizes are offered for each id: 40 by 30 is taken as the thumbnail and 120 by 90
            // as the full picture.
            _run.Gallery.Document(GalleryPeer.MediaDocument(id, "News " + id, "image/png", (40, 30), (120, 90)));
            _run.Gallery.Picture(id, 40, 30).Picture(id, 120, 90);
        }
    }

    public void Dispose() => _run.Dispose();

    int Fetched(string id, string size) => _run.Gallery.Count(GalleryPeer.AttachmentPath(id, size));

    [Theory]
    [InlineData("document")]
    [InlineData("attachment")]
    public void ChangingTheId_TakesTheOldIdsWaitOutOfTheGallery(string waitingOn)
    {
        var picture = Picture<NewsFeedPicture>(ViewTemplates.NewsFeedPicture);
        // The shared helper sees the picture only through three delegates: set the id, read the
        // id, and tell whether a texture is shown.
        PictureIdChange.TakesTheOldIdsWaitOut(_run, waitingOn, id => picture.ImageId = id, () => picture.ImageId, () => picture.ShownTexture is not null);
    }

    /// <summary>
    /// Makes a live picture 200 points square with everything it needs except an id. Setting the id
    /// is what starts the request, so provider and material are in place first.
    /// </summary>
    T Picture<T>(string template) where T : NewsFeedPicture
    {
        var picture = ScreenRun.Live<T>(template);
        picture.Anchor = new[] { Control.anchor.CENTER, Control.anchor.CENTER };
        picture.DesignSize = new Vector2(200, 200);
        picture.forcedScale = 1f;
        picture.pictureProvider = _provider;
        picture.imageSprite!.material = _provider.ImageMaterial();
        return picture;
    }

    /// <summary>
    /// The fade is 1 less the progress, and the zoom falls from 1.1 to 1 as the progress rises: at
    /// 0.5 that gives 1.05 and 0.5. A thumbnail is not zoomed.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 1f, 1f)]
    [InlineData(false, 0f, 1.1f, 1f)]
    [InlineData(false, 1f, 1f, 0f)]
    [InlineData(false, 0.5f, 1.05f, 0.5f)]
    public void Layout_FillsCentredAndCropped_WithTheZoomAndFadeOfItsKind(bool thumb, float? progress, float zoom, float alpha)
    {
        // Only a progress above zero needs the detail picture. The "is var d" pattern always
        // matches and just names the new picture, so the null branch is never taken.
        NewsFeedPicture picture = progress is { } p && p > 0f
            ? Picture<NewsFeedDetailPicture>(ViewTemplates.NewsFeedDetailPicture) is var d ? Apply(d, p) : null!
            : Picture<NewsFeedPicture>(ViewTemplates.NewsFeedPicture);
        picture.isThumb = thumb;
        picture.ImageSize = new Vector2(400, 300);

        var sprite = picture.imageSprite!;
        // The size is that of the picture measured in sprites: 400 by 300 filling a square has its
        // height fit exactly and its width run over to 4/3.
        var uv = new Vector2(4f / 3f, 1f) * zoom;
        Assert.Equal(uv, sprite.uv_size, Close);
        // The overhang is split evenly between the two sides: at zoom 1 that is (4/3 − 1) / 2 =
        // 1/6 on the left and nothing at the top.
        Assert.Equal((uv - Vector2.One) / 2f, new Vector2(sprite.uv_left, sprite.uv_top), Close);
        Assert.Equal((new Vector2(200, 200), alpha), (sprite.DesignSize, sprite.alpha));
        if (picture is NewsFeedDetailPicture detail) Assert.Equal(sprite.uv_size, detail.blurImageSprite!.uv_size);
    }

    static NewsFeedDetailPicture Apply(NewsFeedDetailPicture picture, float progress)
    {
        picture.modeProgress = progress;
        // The blurred sprite gets a material too, because the layout writes the same picture area
        // to both sprites.
        picture.blurImageSprite!.material = picture.imageSprite!.material;
        return picture;
    }

    /// <summary>
    /// Allows for float rounding in the zoom. The constant hash keeps the rule that values counted
    /// as equal have equal hashes.
    /// </summary>
    static readonly IEqualityComparer<Vector2> Close = EqualityComparer<Vector2>.Create((a, b) => Vector2.Distance(a, b) < 1e-4f, v => 0);

    [Fact]
    public void Requests_WaitForReadiness_ThenTheThumbnail_ThenTheFullPictureOnce()
    {
        var picture = Picture<NewsFeedPicture>(ViewTemplates.NewsFeedPicture);
        bool ready = false;
        picture.IsReadyToRequestImage = () => ready;
        picture.ImageId = "medium_2_a";
        _run.Frames(10);
        // While the picture is not ready nothing at all goes to the gallery, not even the request
        // for the document.
        Assert.Empty(_run.Gallery.Requests);
        Assert.Null(picture.ShownTexture);

        ready = true;
        // Asked for by hand, as the owner of the picture would do once the condition has turned
        // true.
        picture.RequestThumbImage();
        _run.Until(() => picture.ShownTexture is not null, "thumbnail shown");
        var thumbnail = picture.ShownTexture!;
        picture.IsThumb = false;
        _run.Until(() => picture.ImageSize == new Vector2(120, 90), "full picture shown");

        Assert.Equal((1, 1), (Fetched("medium_2_a", "40x30"), Fetched("medium_2_a", "120x90")));
        // The full picture takes the thumbnail's place, and the picture then destroys the texture
        // it no longer shows.
        Assert.True(thumbnail.IsDestroyed);
    }

    [Fact]
    public void ALateTexture_ForAnOldId_IsDropped_AndATurnAsksAgainForTheCurrentKind()
    {
        var picture = Picture<NewsFeedPicture>(ViewTemplates.NewsFeedPicture);
        // With answers held back both ids are set before any reply, so the first id's answer can
        // only come when it is out of date.
        _run.Gallery.Hold();
        picture.ImageId = "medium_2_a";
        picture.ImageId = "medium_2_b";
        _run.Gallery.Release();
        _run.Until(() => picture.ShownTexture is not null, "thumbnail shown");
        // The extra frames give a late texture of the first id time to arrive and do damage, if it
        // could.
        _run.Frames(20);
        Assert.Equal("medium_2_b", picture.ImageId);
        Assert.Equal(1, Fetched("medium_2_b", "40x30"));

        var before = picture.ShownTexture;
        Screen.Width = 1920;
        Screen.Height = 1080;
        // The turn brings a new texture object for the same id; the size checked below shows that
        // it is again the thumbnail and not the full picture.
        _run.Until(() => picture.ShownTexture != before, "thumbnail asked again after the turn");
        Assert.True(before!.IsDestroyed);
        Assert.Equal(new Vector2(40, 30), picture.ImageSize);
    }

    [Fact]
    public void DestroyTexture_OnAPlaceholder_KeepsTheSharedPicture_AndOnAThumbnailDestroysIt()
    {
        var waiting = Picture<NewsFeedPicture>(ViewTemplates.NewsFeedPicture);
        var shown = Picture<NewsFeedPicture>(ViewTemplates.NewsFeedPicture);
        waiting.IsReadyToRequestImage = () => false;
        waiting.ImageId = "medium_2_a";
        shown.ImageId = "medium_2_b";
        _run.Until(() => shown.ShownTexture is not null, "thumbnail shown");
        // A picture that is still waiting shows this texture, which belongs to the provider and is
        // shared with others.
        var placeholder = _provider.DummyMaterial(true).MainTexture!;
        var thumbnail = shown.ShownTexture!;

        waiting.DestroyTexture();
        shown.DestroyTexture();
        _run.Frames(1);

        // The waiting picture keeps its id, since it had no texture of its own to give up, while
        // the shown one loses both texture and id.
        Assert.Equal((false, "medium_2_a"), (placeholder.IsDestroyed, waiting.ImageId));
        Assert.Equal((true, null), (thumbnail.IsDestroyed, shown.ImageId));
    }

    [Fact]
    public void UpdateBlur_DownsamplesAndSmooths_ReleasingThePreviousTarget()
    {
        var picture = Picture<NewsFeedDetailPicture>(ViewTemplates.NewsFeedDetailPicture);
        var board = new Texture2D(60, 36);
        // A chessboard with cells of 6 by 6 pixels. Reduced by six, a cell becomes one texel, so
        // without smoothing the result would be pure black and white.
        for (int y = 0; y < 36; y++)
            for (int x = 0; x < 60; x++) board.Pixels[y * 60 + x] = ((x / 6 + y / 6) & 1) == 0 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255);
        var tiny = new Texture2D(4, 4);

        var first = picture.UpdateBlur(tiny)!;
        var blurred = picture.UpdateBlur(board)!;
        _run.Frames(1);

        // Sizes are divided by six with a floor of one: 4 / 6 gives 0 and is raised to 1, while 60
        // by 36 gives 10 by 6. The first target is released when the second is made.
        Assert.Equal((1, 1, true), (first.Width, first.Height, first.IsDestroyed));
        Assert.Equal((10, 6), (blurred.Width, blurred.Height));
        // The parameter follows the reduced size: 0.01 × 10 + 1 = 1.1 across and 0.01 × 6 + 1 =
        // 1.06 down.
        Assert.Equal(new Vector4(0.01f * 10 + 1, 0.01f * 6 + 1, 0, 1), picture.blurMaterial!.GetVector("_Parameter"));
        // Neighbouring cells of the downsampled board were pure black and white; the blur leaves no pure texel.
        Assert.DoesNotContain(blurred.Pixels, p => p.R is 0 or 255);
        Assert.Equal(0, RenderTexture.TemporaryInUse);
        // Without a source the last blurred target is returned unchanged instead of being
        // released.
        Assert.Same(picture.UpdateBlur(null), blurred);
    }

    /// <summary>
    /// So too a picture made under a hidden row (never shown, so never created) that asks before it goes, and one asked
    /// for its thumbnail again after it went (a list's late call on the rows it had).
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void DestroyedPicturesWaitingOnAHeldAttachment_DropTheirWaits_AndAreNotKept(bool hidden, bool askedAfter)
    {
        // The document is in memory, so every picture waits on the one attachment download, held in flight.
        MediaItem? known = null;
        GalleryProvider.Instance.RequestMediaData("medium_2_a", m => known = m, null);
        _run.Until(() => known is not null, "document");
        // Held only once the document has arrived; otherwise the pictures would be waiting for the
        // document and not for the attachment.
        _run.Gallery.Hold();
        var shown = Enumerable.Range(0, 10).Select(_ => ShowAndDestroy(hidden, askedAfter)).ToList();

        // Checked while the download is still held, so the waits were removed by the destruction
        // and not by an answer.
        Assert.Empty(GalleryProvider.Instance.mediaAttachmentDownloaded);
        DestroyedObjectWatch.FullCollect();
        Assert.Equal(0, shown.Count(w => w.IsAlive));
        _run.Gallery.Release();
    }

    /// <summary>
    /// Kept out of line so that its locals are off the stack when the collector runs; inlined, they
    /// could keep a picture alive and fail the test. Only a weak reference leaves the method.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    WeakReference ShowAndDestroy(bool hidden, bool askedAfter)
    {
        var row = new SceneObject("row");
        if (hidden) row.SetActive(false);
        var picture = hidden ? InterfaceTemplates.Instantiate(ViewTemplates.NewsFeedPicture, row.Transform)!.GetComponent<NewsFeedPicture>()!
            : Picture<NewsFeedPicture>(ViewTemplates.NewsFeedPicture);
        picture.pictureProvider = _provider;
        picture.ImageId = "medium_2_a";
        // Shows that the picture really was waiting, without which the empty list checked later
        // would mean nothing.
        if (!hidden) Assert.Single(GalleryProvider.Instance.mediaAttachmentDownloaded);
        EngineObject.Destroy(picture.SceneObject);
        EngineObject.Destroy(row);
        _run.Frames(2);
        // Comes two frames after the destruction, and must not enter a new wait for a picture that
        // is gone.
        if (askedAfter) picture.RequestThumbImage();
        return new WeakReference(picture);
    }
}
