/*
 * Covers the menu rows made of text, links and web pages. Text and link rows are built by hand,
 * with Init and then Update against a list of fixed width, so that wrapping and height can be
 * worked out. Web rows go through a whole menu made from a small JSON document, and the recorder
 * of the WebViewPlugin shows which addresses they load. The web tests follow an address from the
 * menu document or the controller, through the check of local paths or the controller's answer, to
 * a load, a refusal or a reload.
 */
using Kelm.Interface.Menu;
using Platform.Device.Android;
using Platform.Engine;

namespace Kelm.Interface.Tests.Menu;

public sealed class TextRowTests : IDisposable
{
    readonly MenuRig _rig = new("build-settings.json", "versions.json", "styles.json", "html.txt", "HTML");

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Builds a link row and brings it to the state of a shown one. Init comes first because it
    /// makes the control under the list; Update then fills it in. The address is the same for all
    /// rows made here, and the parts may be null.
    /// </summary>
    LinkItem Link(string? before, string? link, string? after, Control list)
    {
        var row = new LinkItem("Credits", before, link, after, "https://example.invalid/credits", null);
        row.Init(_rig.Controller, MenuBuilder.Instance, list.Transform);
        row.Update(_rig.Controller, list.Transform);
        return row;
    }

    /// <summary>
    /// The blank belongs to the joint, not to the part: with "B", "" and "A" the result is "B A"
    /// with one blank, and an empty part at either end leaves none behind. An empty link leaves no
    /// colour tags either.
    /// </summary>
    [Theory]
    [InlineData("B", "L", "", "B <color=#408cd6>L</color>")]
    [InlineData("", "L", "", "<color=#408cd6>L</color>")]
    [InlineData("", "L", "A", "<color=#408cd6>L</color> A")]
    [InlineData("B", "L", "A", "B <color=#408cd6>L</color> A")]
    [InlineData("B", "", "A", "B A")]
    public void Link_text_joins_its_parts_with_single_blanks_and_colours_the_link(string before, string link, string after, string text) =>
        Assert.Equal(text, Link(before, link, after, MenuRig.ListOfWidth(400)).BuildText());

    [Fact]
    public void Credits_line_starts_with_the_version_and_names_the_app()
    {
        // The tag is static state that decides where the label keys are looked up, so it is set
        // before a row builds its text.
        MenuUtils.LocalizationTag = "menu";
        var row = Link("HELP_CREDITS_KELM_LABEL1", "HELP_CREDITS_LINK", "HELP_CREDITS_AFTER", MenuRig.ListOfWidth(400));
        Assert.Equal("Version 1.0.0 0000000\nMade by <color=#408cd6>Kelmsoft</color> with love for Marbloom players.", row.BuildText());
        Assert.StartsWith("Questions or ideas? <color=#", Link("HELP_FEEDBACK_BEFORE", "HELP_CREDITS_LINK", null, MenuRig.ListOfWidth(400)).BuildText(), StringComparison.Ordinal);
    }

    [Fact]
    public void Text_and_link_rows_wrap_to_the_list_and_are_20_points_taller_than_their_text_and_a_link_tap_asks_to_open_it()
    {
        MenuUtils.LocalizationTag = "menu";
        var list = MenuRig.ListOfWidth(400);
        var text = new TextItem("License", "ABOUT_LICENSE_TEXT");
        text.Init(_rig.Controller, MenuBuilder.Instance, list.Transform);
        text.Update(_rig.Controller, list.Transform);
        var link = Link("HELP_FEEDBACK_BEFORE", "HELP_FEEDBACK_LINK", null, list);
        // The two labels are fetched differently because the link's text may sit deeper in its
        // control than a direct child.
        foreach (var (row, label) in new (IMenuItem, SpriteText)[]
                 { (text, text.Control!.GetChild<SpriteText>("Text")!), (link, link.Control!.GetChildRecursively<SpriteText>("Text")!) })
        {
            float narrow = row.Space;
            Assert.Equal(label.DesignSize.Y + 20f, narrow);
            // The wrap width is the list's 400 points less the label's left border counted on both
            // sides, so the text stays centred in the list.
            Assert.Equal(400f - 2f * label.BorderMin.X, label._expectedWidth);
        }
        Assert.True(text.Control!.GetChild<SpriteText>("Text")!.RealTextHeight > 15f, "the licence wraps to more than one line at 400 points");

        link.Control!.SceneObject.SetActive(true);
        ((Button)link.Control).OnClick(default);
        Assert.Equal(new[] { "PerformAction OpenUrl https://example.invalid/credits" }, _rig.Controller.Calls);
    }

    /// <summary>
    /// The first three kinds give up their height when hidden; the how-to row keeps it, so the
    /// expected height depends on the kind.
    /// </summary>
    [Theory]
    [InlineData("text", true)]
    [InlineData("link", true)]
    [InlineData("faq", true)]
    [InlineData("howto", false)]
    public void A_hidden_text_block_row_takes_no_room_and_shows_again_at_its_text_height(string kind, bool hides)
    {
        var list = MenuRig.ListOfWidth(400);
        TextBlockMenuItem row = kind switch
        {
            "text" => new TextItem("T", "ABOUT_LICENSE_TEXT"),
            "link" => new LinkItem("L", "B", "L", "A", null, null),
            "faq" => new FAQItem("q1", "Question?", "Answer.", 0),
            _ => new HowToItem("H", "Title", "Text"),
        };
        row.Init(_rig.Controller, MenuBuilder.Instance, list.Transform);
        // The height is read after Init alone, without an Update, so it must already be right at
        // that point.
        float shown = row.Space;
        Assert.True(shown > 20f);
        row.IsVisible = false;
        Assert.Equal(hides ? 0f : shown, row.Space);
        row.IsVisible = true;
        Assert.Equal(shown, row.Space);
    }

    /// <summary>
    /// The extra text is pasted straight after the name, so it has to be empty or begin with a
    /// comma. The row is found as "Web", its type, while its string in the controller is keyed by
    /// its name, "Page".
    /// </summary>
    static string WebMenu(string extra) => """{ "MENU": [ { "name": "", "items": [ { "type": "web", "name": "Page" """ + extra + """ } ] } ] }""";

    /// <summary>
    /// Matches by id, and Single makes the test fail if the row has no plugin or shares its id with
    /// another.
    /// </summary>
    WebViewPlugin Plugin(WebItem row) => WebViewPlugin.Instances.Single(p => p.Id == row.View!.WebViewId);

    /// <summary>
    /// Plays the web view asking whether it may go to an address. It blocks the test thread until
    /// the answer comes and fails after the time budget instead of hanging.
    /// </summary>
    static bool Ask(WebViewPlugin plugin, string url)
    {
        var answer = plugin.Navigate(url);
        Assert.True(answer.Wait(TestKit.HeadlessHost.IoBudget));
        return answer.Result;
    }

    /// <summary>
    /// Lists the addresses in call order, refused ones included, because the recorder notes the
    /// load request and not its outcome.
    /// </summary>
    string[] Loads() => WebViewPlugin.Recorder.CallsTo("LoadURL").Select(c => (string)c.Args[0]!).ToArray();

    [Fact]
    public void A_local_web_row_loads_its_page_from_the_copied_folder()
    {
        _rig.OpenMenu(WebMenu(""", "url": "privacy.html", "local": true"""));
        var row = (WebItem)_rig.Row("Web");
        var url = row.View!.LocalHtmlUrl() + "/privacy.html";
        Assert.Equal(new[] { url }, Loads());
        // The address is turned back into a file path to show that the page was really copied, not
        // just named.
        Assert.True(File.Exists(new Uri(url).LocalPath));
        Assert.True(Plugin(row).Visible);
        Assert.Equal(_rig.CurrentList.get_size(true).Y, row.Space);

        _rig.Controller.Hidden.Add("Web");
        // Called for its effect, not its result: asking for the row's height is what makes it
        // notice that it is hidden, and the web view goes with it without a frame being run.
        _rig.CurrentList.GetItemSpace(0, 0);
        Assert.False(Plugin(row).Visible);
    }

    /// <summary>
    /// The refused addresses climb out once percent signs are decoded
    /// ("css/%2e%2e/%2e%2e/%2e%2e/x.html" is one folder down and three up), or start at the root or
    /// with a scheme. The backslash case is escaped twice, for C# and for JSON, so the row sees
    /// "..\x.html".
    /// </summary>
    [Theory]
    [InlineData("privacy.html", true)]
    [InlineData("%2e%2e/%2e%2e/x.html", false)]
    [InlineData("%2E%2E/x.html", false)]
    [InlineData("css/%2e%2e/%2e%2e/%2e%2e/x.html", false)]
    [InlineData("%2E%2E%2F%2E%2E%2Fx.html", false)]
    [InlineData("css%2F%2e%2e%2F%2e%2e%2Fx.html", false)]
    // Decoded once it names a folder "%2e%2e" inside.
    [InlineData("%252e%252e/x.html", true)]
    [InlineData("..\\\\x.html", false)]
    [InlineData("/etc/x.html", false)]
    [InlineData("file:///etc/x.html", false)]
    public void A_local_web_row_loads_only_pages_whose_address_stays_inside_the_copied_folder(string page, bool loads)
    {
        _rig.OpenMenu(WebMenu(", \"url\": \"" + page + "\", \"local\": true"));
        Assert.Equal(loads ? 1 : 0, Loads().Length);
        // A refusal is logged exactly once, so a bad address neither passes silently nor repeats
        // its message.
        Assert.Equal(loads ? 0 : 1, _rig.Log.Count("WebMenuItem: Can't parse url"));
    }

    [Fact]
    public void A_requested_web_row_asks_for_its_address_and_reloads_it_on_the_next_frame_after_a_refused_navigation()
    {
        _rig.Controller.Strings["Page"] = "https://example.invalid/start";
        _rig.Controller.Allow("https://example.invalid/");
        // With "request" set, the address comes from the controller's string for the row and the
        // "url" in the document is passed over.
        _rig.OpenMenu(WebMenu(""", "url": "ignored.html", "request": true"""));
        var row = (WebItem)_rig.Row("Web");
        var plugin = Plugin(row);
        // The controller's answer arrives asynchronously, so the test waits until no navigation is
        // pending before it looks at the current address.
        _rig.Host.RunUntilWithIo(() => plugin.PendingNavigations == 0, "start page asked");
        Assert.Equal("https://example.invalid/start", plugin.CurrentUrl);

        Assert.False(Ask(plugin, "https://elsewhere.invalid/ad"));
        // Still a single load at this point: the refusal only marks the page for reloading, and
        // the next frame does it.
        Assert.Equal(new[] { "https://example.invalid/start" }, Loads());
        _rig.Frames(1);
        Assert.Equal(new[] { "https://example.invalid/start", "https://example.invalid/start" }, Loads());
        Assert.Contains("PerformResultAction Page https://elsewhere.invalid/ad", _rig.Controller.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_web_row_whose_own_page_is_refused_or_whose_check_fails_loads_nothing_and_does_not_loop(bool throws)
    {
        _rig.Controller.Strings["Page"] = "https://example.invalid/start";
        // Both ways of not getting a yes are covered: a plain refusal and a check that throws.
        _rig.Controller.ResultAction = _ => throws ? throw new InvalidOperationException("broken") : false;
        _rig.OpenMenu(WebMenu(""", "request": true"""));
        var plugin = Plugin((WebItem)_rig.Row("Web"));
        _rig.Host.RunUntilWithIo(() => plugin.PendingNavigations == 0, "start page asked");
        _rig.Frames(5);

        Assert.Null(plugin.CurrentUrl);
        // The one load is the first attempt. Five frames without a second show that the reload
        // after a refusal does not apply to the row's own start page, which would otherwise be
        // asked for and refused without end.
        Assert.Single(Loads());
        Assert.Equal(throws ? 1 : 0, _rig.Log.Count("MenuItem.OnUrlLoading: can't PerformResultAction: https://example.invalid/start"));
    }
}
