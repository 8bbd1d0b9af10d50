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
}
