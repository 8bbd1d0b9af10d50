/*
 * Drives a whole NewMenuView: opening pages, sliding between them, going back, closing, and
 * showing a page with its own navigation bar. Pages form a stack with the root list MENU at the
 * bottom, and a page that is left stays under the view, inactive, to be reused. A slide lasts
 * several frames, so tests step the rig's frames to finish it before checking the settled state.
 * Platform plugin recorders show what reached the native web view and edit field.
 */
using Kelm.Interface.Menu;
using Platform.Engine;

namespace Kelm.Interface.Tests.Menu;

public sealed class MenuViewTests : IDisposable
{
    readonly MenuRig _rig = new("menu.json", "FAQ", "apps", "html.txt", "HTML", "build-settings.json", "versions.json", "styles.json");

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Pages lists the top page first, so it is reversed to read from the root to the current page.
    /// </summary>
    string[] Stack(NewMenuView view) => view.Pages.Reverse().Select(p => p.SceneObject.Name).ToArray();

    [Fact]
    public void A_tapped_row_slides_its_page_in_and_back_slides_out_then_closes_the_menu_on_the_root_page()
    {
        var view = _rig.OpenMenu();
        var root = view.CurrentTab!;
        Assert.Equal(new[] { "MENU" }, Stack(view));
        Assert.DoesNotContain(_rig.Log.Entries, e => e.Level >= LogLevel.Error);

        _rig.Tap(_rig.Row("MENU_ABOUT").Control!);
        Assert.Contains("PerformAction OpenList ABOUT", _rig.Controller.Calls);
        Assert.True(view.IsListAnimating);
        // Half-way the two pages stand side by side, the new one coming in from the right.
        float w = view.Width;
        // Looked up among the view's children because the incoming page does not join the stack
        // until its slide ends.
        var aboutPage = view.GetComponentsInChildrenPages().Single(p => p.SceneObject.Name == "ABOUT");
        Assert.True(aboutPage.SceneObject.ActiveSelf && root.SceneObject.ActiveSelf);
        Assert.InRange(aboutPage.BorderMin.X, 0f, w);
        // The pages stay exactly one width apart: with the new page at x, the old one is at x - w,
        // so no gap or overlap shows.
        Assert.Equal(aboutPage.BorderMin.X - w, root.BorderMin.X, 2);
        // Back during a slide does nothing.
        view.OnBackButton();
        Assert.Equal(new[] { "MENU" }, Stack(view));

        _rig.Frames(20);
        Assert.False(view.IsListAnimating);
        Assert.Equal(new[] { "MENU", "ABOUT" }, Stack(view));
        // The covered page is switched off once the slide is over, so only the top page stays
        // active.
        Assert.False(root.SceneObject.ActiveSelf);
        Assert.Equal(0f, aboutPage.BorderMin.X);

        view.OnBackButton();
        // Both pages must be active as soon as back is pressed, since both are visible while the
        // upper one slides away.
        Assert.True(root.SceneObject.ActiveSelf && aboutPage.SceneObject.ActiveSelf);
        _rig.Frames(20);
        Assert.Equal(new[] { "MENU" }, Stack(view));
        Assert.False(aboutPage.SceneObject.ActiveSelf);
        Assert.Equal(0f, root.BorderMin.X);

        // With only the root left there is nothing to go back to, so the same button closes the
        // menu.
        view.OnBackButton();
        _rig.Frames(20);
        Assert.True(view.IsClosed);
    }

    [Theory]
    [InlineData("ABOUT", 4)]
    [InlineData("PRIVACY", 1)]
    [InlineData("HELP_FAQ", 8)]
    [InlineData("HOWTO_BASICS", 3)]
    [InlineData("HOWTO_CARVING", 2)]
    [InlineData("menuGlossary", 5)]
    public void Every_page_of_the_shipped_menu_builds_its_rows_without_errors(string list, int rows)
    {
        var view = _rig.OpenMenu();
        Assert.Equal(18, _rig.CurrentList.Description!.Sections.Sum(s => s.ItemsCount));
        // Passing true as the third argument shows the page at once, so its rows can be counted
        // without stepping frames; false makes it slide.
        view.OpenItem(list, null, true, true, null);
        Assert.Equal(rows, _rig.CurrentList.Description!.Sections.Sum(s => s.ItemsCount));
        _rig.Frames(2);
        Assert.DoesNotContain(_rig.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_menu_given_a_description_read_by_the_app_opens_its_lists_from_it()
    {
        _rig.WriteStreaming("other.json", """{ "MENU": [ { "name": "", "items": [ { "type": "text", "name": "Only", "text": "x" } ] } ], "NEXT": [] }""");
        var view = _rig.OpenMenu(description: new JsonMenuDescription(_rig.Streaming("other.json")));
        Assert.Equal("Only", _rig.CurrentList.GetItem(0, 0).Name);
        // NEXT is an empty list yet still a known one, so its page opens; only a name absent from
        // the description is refused.
        view.OpenItem("NEXT", null, true, true, null);
        Assert.Equal(new[] { "MENU", "NEXT" }, Stack(view));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("""{ "MENU": [""")]
    [InlineData("""[ { "MENU": [] } ]""")]
    [InlineData("""{ "ABOUT": [] }""")]
    public void A_menu_without_a_readable_root_list_shows_an_empty_root_page_whose_back_button_closes_it(string? text)
    {
        // OpenMenu writes menu.json only when given text, so the deleted file stays missing for
        // the null case.
        if (text is null) File.Delete(_rig.Streaming("menu.json"));
        var view = _rig.OpenMenu(text);
        Assert.Equal(new[] { "MENU" }, Stack(view));
        Assert.Equal(0, _rig.CurrentList.SectionCount());
        Assert.Contains("NewMenuView: the menu has no list 'MENU'", _rig.Log.Lines(LogLevel.Error));
        var back = view.CurrentTab!.BackButton!;
        // Even a root page without rows needs a working back button, or the user could not leave
        // the menu.
        Assert.True(back.SceneObject.ActiveInHierarchy);

        _rig.Tap(back);
        _rig.Frames(20);
        Assert.True(view.IsClosed);
    }

    [Fact]
    public void Reopening_a_page_reuses_its_rows_and_opens_them_again()
    {
        var view = _rig.OpenMenu();
        view.OpenItem("ABOUT", null, true, true, null);
        view.OpenItem("PRIVACY", null, true, true, null);
        var web = (WebItem)_rig.Row("Web");
        // Taken before leaving the page, to prove that the same control objects come back rather
        // than equal new ones.
        var controls = _rig.CurrentList.Description!.Sections.SelectMany(s => s.Items).Select(i => i.Control).ToArray();
        int loads = Platform.Device.Android.WebViewPlugin.Recorder.CallsTo("LoadURL").Count;
        view.OnBackButton();
        _rig.Frames(20);
        view.OpenItem("PRIVACY", null, true, true, null);
        _rig.Frames(2);

        Assert.Equal(controls, _rig.CurrentList.Description!.Sections.SelectMany(s => s.Items).Select(i => i.Control));
        // Reused rows are still opened again: the web row loads its page exactly once more on
        // return.
        Assert.Equal(loads + 1, Platform.Device.Android.WebViewPlugin.Recorder.CallsTo("LoadURL").Count);
        Assert.Equal(web.View!.LocalHtmlUrl() + "/privacy.html", web.View!.LoadedUrl);
        Assert.Single(view.GetComponentsInChildrenPages(), p => p.SceneObject.Name == "PRIVACY");
    }

    [Theory]
    [InlineData("reopened from its close")]
    [InlineData("closed from its open")]
    public void A_menu_turned_round_by_a_listener_leaves_its_pages_rows_as_the_last_word_says(string turn)
    {
        var view = _rig.OpenMenu();
        view.OpenItem("ABOUT", null, true, true, null);
        view.OpenItem("PRIVACY", null, true, true, null);
        _rig.Frames(20);
        var web = (WebItem)_rig.Row("Web");
        var plugin = Platform.Device.Android.WebViewPlugin.Instances.Single(p => p.Id == web.View!.WebViewId);
        // The listener acts only on its first call; otherwise each close would reopen the menu, or
        // each open would close it, and it would never settle.
        bool reopen = turn == "reopened from its close", once = true;
        if (reopen)
        {
            // Reopens from inside the close notification, so the rows must not be left closed by
            // whatever part of the close is still to run.
            view.OnDidClose += p => { if (once) { once = false; p.Open(); } };
            view.Close();
        }
        else
        {
            view.Close();
            _rig.Frames(20);
            // Subscribed only after the first close has finished, so the listener meets the second
            // opening and turns it into a close.
            view.OnWillOpen += p => { if (once) { once = false; p.Close(); } };
            view.Open();
        }
        _rig.Frames(60);
        Assert.Equal(reopen, view.IsOpened);
        // The native web view must agree with the menu's final state; if the interrupted operation
        // had the last word, it would stay visible over a closed menu or hidden in an open one.
        Assert.Equal(reopen, plugin.Visible);
    }

    [Fact]
    public void Opening_the_top_page_a_deeper_page_an_unknown_list_or_during_a_slide_keeps_the_stack_sound()
    {
        var view = _rig.OpenMenu();
        view.OpenItem("ABOUT", null, true, true, null);
        // Opening the page already on top neither stacks it twice nor hides it.
        view.OpenItem("ABOUT", null, true, true, null);
        Assert.Equal(new[] { "MENU", "ABOUT" }, Stack(view));
        Assert.True(view.CurrentTab!.SceneObject.ActiveSelf);

        view.OpenItem("NO_SUCH_LIST", null, false, true, null);
        Assert.Contains("NewMenuView: the menu has no list 'NO_SUCH_LIST'", _rig.Log.Lines(LogLevel.Error));
        Assert.Equal(new[] { "MENU", "ABOUT" }, Stack(view));
        // A refused list must not start a slide, since a slide in progress blocks the back button.
        Assert.False(view.IsListAnimating);

        view.OpenItem("PRIVACY", null, false, true, null);
        _rig.Frames(3);
        // Opening during a slide completes the running one first: PRIVACY joins the stack at once,
        // and HELP_FAQ follows when its own slide ends.
        view.OpenItem("HELP_FAQ", null, false, true, null);
        Assert.Equal(new[] { "MENU", "ABOUT", "PRIVACY" }, Stack(view));
        _rig.Frames(20);
        Assert.Equal(new[] { "MENU", "ABOUT", "PRIVACY", "HELP_FAQ" }, Stack(view));
        Assert.Equal(new[] { "HELP_FAQ" }, view.GetComponentsInChildrenPages().Where(p => p.SceneObject.ActiveSelf).Select(p => p.SceneObject.Name));

        // ABOUT is already deeper in the stack, so the pages above it are removed instead of a
        // second ABOUT being added.
        view.OpenItem("ABOUT", null, true, true, null);
        Assert.Equal(new[] { "MENU", "ABOUT" }, Stack(view));
        Assert.Equal(new[] { "ABOUT" }, view.GetComponentsInChildrenPages().Where(p => p.SceneObject.ActiveSelf).Select(p => p.SceneObject.Name));
        Assert.Equal(0f, view.CurrentTab!.BorderMin.X);
    }

    /// <summary>
    /// The node is inactive while the component is added and parented, so it first becomes active
    /// with its final parent in place.
    /// </summary>
    static T Part<T>(Transform parent, string name) where T : Control, new()
    {
        var node = new SceneObject(name);
        node.SetActive(false);
        var c = node.AddComponent<T>();
        node.Transform.SetParent(parent, false);
        node.SetActive(true);
        return c;
    }

    [Fact]
    public void A_page_with_its_own_bar_shows_its_search_field_while_open_and_the_bar_takes_its_room()
    {
        var view = _rig.OpenMenu();
        var bar = new SceneObject("Bar").AddComponent<NavigationBar>();
        bar.DesignSize = new System.Numerics.Vector2(0, 60);
        var zone = Part<Control>(bar.Transform, "SafeZone");
        var search = Part<Control>(bar.Transform, "SearchBar");
        var field = Part<EditText>(search.Transform, "EditField");
        var title = Part<SpriteText>(bar.Transform, "Title");
        Part<Button>(bar.Transform, "BackButton");
        var plugin = Platform.Device.Android.EditTextPlugin.Recorder;

        // The bar's parts are found by node name, so the names given above must match; the second
        // argument becomes the title text.
        view.OpenItem("ABOUT", "MENU_ABOUT", true, false, bar);
        var page = view.CurrentTab!;
        Assert.Same(field, page.EditField);
        // The content starts 60 points down, the height given to the bar, so the rows are not
        // covered by it.
        Assert.Equal(60f, page.Content!.BorderMax.Y);
        // The bar's other children are moved into the safe zone in their original order.
        Assert.Equal(new[] { "SearchBar", "Title", "BackButton" }, zone.Transform.Children.Select(c => c.Name));
        Assert.Equal("MENU_ABOUT", title.Text);
        Assert.Equal(new object?[] { true }, plugin.CallsTo("SetVisibility").Last().Args);
        Assert.Equal(new object?[] { "" }, plugin.CallsTo("SetText").Last().Args);
        Assert.Equal(new object?[] { 0 }, plugin.CallsTo("SetReturnKeyType").Last().Args);

        page.BackButton!.OnClick(default);
        // The native field is hidden as soon as back is clicked, before any frame runs, so it does
        // not linger over the sliding page.
        Assert.Equal(new object?[] { false }, plugin.CallsTo("SetVisibility").Last().Args);
        _rig.Frames(20);
        Assert.Equal(new[] { "MENU" }, Stack(view));
    }
}

/// <summary>
/// Finds pages by hierarchy instead of by stack, including inactive ones, so tests can see a page
/// that is sliding in or has been left.
/// </summary>
static class PageLookup
{
    public static NewMenuTab[] GetComponentsInChildrenPages(this NewMenuView view) =>
        view.SceneObject.GetComponentsInChildren<NewMenuTab>(includeInactive: true);
}
