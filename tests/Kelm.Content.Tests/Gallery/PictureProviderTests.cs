/*
 * Checks how GalleryImageProvider picks an attachment, builds its placeholder materials and hands
 * fetched pictures over as textures. xUnit makes a new instance for each test case, so the
 * constructor fills the resource folder and creates the provider anew each time. A test sets the
 * Screen size before it asks, and either writes files straight into the cache or has the Gallery
 * peer serve them. Where the answer comes by callback, Until or Host.RunFrames drives the frames
 * it needs.
 */
using Kelm.Service.Gallery;
using Platform.Engine;
using TestKit;

namespace Kelm.Content.Tests.Gallery;

/// <summary>The gallery's picture provider: attachment and placeholder choices, and pictures fetched as real textures.</summary>
public sealed class PictureProviderTests : GalleryFixture
{
    readonly GalleryImageProvider _provider;

    public PictureProviderTests()
    {
        foreach (var path in new[] { "Materials/SimpleColored.mat", "Materials/SimpleColoredAlpha.mat" })
        {
            // File.Copy without its overwrite flag throws if the target exists, so the fixture
            // must have set a resource root that does not hold these two materials yet.
            var to = Path.Combine(Resources.Root!, path);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(ShippedAssets.ResourcesRoot, path), to);
        }
        ShippedAssets.CopyResources("Textures/Gallery");
        _provider = new GalleryImageProvider(GalleryProvider.Instance);
    }

    /// <summary>
    /// Columns are the attachment keys, the screen width, whether a thumbnail is wanted, the least
    /// thumbnail width and the key expected. At width 1080 the first row's distances are 760, 56
    /// and 968, so 1024x768 wins. A thumbnail ignores the screen: it is the narrowest width not
    /// below the minimum, so 300 rules out 100x50 and leaves 320x240. Two keys of width 200 again
    /// go to the later one.
    /// </summary>
    public static TheoryData<string, int, bool, int, string> Choices => new()
    {
        { "320x240 1024x768 2048x1536", 1080, false, 1, "1024x768" },
        { "320x240 1024x768 2048x1536", 1080, true, 1, "320x240" },
        // Equal distances: the later size wins.
        { "1000x500 1160x580", 1080, false, 1, "1160x580" },
        { "640x480 200x100 200x150 1024x768", 1080, true, 1, "200x150" },
        { "100x50 320x240 1024x768", 1080, true, 300, "320x240" },
        { "2048x1536 100x50", 1, false, 1, "100x50" },
        // A key written with leading zeros is the attachment's id as it is: fetched and typed under it.
        { "0640x0480 01024x768 320x0240", 1080, false, 1, "01024x768" },
        { "0640x0480 01024x768 320x0240", 1080, true, 1, "320x0240" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void ImagePath_ChoosesTheNearestWidthOrTheNarrowestThumbnail(string sizes, int screenWidth, bool thumb, int minThumbWidth, string expected)
    {
        Screen.Width = screenWidth;
        _provider.targetThumbWidth = minThumbWidth;
        var document = GalleryPeer.MediaDocument("medium_2_c", "Choice", "image/png");
        var attachments = document["_attachments"]!.AsObject();
        // The keys go in as the row lists them, and JsonObject keeps that order, which the rows
        // with equal widths or distances depend on.
        foreach (var key in sizes.Split(' ')) attachments[key] = new System.Text.Json.Nodes.JsonObject { ["content_type"] = "image/png" };
        Cache(DocumentFile("medium_2_c"), document.ToJsonString());
        // Loads the document into the provider before a path is asked for. No frame runs in
        // between, so it has to come from the cached file within this call.
        _provider.mediaData("medium_2_c", _ => { });

        Assert.Equal(CachedFile(AttachmentFile("medium_2_c_" + expected + ".png")), _provider.imagePath("medium_2_c", thumb));
        Assert.Equal("image/png", _provider.imageContentType("medium_2_c", thumb));
    }

    /// <summary>
    /// The larger side decides, and the rows sit on the edges of the steps: 157 gives 142, 158 to
    /// 319 gives 210, 320 to 767 gives 480, and 768 gives 1024. The last row gets there by its
    /// height alone.
    /// </summary>
    [Theory]
    [InlineData(100, 157, 142)]
    [InlineData(158, 100, 210)]
    [InlineData(300, 319, 210)]
    [InlineData(320, 10, 480)]
    [InlineData(767, 767, 480)]
    [InlineData(1, 768, 1024)]
    public void DummyMaterial_PlaceholderSizeFollowsTheLargerScreenSide(int width, int height, int picture)
    {
        Screen.Width = width;
        Screen.Height = height;
        var material = _provider.DummyMaterial(false);

        Assert.Equal((picture, picture), (material.MainTexture!.Width, material.MainTexture.Height));
        Assert.True(material.Transparent);
        // One material is kept per flag value, so callers share it and a change made to it shows
        // for all of them.
        Assert.Same(material, _provider.DummyMaterial(false));
        Assert.NotSame(material, _provider.DummyMaterial(true));
    }

    [Fact]
    public void ImageMaterial_IsANewCopyOfTheBuiltInMaterialEachTime()
    {
        var first = _provider.ImageMaterial();
        Assert.NotSame(first, _provider.ImageMaterial());
        Assert.Equal((InterfaceShaders.Default, false), (first.Shader, first.Transparent));
    }

    [Theory]
    [InlineData("waiting")]
    [InlineData("cancelled")]
    public void ATextureThatArrives_GoesToTheCaller_OrIsDestroyedWhenTheRequestWasCancelled(string request)
    {
        var got = new List<Texture2D?>();
        var wait = new PictureRequest((_, texture) => got.Add(texture));
        if (request == "cancelled") wait.Cancel();
        // As the texture loader answers: a new texture, now the caller's or nobody's.
        var texture = new Texture2D(2, 2);
        wait.Deliver("medium_2_a", texture);
        // Gives a callback or a destroy that waits for the next frame its chance before the
        // checks.
        Host.RunFrames(1);

        Assert.Equal(request == "cancelled" ? [] : [texture], got);
        Assert.Equal(request == "cancelled", texture.IsDestroyed);
        // Done holds after a cancel too, so code that waits on the request does not hang.
        Assert.True(wait.IsDone);
    }

    /// <summary>
    /// The ids hold a space and a '#', which must survive both the request address and the cache
    /// file name.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GetTextureByMediaId_LoadsTheChosenAttachmentAsATexture(bool jpeg)
    {
        Screen.Width = 1000;
        var id = jpeg ? "medium_2_photo x" : "medium_2_drawing#1";
        Gallery.Document(GalleryPeer.MediaDocument(id, "Picture", jpeg ? "image/jpeg" : "image/png", (12, 8), (40, 30)));
        Gallery.Picture(id, 12, 8, jpeg).Picture(id, 40, 30, jpeg);

        var got = new List<(string Id, Texture2D? Texture)>();
        _provider.GetTextureByMediaId(id, isThumb: true, (media, texture) => got.Add((media, texture)));
        Until(() => got.Count == 1, "texture");

        var (media, texture) = got[0];
        Assert.Equal(id, media);
        Assert.Equal((12, 8), (texture!.Width, texture.Height));
        // The ramp's top-right corner: red full, green none (rows are stored bottom-up).
        var corner = texture.Pixels[(texture.Height - 1) * texture.Width + texture.Width - 1];
        // For the 12 by 8 picture the index is 7 * 12 + 11 = 95, the last of 96 pixels. JPEG is
        // lossy, hence ranges instead of exact values.
        Assert.InRange(corner.R, 230, 255);
        Assert.InRange(corner.G, 0, 25);
        Assert.Equal(0, Gallery.Count(GalleryPeer.AttachmentPath(id, "40x30")));
    }

    [Fact]
    public void GetTextureByMediaId_AFileThatIsNoPicture_CallsBackWithoutTexture()
    {
        Gallery.Document(GalleryPeer.MediaDocument("medium_2_broken", "Broken", "image/png", (4, 4)));
        Gallery.Serve(GalleryPeer.AttachmentPath("medium_2_broken", "4x4"), () => Reply.Bytes("not a png"u8.ToArray(), "image/png"));

        var got = new List<Texture2D?>();
        _provider.GetTextureByMediaId("medium_2_broken", false, (_, texture) => got.Add(texture));
        Until(() => got.Count == 1, "callback");
        // A failed decode still answers, with null, so the caller is not left waiting.
        Assert.Null(got[0]);
    }

    [Fact]
    public void GetTextureByMediaId_CancelledOnceItsFileIsThere_NeitherReadsNorDecodesThePicture()
    {
        // Both cached, so the file is there as the call returns; a decode of it would log it as no picture.
        Cache(DocumentFile("medium_2_kept"), GalleryPeer.MediaDocument("medium_2_kept", "Kept", "image/png", (4, 4)).ToJsonString());
        Cache(AttachmentFile("medium_2_kept_4x4.png"), "not a png, and a read of it would say so");
        Screen.Width = 4;
        var got = new List<Texture2D?>();
        var request = _provider.GetTextureByMediaId("medium_2_kept", false, (_, texture) => got.Add(texture));
        request.Cancel();
        Host.RunFrames(5);
        // A request after it, read once the cancelled one would have been.
        var after = new List<Texture2D?>();
        _provider.GetTextureByMediaId("medium_2_kept", false, (_, texture) => after.Add(texture));
        Until(() => after.Count == 1, "the request after it");

        Assert.Empty(got);
        // The one entry comes from the second request. Had the cancelled one been decoded as well,
        // there would be two.
        Assert.Equal(1, Host.Log.Count("not a picture"));
    }

    [Fact]
    public void GetTextureByMediaId_DocumentThatDoesNotParse_NeverCallsBack()
    {
        Gallery.Garble(GalleryPeer.DocumentPath("medium_2_junk"), "{\"_id\":\"medium_2_junk\"}");
        bool called = false;
        _provider.GetTextureByMediaId("medium_2_junk", false, (_, _) => called = true);
        // A null alone would also hold before the document has been read. The key being present
        // beside it tells that the read is over and failed.
        Until(() => _provider.mediaData("medium_2_junk") is null && GalleryProvider.Instance.media.ContainsKey("medium_2_junk"), "document read");
        Host.RunFrames(10);
        Assert.False(called);
        // The wait above asks for the document again too, so a single request shows that a failed
        // read is remembered and not repeated.
        Assert.Single(Gallery.Requests);
    }

    [Fact]
    public void MediaListByObjectTag_KnownTagGivesItsFolderAndAnUnknownOneAnEmptyList()
    {
        Gallery.Tags(("hands", "folder_2_hands")).Folder("hands", "medium_2_a", "medium_2_b");
        var lists = new List<List<string>>();
        _provider.MediaListByObjectTag("hands", lists.Add);
        _provider.MediaListByObjectTag("feet", lists.Add);
        Until(() => lists.Count == 2, "both lists");

        // The unknown tag has no folder to fetch, so its empty list arrives first although it was
        // asked for second.
        Assert.Equal([[], ["medium_2_a", "medium_2_b"]], lists);
        Assert.Equal(["medium_2_a", "medium_2_b"], _provider.MediaListByObjectTag("hands"));
        Assert.Empty(_provider.MediaListByObjectTag("feet"));
    }
}
