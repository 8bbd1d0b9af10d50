/*
 * Drives a live NewsFeedView through its opening, its slides between list and detail and its
 * closing, with news and pictures served by the loopback gallery. Panel builds the view hidden,
 * and Opened then runs it until the opening has ended. Waiting goes through the shared _run, since
 * the view moves on only as frames run. Shift tells which page is in place: 0 for the list, 1 for
 * the detail.
 */
using System.Numerics;
using Kelm.Interface.NewsFeed;
using Platform.Engine;
using TestKit;

namespace Kelm.Interface.Tests.NewsFeed;

public sealed class NewsFeedViewTests : IDisposable
{
    readonly ScreenRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Pictures are scripted and the provider is started before the view is made, so the items are
    /// loaded by the time it opens. Items are served an hour apart with the last id newest, and the
    /// list shows the newest first: for "a", "b" row 0 is "b".
    /// </summary>
    NewsFeedView Panel(params string[] ids)
    {
        foreach (var id in ids) _run.Gallery.Picture("medium_2_" + id, 240, 180, jpeg: true);
        _run.Start(ids);
        var panel = ScreenRun.Live<NewsFeedView>(ViewTemplates.NewsFeedView);
        panel.SceneObject.SetActive(false);
        return panel;
    }

    void Opened(NewsFeedView panel)
    {
        panel.Open();
        _run.Until(() => panel.State == Kelm.Interface.Panel.PanelState.Opened, "panel opened");
    }

    /// <summary>
    /// Counts by the smaller of the two sizes each item offers, so a request for the 480 × 360
    /// picture does not count.
    /// </summary>
    int Thumbnails() => _run.Gallery.Requests.Count(r => r.Path.EndsWith("/240x180", StringComparison.Ordinal));

    [Fact]
    public void AnIdToOpen_WaitsForTheOpening_AndAnIdFromOutsideThatIsNoIdIsRefused()
    {
        var panel = Panel("a", "b");
        panel.ItemIdToOpen = "../_all_docs?attachments=true";
        Assert.Null(panel.ItemIdToOpen);
        panel.ItemIdToOpen = "a";
        // The view is still hidden, so the accepted id must stay pending over these frames.
        _run.Frames(5);
        Assert.Null(panel.LastOpenedId);

        Opened(panel);
        _run.Until(() => panel.Shift == 1f, "detail in place");
        _run.Frames(2);
        // Opening the item uses the pending id up, and the list is switched off once the detail
        // covers it.
        Assert.Equal(("a", null, false), (panel.LastOpenedId, panel.ItemIdToOpen, panel.list!.SceneObject.ActiveSelf));
        Assert.Contains(_run.Log.Lines(LogLevel.Error), l => l.Contains("not an item id [../_all_docs", StringComparison.Ordinal));
        Assert.DoesNotContain(_run.Gallery.Requests, r => r.Path.Contains("_all_docs", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows sit on both sides of the limits: 128 against 129 units, and none at all. "é" is a
    /// letter, yet it is refused because it lies outside ASCII.
    /// </summary>
    [Theory]
    [InlineData("a", 1, true)]
    [InlineData("a", 128, true)]
    [InlineData("a", 129, false)]
    [InlineData("a", 0, false)]
    [InlineData("Z9-_", 32, true)]
    [InlineData("a.", 1, false)]
    [InlineData("é", 1, false)]
    public void A_short_id_is_up_to_128_letters_digits_dashes_and_underscores(string unit, int repeat, bool valid) =>
        Assert.Equal(valid, NewsFeedView.IsValidShortId(string.Concat(Enumerable.Repeat(unit, repeat))));

    [Fact]
    public void AnIdNotInTheFeed_IsLoggedAndFetchedOnce_AndKeepsWaiting()
    {
        var panel = Panel("a");
        Opened(panel);
        panel.ItemIdToOpen = "zz9";
        var single = GalleryPeer.SinglePath("medium_2_zz9");
        _run.Until(() => _run.Gallery.Count(single) == 1, "single fetch");
        // Further frames give a lookup that repeats every frame the time to show up as a second
        // request.
        _run.Frames(60);

        Assert.Equal(1, _run.Gallery.Count(single));
        Assert.Contains("NewsFeedView: Item not found [zz9]", _run.Log.Lines(LogLevel.Error));
        Assert.Equal(("zz9", 0f), (panel.ItemIdToOpen, panel.Shift));
    }

    [Fact]
    public void BackSlidesToTheList_ThenCloses_AndTapsDuringASlideDoNothing()
    {
        var panel = Panel("a", "b");
        Opened(panel);
        var list = panel.list!;
        ((ListItem)list.GetItem(0, 0)!).OnClick(Vector2.Zero);
        ((ListItem)list.GetItem(0, 1)!).OnClick(Vector2.Zero);
        // The first tap starts the slide to "b" in row 0, so the second, on "a", falls within that
        // slide and neither opens "a" nor marks it read.
        Assert.Equal("b", panel.LastOpenedId);
        Assert.Equal(["medium_2_b"], NewsRun.ReadFile.Where(r => r == "medium_2_b" || r == "medium_2_a"));
        _run.Until(() => panel.Shift == 1f, "detail in place");

        panel.OnBackButtonPressed();
        _run.Until(() => panel.Shift == 0f && !panel.detail!.SceneObject.ActiveSelf, "list in place");
        Assert.Equal(Kelm.Interface.Panel.PanelState.Opened, panel.State);
        panel.OnBackButtonPressed();
        _run.Until(() => panel.State == Kelm.Interface.Panel.PanelState.Closed, "closed");
    }

    [Fact]
    public void BothBars_CarryTheTitle_AndTheirBackButtonsLeaveThePageShown()
    {
        var panel = Panel("a");
        Opened(panel);
        var name = Localization.Localize("NewsFeed", "newsfeed") ?? "NewsFeed";
        Assert.Equal((name, name), (panel.title!.Text, panel.detailTitle!.Text));
        Assert.False(panel.detailBar!.SceneObject.ActiveSelf);

        ((ListItem)panel.list!.GetItem(0, 0)!).OnClick(Vector2.Zero);
        _run.Until(() => panel.Shift == 1f, "detail in place");
        panel.detailBar.GetChildRecursively<Button>("BackButton")!.OnClick(Vector2.Zero);
        _run.Until(() => panel.Shift == 0f && !panel.detailBar.SceneObject.ActiveSelf, "list in place");
        panel.bar!.GetChildRecursively<Button>("BackButton")!.OnClick(Vector2.Zero);
        _run.Until(() => panel.State == Kelm.Interface.Panel.PanelState.Closed, "closed");
    }

    [Fact]
    public void Thumbnails_WaitUntilThePanelHasOpened_AndClosingFreesThem()
    {
        var panel = Panel("a", "b");
        panel.Open();
        _run.Frames(5);
        Assert.Equal((Kelm.Interface.Panel.PanelState.Opening, 0), (panel.State, Thumbnails()));

        _run.Until(() => panel.State == Kelm.Interface.Panel.PanelState.Opened, "opened");
        var thumb = (NewsFeedPicture)((ListItem)panel.list!.GetItem(0, 0)!).Left!;
        _run.Until(() => thumb.ShownTexture is not null, "thumbnail shown");
        // Held before closing, because the destroyed state is read from this very object
        // afterwards.
        var texture = thumb.ShownTexture!;

        panel.Close();
        _run.Until(() => panel.State == Kelm.Interface.Panel.PanelState.Closed, "closed");
        _run.Frames(1);
        Assert.True(texture.IsDestroyed);
    }
}
