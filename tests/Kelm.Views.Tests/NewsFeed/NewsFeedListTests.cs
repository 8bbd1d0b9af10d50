/*
 * Tests the list of news items: what a row shows, when an item counts as read and what happens to
 * thumbnails outside the visible part. The provider has to be started before List builds the
 * control, because the rows come from its items. Taps are made by calling a row's OnClick; the
 * selected ids collect in _selected, and the read state is checked both on the dots and in the
 * saved file.
 */
using System.Numerics;
using Kelm.Interface.NewsFeed;
using Kelm.Service.NewsFeed;
using Platform.Engine;
using TestKit;

namespace Kelm.Interface.Tests.NewsFeed;

public sealed class NewsFeedListTests : IDisposable
{
    readonly ScreenRun _run = new();
    readonly List<string> _selected = new();

    public void Dispose() => _run.Dispose();

    /// <summary>A list three rows high over the items (newest first).</summary>
    NewsFeedList List()
    {
        var list = ScreenRun.Live<NewsFeedList>(ViewTemplates.NewsFeedList);
        list.Anchor = new[] { Control.anchor.CENTER, Control.anchor.CENTER };
        list.DesignSize = new Vector2(320, 192);
        list.OnSelectItem = item => _selected.Add(item.ShortID);
        _run.Frames(2);
        return list;
    }

    /// <summary>
    /// Works only for rows in or near the visible part; for one scrolled away GetItem gives null,
    /// which surfaces at the caller.
    /// </summary>
    static ListItem Row(NewsFeedList list, int index) => (ListItem)list.GetItem(0, index)!;

    /// <summary>
    /// The dot on the right marks an unread item, so true means not yet read.
    /// </summary>
    static bool Dot(ListItem row) => row.Right!.SceneObject.ActiveSelf;

    [Fact]
    public void Rows_ShowNameDateAndDot_AndTapsMarkReadOnce()
    {
        var provider = _run.Start(["a", "b", "c"], read: "b");
        var list = List();

        Assert.Equal(204, provider.ThumbnailProvider!.targetThumbWidth);
        // The items are started as a, b, c and appear in reverse, newest first, so row 0 is "c".
        Assert.Equal(["News medium_2_c", "News medium_2_b", "News medium_2_a"], Enumerable.Range(0, 3).Select(i => Row(list, i).Text));
        Assert.Equal("May 1, 2026", Row(list, 0).Comment);
        Assert.Equal([true, false, true], Enumerable.Range(0, 3).Select(i => Dot(Row(list, i))));

        Row(list, 0).OnClick(Vector2.Zero);
        // Taken after the first tap has saved the file. The next tap is on "b", which is read
        // already, so an unchanged time shows that nothing was written again.
        var saved = File.GetLastWriteTimeUtc(Path.Combine(AppFolders.TemporaryCache, "NewsFeedReadItems"));
        Row(list, 1).OnClick(Vector2.Zero);
        // From here on the list refuses selection: the tap on row 2 must neither report the item
        // nor clear its dot.
        list.IsItemSelectable = () => false;
        Row(list, 2).OnClick(Vector2.Zero);

        Assert.Equal(["c", "b"], _selected);
        // The file's ids are sorted before comparing, so the order in which they are saved does
        // not matter.
        Assert.Equal(["medium_2_b", "medium_2_c"], NewsRun.ReadFile.Order());
        Assert.Equal(saved, File.GetLastWriteTimeUtc(Path.Combine(AppFolders.TemporaryCache, "NewsFeedReadItems")));
        Assert.Equal([false, false, true], Enumerable.Range(0, 3).Select(i => Dot(Row(list, i))));

        provider.MarkAllAsRead();
        Assert.DoesNotContain(true, Enumerable.Range(0, 3).Select(i => Dot(Row(list, i))));
    }

    [Fact]
    public void RowsScrolledOut_LoseTheirThumbnails_AndAskAgainWhenTheyReturn()
    {
        var ids = new[] { "a", "b", "c", "d", "e", "f" };
        foreach (var id in ids) _run.Gallery.Picture("medium_2_" + id, 240, 180, jpeg: true);
        _run.Start(ids);
        var list = List();
        // Looks the row up anew on each call, because a row that has scrolled out and back may be
        // another control.
        NewsFeedPicture Thumb(int i) => (NewsFeedPicture)Row(list, i).Left!;
        _run.Until(() => Thumb(0).ShownTexture is not null, "first thumbnail");
        // The texture is held from before the scroll; afterwards the row is gone and could not be
        // asked for it.
        var first = Thumb(0).ShownTexture!;

        list.ScrollToItem(0, 5, false);
        _run.Frames(3);
        Assert.Null(list.GetItem(0, 0));
        Assert.True(first.IsDestroyed);

        list.ScrollToItem(0, 0, false);
        _run.Frames(1);
        // One frame after the return the row is there without a picture, which shows that the old
        // texture is not reused and a new request is under way.
        Assert.Null(Thumb(0).ShownTexture);
        _run.Until(() => Thumb(0).ShownTexture is not null, "thumbnail again");
        Assert.Equal(new Vector2(240, 180), Thumb(0).ImageSize);
    }

    [Fact]
    public void AnEmptyFeed_GivesAnEmptyList()
    {
        _run.Start([]);
        var list = List();
        Assert.Empty(list.VisibleItems);
    }
}
