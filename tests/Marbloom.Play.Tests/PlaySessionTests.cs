using System.Text;
using System.Text.Json;
using Platform.Device.Android;
using Platform.Device.Sdk;
using TestKit;

namespace Marbloom.Play.Tests;

public class PlaySessionTests
{
    const string RulesRoute = "/kelm-rate/rate-rules-marbloom-google";

    static string Repo(params string[] parts)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Marbloom.slnx"))) return Path.Combine([d.FullName, .. parts]);
        throw new DirectoryNotFoundException("no repository");
    }

    static (int Code, string Text) Play(params string[] args)
    {
        var output = new StringWriter();
        try { return (new PlaySession(PlayOptions.Parse(args), output).Run(), output.ToString()); }
        finally { Platform.Engine.AppFolders.Reset(); }
    }

    static string[] Events() => FlurryAgent.Recorded.Where(c => c.Operation == nameof(FlurryAgent.LogEvent))
        .Select(c => c.EventId + (c.Parameters is { } p ? "{" + string.Join(",", p.OrderBy(x => x.Key).Select(x => x.Key + "=" + x.Value)) + "}" : ""))
        .ToArray();

    static bool Png(string path, out int width, out int height, out Platform.Engine.Color32[] pixels) =>
        Platform.Engine.PngCodec.TryDecode(File.ReadAllBytes(path), 4096, 4096, out width, out height, out pixels);

    [Fact]
    public void FirstLaunch_CarvesTheInitialStatueThroughTheScreens_AndASecondRunReopensIt()
    {
        using var server = LoopbackServer.Start();
        server.Map("/catalog_v3.json", Reply.Bytes(File.ReadAllBytes(Repo("assets", "Server", "catalog_v3.json")), "application/json") with { ETag = "\"c1\"" });
        server.Map("/assets/10200/Android/cat", Reply.Bytes(File.ReadAllBytes(Repo("assets", "Server", "assets", "10200", "Android", "cat"))));
        server.Map(RulesRoute, Reply.Text("{\"Update\":{\"whereToShow\":[\"game\"],\"conditions\":[{\"LaunchAfterUpdateCount\":0}]}}", "application/json"));
        using var data = new TempFolder("play");
        string[] args = ["--fast", "--server", server.BaseUri.AbsoluteUri, "--data", data.Path];

        var (code, text) = Play(args);
        var lines = text.Split('\n', StringSplitOptions.TrimEntries);
        string Shown(string label) => Assert.Single(lines, l => l.StartsWith(label + ": ", StringComparison.Ordinal))[(label.Length + 2)..];
        Assert.True(code == 0, text);
        // First launch: the splash opens the game screen directly; after the close the figures tab shows the award.
        Assert.Contains("screen: Splash | Game", lines);
        Assert.True(lines.Contains("rating prompt: answered"), text);
        Assert.Equal("screen: Splash | Tabs[1] > Figures", lines.Last(l => l.StartsWith("screen: ", StringComparison.Ordinal)));
        Assert.Contains("figure cat: complete, with its award", lines);
        Assert.Equal("complete", lines.Last(l => l.Length > 0));

        var events = Events();
        string[] expected = ["StartSession", "DownloadModel", "StartGame", "Rate", "Share", "StopGame"];
        Assert.Equal(expected, events.Select(e => e.Split('{')[0]).Where(expected.Contains).ToArray());
        Assert.Contains(events, e => e.StartsWith("DownloadModel{", StringComparison.Ordinal) && e.Contains("Identifier=cat") && e.Contains("Success=True"));
        Assert.Contains(events, e => e.StartsWith("Share{", StringComparison.Ordinal) && e.Contains("Progress=100"));
        Assert.Contains(AndroidDevice.OpenedUrls, u => u.StartsWith("market://details?id=", StringComparison.Ordinal));

        // The saved work item: complete, with every removable piece's bit cleared.
        using var json = JsonDocument.Parse(File.ReadAllText(Shown("work item")));
        Assert.Equal("1", json.RootElement.GetProperty("progress").GetString());
        var bits = Encoding.ASCII.GetString(Convert.FromBase64String(json.RootElement.GetProperty("state").GetString()!));
        Assert.Matches("^[01]+$", bits);
        Assert.True(Png(Shown("progress image"), out int w, out int h, out var pixels));
        Assert.Equal((256, 256), (w, h));
        Assert.Equal(0, pixels[0].A);
        Assert.True(Png(Shown("screenshot"), out int sw, out int sh, out _));
        Assert.True(sw > 256 && sh > 256, $"screenshot {sw}x{sh}");

        // The share panel got the screenshot file that is on disk, as a PNG.
        var share = Assert.Single(SharePlugin.Recorder.CallsTo("openSharePanel"));
        Assert.Contains("#roduveduru", (string)share.Args[0]!);
        Assert.Equal(Shown("screenshot"), share.Args[1]);
        Assert.Equal("image/png", share.Args[2]);
        Assert.Equal(Path.Combine(data.Path, "cache", "screenshot.png"), Shown("screenshot"));

        // The second run is no first launch: the catalog, then the figure reopened from the figures tab, unchanged
        // catalog (304) and no second congratulation or rating prompt.
        var (code2, text2) = Play(args);
        var lines2 = text2.Split('\n', StringSplitOptions.TrimEntries);
        Assert.True(code2 == 0, text2);
        Assert.DoesNotContain("screen: Splash | Game", lines2);
        Assert.Contains("opening the figure of 'cat' at 100.0 %", lines2);
        Assert.DoesNotContain("rating prompt: answered", lines2);
        var catalogRequests = server.RequestsTo("/catalog_v3.json");
        Assert.Equal(2, catalogRequests.Count);
        Assert.Equal("\"c1\"", catalogRequests[1].Header("If-None-Match"));
        using var prefs = JsonDocument.Parse(File.ReadAllText(data.Sub("persistent", "preferences.json")));
        Assert.Equal(2, prefs.RootElement.GetProperty("Analytics.SessionCount").GetProperty("value").GetInt32());
        Assert.Equal(0, prefs.RootElement.GetProperty("IsFirstLaunch").GetProperty("value").GetInt32());
    }

    [Theory]
    [InlineData("127.0.0.1:8080")]
    [InlineData("ftp://127.0.0.1")]
    [InlineData("http://127.0.0.1/content")]
    [InlineData("http://user:pw@127.0.0.1")]
    public void ServerOption_NeedsAPlainHttpHost(string address)
    {
        Assert.Throws<ArgumentException>(() => PlayOptions.Parse(["--server", address]));
    }
}
