/*
 * Drives web views on a headless host and checks what reaches the plugin: margins, loads,
 * visibility and answers to navigation. NewView makes the component and a frame starts it; after
 * that PluginOf finds its plugin by id, and Ask sends a navigation request the way a page would.
 * Tests of local pages first write html.txt, the list of files to copy, and an HTML folder into
 * the streaming assets, and the copy lands in the HTML folder of the temporary cache. OpenAlert
 * and Close serve the tests of views behind or inside an alert.
 */
using System.Numerics;
using Platform.Device.Android;
using Platform.Device.Native;
using Platform.Engine;
using TestKit;

namespace Kelm.Interface.Tests;

public sealed class WebViewTests : IDisposable
{
    readonly HeadlessHost _host = new(tempFolders: true);

    public WebViewTests()
    {
        // The expected margins are worked out from this size, 1080 by 1920.
        Screen.Width = 1080;
        Screen.Height = 1920;
    }

    public void Dispose() => _host.Dispose();

    static WebView NewView(string name = "web")
    {
        var view = new SceneObject(name).AddComponent<WebView>();
        // At scale 1 a design unit is one pixel, so a DesignSize can be compared with margins
        // directly.
        view.forcedScale = 1f;
        return view;
    }

    /// <summary>
    /// Works only once a frame or Init has created the plugin; Single throws when no instance, or
    /// more than one, has the id.
    /// </summary>
    static WebViewPlugin PluginOf(WebView view) => WebViewPlugin.Instances.Single(p => p.Id == view.WebViewId);

    static bool Ask(WebViewPlugin plugin, string url)
    {
        var answer = plugin.Navigate(url);
        // The calling thread is blocked here, so an answer that needed a frame to run would use up
        // the budget and fail the test instead of hanging it.
        Assert.True(answer.Wait(HeadlessHost.IoBudget));
        return answer.Result;
    }

    void WriteStreaming(string relative, string text)
    {
        var path = Path.Combine(AppFolders.StreamingAssets, relative);
        // The relative path may name a subfolder, such as HTML/css/style.css, and WriteAllText
        // does not create folders.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void Init_runs_once_at_start_and_layout_sends_truncated_margins_only_when_they_change()
    {
        var view = NewView();
        view.DesignSize = new Vector2(200.5f, 100f);
        _host.RunFrames(1);
        // The frame has already started the view, so this is the repeated call that must not
        // register or create anything again.
        view.Init();

        var plugin = Assert.Single(WebViewPlugin.Instances);
        Assert.Equal(view.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture), plugin.Id);
        Assert.True(WebViewPlugin.HasCallback);
        Assert.Equal(1, WebViewPlugin.Registrations);
        Assert.Contains("WebView init " + plugin.Id, _host.Log.Lines(LogLevel.Info));

        view.Layout(null);
        // The same rectangle a second time must stay silent, hence the single SetMargins below.
        view.Layout(null);
        // Centred 200.5 px on 1080: left 439.75 and width 200.5, both truncated.
        var margins = Assert.Single(WebViewPlugin.Recorder.CallsTo("SetMargins"));
        // The order is left, top, right, bottom, with top (1920 - 100) / 2 = 910. Right is what
        // the truncated left and width leave over, 1080 - 439 - 200 = 441, and not 439.75 cut down
        // to 439.
        Assert.Equal(new object?[] { 439, 910, 1080 - 439 - 200, 1920 - 910 - 100 }, margins.Args);
        view.DesignSize = new Vector2(300f, 100f);
        view.Layout(null);
        Assert.Equal(2, WebViewPlugin.Recorder.CallsTo("SetMargins").Count);
        // The full call list also shows that the second Init did not reach the plugin.
        Assert.Equal(new[] { "Init", "SetMargins", "SetMargins" }, WebViewPlugin.Recorder.Calls.Select(c => c.Method));
    }

    [Theory]
    [InlineData(float.PositiveInfinity, 100f)]
    [InlineData(float.NaN, 100f)]
    [InlineData(200f, float.NegativeInfinity)]
    public void A_rectangle_that_is_not_finite_sends_no_margins(float width, float height)
    {
        var view = NewView();
        view.DesignSize = new Vector2(200f, 100f);
        _host.RunFrames(1);
        view.Layout(null);
        // Counted after a good layout, so the test compares against margins really sent. Infinity
        // and NaN have no whole-number value, so a cast would pass on a meaningless margin.
        var before = WebViewPlugin.Recorder.CallsTo("SetMargins").Count;
        view.DesignSize = new Vector2(width, height);
        view.Layout(null);
        Assert.Equal(before, WebViewPlugin.Recorder.CallsTo("SetMargins").Count);
    }

    [Fact]
    public void Url_callback_from_the_plugin_thread_routes_by_id_and_allows_only_web_and_local_pages()
    {
        var open = NewView("open");
        var decided = NewView("decided");
        _host.RunFrames(1);
        int mainThread = Environment.CurrentManagedThreadId;
        var askedOn = new List<int>();
        var asked = new List<string>();
        decided.OnUrlLoading = (who, url) =>
        {
            // The handler runs on the plugin's thread while the test owns the lists, so both are
            // filled under one lock.
            lock (asked) { asked.Add(url); askedOn.Add(Environment.CurrentManagedThreadId); }
            return url.Contains("good", StringComparison.Ordinal);
        };

        // An id that belongs to no view is answered with a refusal, not an exception.
        Assert.False(WebView.OnLoadingMessage("no such id", "https://example.invalid/"));
        // This view has no handler, and a web address is then allowed.
        Assert.True(Ask(PluginOf(open), "https://example.invalid/page"));
        Assert.Equal("https://example.invalid/page", PluginOf(open).CurrentUrl);
        Assert.True(Ask(PluginOf(decided), "https://example.invalid/good"));
        Assert.False(Ask(PluginOf(decided), "https://example.invalid/bad"));
        // The refused address leaves the current page where it was.
        Assert.Equal("https://example.invalid/good", PluginOf(decided).CurrentUrl);
        Assert.DoesNotContain(mainThread, askedOn);

        // Other schemes and files outside the local folder never load, whatever the app answers.
        foreach (var url in new[] { "javascript:alert(1)", "intent://x#Intent;end", "file:///etc/passwd", "good" })
        {
            Assert.False(Ask(PluginOf(open), url));
            Assert.False(Ask(PluginOf(decided), url));
        }
        // The handler was asked about the two web addresses only. It would have said yes to the
        // bare "good", so that refusal must come before the handler.
        Assert.Equal(new[] { "https://example.invalid/good", "https://example.invalid/bad" }, asked);
    }

    /// <summary>
    /// The capital letters and the leading space would both slip past a plain prefix test for
    /// "javascript:".
    /// </summary>
    [Theory]
    [InlineData("javascript:post('x')")]
    [InlineData("JavaScript:post('x')")]
    [InlineData(" javascript:post('x')")]
    [InlineData("data:text/html,<script>post('x')</script>")]
    [InlineData("intent://x#Intent;end")]
    [InlineData("file:///etc/passwd")]
    public void A_load_of_an_address_no_navigation_may_reach_is_refused_at_the_call_and_runs_nothing(string url)
    {
        var view = NewView();
        _host.RunFrames(1);
        // A good page first gives LoadedUrl a value that the refused load must leave alone.
        Assert.True(view.LoadURL("https://example.invalid/page"));
        Assert.False(view.LoadURL(url));
        var plugin = PluginOf(view);
        // An address could reach the plugin as a script or as a load, so both records are checked.
        Assert.Empty(plugin.Scripts);
        Assert.Equal(new[] { "https://example.invalid/page" }, WebViewPlugin.Recorder.CallsTo("LoadURL").Select(c => (string)c.Args[0]!));
        Assert.Equal("https://example.invalid/page", view.LoadedUrl);
    }

    [Fact]
    public void Temporary_page_is_deleted_by_the_next_other_page_and_blank_changes_nothing()
    {
        WriteStreaming("html.txt", "index.html\n");
        WriteStreaming("HTML/index.html", "<p>local</p>");
        var view = NewView();
        _host.RunFrames(1);

        Assert.True(view.LoadHtmlStringWithLocalHtmlResources("<p>temporary</p>"));
        // LoadedUrl is a file address; LocalPath turns it into a path on disk.
        var temporary = new Uri(view.LoadedUrl).LocalPath;
        Assert.Equal("<p>temporary</p>", File.ReadAllText(temporary));
        // The blank page is sent to the plugin but does not count as a change of page: the
        // temporary file stays, and LoadedUrl still names it.
        Assert.True(view.LoadURL(WebView.BlankUrl));
        Assert.True(File.Exists(temporary));
        Assert.Equal(temporary, new Uri(view.LoadedUrl).LocalPath);

        var local = view.LocalHtmlUrl() + "/index.html";
        Assert.True(view.LoadLocalURL(local));
        Assert.False(File.Exists(temporary));
        Assert.True(view.LoadURL("https://example.invalid/"));
        // Leaving an ordinary local page must not delete it; only the temporary file is removed
        // that way.
        Assert.True(File.Exists(Path.Combine(view.LocalHtmlPath(), "index.html")));
        // Skip(1) passes over the load of the temporary page itself.
        Assert.Equal(new[] { WebView.BlankUrl, local, "https://example.invalid/" },
            WebViewPlugin.Recorder.CallsTo("LoadURL").Skip(1).Select(c => (string)c.Args[0]!));

        Assert.False(view.LoadURL(""));
        Assert.Contains("WebView loadURL url is empty or null", _host.Log.Lines(LogLevel.Info));
    }

    [Fact]
    public void Local_pages_copy_trims_lines_and_refuses_paths_that_leave_the_folder()
    {
        WriteStreaming("html.txt", "index.html\r\n\r\n  css/style.css \n../outside.txt\n/abs.html\ncss/../index.html\n# note\nmissing.html\n");
        WriteStreaming("HTML/index.html", "<p>index</p>");
        WriteStreaming("HTML/css/style.css", "p{}");
        // The file exists beside the HTML folder, so "../outside.txt" cannot fail merely because
        // nothing is there to copy.
        WriteStreaming("outside.txt", "secret");

        LocalHtmlWebViewExtensions.PrepareLocalHtmlData(true);

        var folder = Path.Combine(AppFolders.TemporaryCache, "HTML");
        var copied = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order();
        Assert.Equal(new[] { "css/style.css", "index.html" }, copied);
        // This is where the copy would land if "../" were followed on the writing side.
        Assert.False(File.Exists(Path.Combine(AppFolders.TemporaryCache, "outside.txt")));
        Assert.Equal(3, _host.Log.Count("refused path"));
        // The missing page comes last in the list, so this line also shows that the refused
        // entries before it did not stop the copy.
        Assert.Equal(1, _host.Log.Count("cannot read HTML/missing.html"));
    }

    [Theory]
    [InlineData("out/secret.html")]          // a folder of the pages that is a link to one outside
    [InlineData("linked.html")]              // a page that is a link to a file outside
    public void A_local_page_reached_through_a_link_out_of_the_folder_is_neither_read_nor_loaded(string relative)
    {
        WriteStreaming("html.txt", "index.html\n");
        WriteStreaming("HTML/index.html", "<p>index</p>");
        var view = NewView();
        _host.RunFrames(1);
        // An ordinary page loads before the links are made, which shows that the folder is in
        // place to hold them.
        Assert.True(view.LoadLocalURL(view.LocalHtmlUrl() + "/index.html"));
        var outside = Path.Combine(AppFolders.TemporaryCache, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.html"), "secret");
        Directory.CreateSymbolicLink(Path.Combine(view.LocalHtmlPath(), "out"), outside);
        File.CreateSymbolicLink(Path.Combine(view.LocalHtmlPath(), "linked.html"), Path.Combine(outside, "secret.html"));

        Assert.Null(view.ReadTextLocalHtmlResource(relative));
        // Judged by its text this address lies inside the folder; only following the link shows
        // that it leaves.
        var url = new Uri(Path.Combine(view.LocalHtmlPath(), relative)).AbsoluteUri;
        Assert.False(WebView.IsAllowedNavigation(url));
        Assert.False(Ask(PluginOf(view), url));
        // The refusal concerns the link's target, so real pages in the same folder stay allowed.
        Assert.True(WebView.IsAllowedNavigation(view.LocalHtmlUrl() + "/index.html"));
    }

    [Fact]
    public void The_local_pages_copy_writes_nothing_through_a_link_on_the_way_out_of_the_folder()
    {
        WriteStreaming("html.txt", "index.html\ncss/style.css\n");
        WriteStreaming("HTML/index.html", "<p>index</p>");
        WriteStreaming("HTML/css/style.css", "p{}");
        var folder = Path.Combine(AppFolders.TemporaryCache, "HTML");
        var outside = Path.Combine(AppFolders.TemporaryCache, "outside");
        Directory.CreateDirectory(folder);
        Directory.CreateDirectory(outside);
        // The link takes the place of the css folder before the copy runs, so writing
        // css/style.css would put the file in the outside folder.
        Directory.CreateSymbolicLink(Path.Combine(folder, "css"), outside);

        LocalHtmlWebViewExtensions.PrepareLocalHtmlData(true);

        // The refused entry does not keep the other page from being copied.
        Assert.Equal("<p>index</p>", File.ReadAllText(Path.Combine(folder, "index.html")));
        Assert.Empty(Directory.GetFiles(outside));
        Assert.Equal(1, _host.Log.Count("refused path"));
    }

    [Theory]
    [InlineData("index.html", "<p>index</p>")]
    [InlineData("css/../index.html", "<p>index</p>")]
    [InlineData("../secret.txt", null)]
    [InlineData("HTML/../../secret.txt", null)]
    [InlineData("missing.html", null)]
    [InlineData("big.html", null)]
    public void Local_page_texts_are_read_from_inside_the_copied_folder_only(string relative, string? expected)
    {
        WriteStreaming("html.txt", "index.html\n");
        WriteStreaming("HTML/index.html", "<p>index</p>");
        // The file sits one level above the page folder. "../secret.txt" reaches it directly, and
        // "HTML/../../secret.txt" goes one folder down and two up to the same place.
        File.WriteAllText(Path.Combine(AppFolders.TemporaryCache, "secret.txt"), "secret");
        // A page past the cap in the folder is not read whole.
        Directory.CreateDirectory(Path.Combine(AppFolders.TemporaryCache, "HTML"));
        // The markup is 10 bytes and the padding alone fills the cap, so the file is 10 bytes too
        // long.
        File.WriteAllText(Path.Combine(AppFolders.TemporaryCache, "HTML", "big.html"), "<p>big</p>" + new string(' ', (int)LocalHtmlWebViewExtensions.MaxPageBytes));
        var view = NewView();

        Assert.Equal(expected, view.ReadTextLocalHtmlResource(relative));
        // A full path is taken as it is, and only inside the folder.
        Assert.Equal(expected, view.ReadTextLocalHtmlResource(Path.Combine(view.LocalHtmlPath(), relative)));
        // Both reads of a path that leaves the folder are logged, which makes 2. A missing or
        // oversized page also gives null, but not as a refused path.
        Assert.Equal(expected is null && relative is not ("missing.html" or "big.html") ? 2 : 0, _host.Log.Count("refused path"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("a\0b.html")]
    public void A_local_page_text_without_a_usable_path_is_refused_not_thrown(string? path)
    {
        WriteStreaming("html.txt", "index.html\n");
        WriteStreaming("HTML/index.html", "<p>index</p>");
        var view = NewView();

        // Path.GetFullPath throws for null, for an empty path and for one with a NUL character;
        // here the caller gets null and a log line instead.
        Assert.Null(view.ReadTextLocalHtmlResource(path));
        Assert.Equal(1, _host.Log.Count("refused path"));
    }

    [Fact]
    public void Script_messages_reach_only_their_own_handler_and_only_from_local_pages()
    {
        WriteStreaming("html.txt", "index.html");
        WriteStreaming("HTML/index.html", "<p>index</p>");
        var view = NewView();
        _host.RunFrames(1);
        var heard = new List<string>();
        var navigations = new List<string>();
        view.OnScriptMessage = (_, m) => heard.Add(m);
        view.OnUrlLoading = (_, url) => { navigations.Add(url); return true; };

        Assert.True(Ask(PluginOf(view), "https://example.invalid/"));
        // The page shown is a remote one at this point, so the message is dropped.
        view.CallFromJS("from remote");
        view.LoadLocalURL(view.LocalHtmlUrl() + "/index.html");
        // The load only starts a navigation. Until it has finished, the remote page could still
        // count as the current one and the next message would be lost.
        _host.RunUntilWithIo(() => PluginOf(view).PendingNavigations == 0, "local page shown");
        view.CallFromJS("from local");

        Assert.Equal(new[] { "from local" }, heard);
        Assert.Equal(new[] { "https://example.invalid/", view.LocalHtmlUrl() + "/index.html" }, navigations);
    }

    [Fact]
    public void Destroy_ends_the_native_view_routing_and_temporary_page()
    {
        var view = NewView();
        _host.RunFrames(1);
        // The plugin and the file path are fetched before the view is destroyed, because they are
        // examined afterwards.
        var plugin = PluginOf(view);
        Assert.True(view.LoadHtmlStringWithLocalHtmlResources("<p>t</p>"));
        var temporary = new Uri(view.LoadedUrl).LocalPath;

        EngineObject.Destroy(view.SceneObject);
        _host.RunFrames(1);

        Assert.True(plugin.Destroyed);
        Assert.False(File.Exists(temporary));
        // The id no longer leads to a view, so even an allowed web address is refused.
        Assert.False(WebView.OnLoadingMessage(plugin.Id!, "https://example.invalid/"));
        Assert.Equal(new object?[] { false }, WebViewPlugin.Recorder.CallsTo("SetVisibility").Last().Args);
    }

    Alert OpenAlert()
    {
        var alert = InterfaceTemplates.Instantiate(AlertTemplates.Ok)!.GetComponent<Alert>()!;
        // Switched off before it joins the interface, so that Open is what brings it up.
        alert.SceneObject.SetActive(false);
        InterfaceDriver.AddRoot(alert);
        alert.Open();
        _host.RunFrames(20);
        Assert.True(alert.IsOpened);
        return alert;
    }

    void Close(Alert alert)
    {
        alert.CloseImmediately();
        _host.RunFrames(2);
        // Callers may check the view behind straight after this, since the alert is known to be
        // closed.
        Assert.True(alert.IsClosed);
    }

    // The owner's visibility before the alert, what it sets while the alert is open (null: nothing), and after.
    [Theory]
    [InlineData(true, null, true)]
    [InlineData(true, false, false)]
    [InlineData(false, null, false)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    public void The_native_view_behind_an_open_alert_hides_and_comes_back_as_its_owner_left_it(bool before, bool? during, bool after)
    {
        // OpenAlert instantiates a template, so the templates must be registered first.
        AlertTemplates.Register();
        var view = NewView();
        InterfaceDriver.AddRoot(view);
        _host.RunFrames(1);
        var plugin = PluginOf(view);
        view.SetVisibility(before);
        Assert.Equal(before, plugin.Visible);

        var alert = OpenAlert();
        Assert.False(plugin.Visible);
        // A wish made under the alert is kept, not carried out: with false before and true during,
        // the view stays hidden here and appears once the alert closes.
        if (during is bool v) view.SetVisibility(v);
        _host.RunFrames(2);
        Assert.False(plugin.Visible);

        Close(alert);
        Assert.Equal(after, plugin.Visible);
        // A second alert hides it again.
        alert = OpenAlert();
        Assert.False(plugin.Visible);
        Close(alert);
        // The owner's last wish must survive a second round of hiding, not only the first.
        Assert.Equal(after, plugin.Visible);
    }

    [Fact]
    public void A_native_view_inside_an_open_alert_stays_shown()
    {
        AlertTemplates.Register();
        var alert = OpenAlert();
        var view = NewView("inside");
        // As a child of the alert's box the view belongs to the alert and does not lie behind it.
        view.SceneObject.Transform.SetParent(alert.boxControl!.Transform, keepWorldPose: false);
        _host.RunFrames(1);
        view.SetVisibility(true);
        _host.RunFrames(2);
        Assert.True(PluginOf(view).Visible);
    }

    [Fact]
    public void Init_without_the_native_entry_fails_as_not_supported()
    {
        NativeLibraries.Remove(WebViewPlugin.LibraryName, WebViewPlugin.RegisterEntry);
        var view = new SceneObject("web").AddComponent<WebView>();
        // Init is called directly, without a frame, so the exception comes straight to this check.
        Assert.Throws<NotSupportedException>(view.Init);
    }
}
