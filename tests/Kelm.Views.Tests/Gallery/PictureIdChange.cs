using Kelm.Service.Gallery;

namespace Kelm.Interface.Tests.Gallery;

/// <summary>What every picture kind owes the gallery when its id changes while the first id's answer is held.</summary>
static class PictureIdChange
{
    /// <summary>The two ids the tests serve, each with its document and two sizes of picture.</summary>
    public static readonly string[] Ids = ["medium_2_a", "medium_2_b"];

    /// <summary>
    /// Waiting on the document or on the attachment (<paramref name="waitingOn"/>), the old id's wait leaves the gallery
    /// as the id changes, and the new id's picture is shown once the gallery answers.
    /// </summary>
    public static void TakesTheOldIdsWaitOut(ScreenRun run, string waitingOn, Action<string> setId, Func<string?> id, Func<bool> shown)
    {
        var gallery = GalleryProvider.Instance;
        // Documents in memory: the wait is on the picture itself.
        if (waitingOn == "attachment")
            foreach (var each in Ids)
            {
                MediaItem? known = null;
                gallery.RequestMediaData(each, m => known = m, null);
                run.Until(() => known is not null, "document " + each);
            }
        bool Waits(string which) => waitingOn == "document"
            ? gallery.mediaDataDownloaded.ContainsKey(which)
            : gallery.mediaAttachmentDownloaded.Keys.Any(k => k.Contains(which, StringComparison.Ordinal));
        run.Gallery.Hold();
        setId(Ids[0]);
        run.Until(() => Waits(Ids[0]), "the first id waits");

        setId(Ids[1]);
        Assert.Equal((false, true), (Waits(Ids[0]), Waits(Ids[1])));
        run.Gallery.Release();
        run.Until(shown, "the second id shown");
        Assert.Equal(Ids[1], id());
    }
}
