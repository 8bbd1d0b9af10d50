using TestKit;

namespace Marbloom.Play.Tests;

public class PlaySessionTests
{
    [Fact]
    public void ClosingLines_NameOnlyFilesOnDisk()
    {
        using var data = new TempFolder("play");
        // A file where the progress images' folder belongs: the picture cannot be written.
        Directory.CreateDirectory(data.Sub("persistent"));
        File.WriteAllText(data.Sub("persistent", "ProgressImages"), "in the way");
        var output = new StringWriter();
        try
        {
            Assert.Equal(0, new PlaySession(new PlayOptions(null, 1, data.Path), output).Run());
        }
        finally { Platform.Engine.AppFolders.Reset(); }

        var lines = output.ToString().Split('\n', StringSplitOptions.TrimEntries);
        string Shown(string label) => Assert.Single(lines, l => l.StartsWith(label + ": ", StringComparison.Ordinal))[(label.Length + 2)..];
        Assert.Equal("none", Shown("progress image"));
        foreach (var label in new[] { "work item", "screenshot" })
        {
            var path = Shown(label);
            Assert.True(path == "none" || File.Exists(path), $"{label}: {path} is not on disk");
        }
        Assert.True(File.Exists(Shown("screenshot")));
    }

    static string Repo(params string[] parts)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Marbloom.slnx"))) return Path.Combine([d.FullName, .. parts]);
        throw new DirectoryNotFoundException("no repository");
    }

    [Fact]
    public void WithAServer_AServerOnlyStatueIsDownloadedVerifiedAndCarved()
    {
        using var server = LoopbackServer.Start();
        server.Map("/catalog_v3.json", Reply.Bytes(File.ReadAllBytes(Repo("assets", "Server", "catalog_v3.json")), "application/json") with { ETag = "\"c1\"" });
        server.Map("/assets/10200/Android/ring", Reply.Bytes(File.ReadAllBytes(Repo("assets", "Server", "assets", "10200", "Android", "ring"))));
        using var data = new TempFolder("play");
        var output = new StringWriter();
        try
        {
            Assert.Equal(0, new PlaySession(PlayOptions.Parse(["--server", server.BaseUri.AbsoluteUri, "--statue", "ring", "--taps", "2", "--data", data.Path]), output).Run());
        }
        finally { Platform.Engine.AppFolders.Reset(); }
        var text = output.ToString();
        Assert.Contains("catalog downloaded, 11 statues", text);
        Assert.Contains("model 'ring': from its verified bundle", text);
        Assert.Contains("stopped after 2 taps", text);
        Assert.Single(server.RequestsTo("/assets/10200/Android/ring"));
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
