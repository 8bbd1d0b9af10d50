/*
 * Checks that the file provider hands out content URIs only for files whose path, with links and
 * climbs resolved, lies in the temporary cache. A theory runs over named cases: each lays out real
 * files and links through Write and Link, and returns the path to ask for with the file expected
 * behind the URI, or null for a refusal. The test then asks the provider and compares.
 */
using Platform.Device.Android;
using Platform.Device.Java;
using Platform.Engine;
using TestKit;

namespace Platform.Device.Tests.Android;

public sealed class FileProviderTests : IDisposable
{
    readonly HeadlessHost _host = new(tempFolders: true);
    public void Dispose() => _host.Dispose();

    string Cache => AppFolders.TemporaryCache;
    string Outside => _host.Folders!.Sub("elsewhere");

    // Each case lays out its files and names the path handed to the provider, and the file the URI stands for (null: refused).
    static readonly Dictionary<string, Func<FileProviderTests, (string Given, string? Served)>> Cases_ = new()
    {
        ["a file in the cache"] = t => (t.Write(t.Cache, "shot.png"), Path.Combine(t.Cache, "shot.png")),
        ["a file in a folder of the cache"] = t => (t.Write(t.Cache, "sub", "shot.png"), Path.Combine(t.Cache, "sub", "shot.png")),
        ["a link in the cache to a file elsewhere"] = t => (t.Link(Path.Combine(t.Cache, "screenshot.png"), t.Write(t.Outside, "secret.png")), null),
        ["a file under a folder link to elsewhere"] = t =>
        {
            t.Write(t.Outside, "secret.png");
            t.Link(Path.Combine(t.Cache, "sub"), t.Outside);
            return (Path.Combine(t.Cache, "sub", "secret.png"), null);
        },
        ["a relative link that climbs out of the cache"] = t =>
        {
            t.Write(t.Outside, "secret.png");
            // A relative target counts from the folder that holds the link, not from the working
            // directory.
            return (t.Link(Path.Combine(t.Cache, "up.png"), Path.Combine("..", "..", "elsewhere", "secret.png")), null);
        },
        ["a link in the cache to a file in the cache"] = t =>
        {
            var real = t.Write(t.Cache, "real.png");
            return (t.Link(Path.Combine(t.Cache, "alias.png"), real), real);
        },
        ["a file reached through a link to the cache"] = t =>
        {
            var real = t.Write(t.Cache, "shot.png");
            // Here the folder outside is itself the link: the path given lies outside the cache,
            // the file it reaches lies inside, and the URI must stand for the real path.
            t.Link(t.Outside, t.Cache);
            return (Path.Combine(t.Outside, "shot.png"), real);
        },
        ["a link that leads to itself"] = t =>
        {
            // b.png is linked while a.png does not exist yet, which Link allows by making a file
            // link.
            t.Link(Path.Combine(t.Cache, "b.png"), Path.Combine(t.Cache, "a.png"));
            return (t.Link(Path.Combine(t.Cache, "a.png"), Path.Combine(t.Cache, "b.png")), null);
        },
        ["a climb after a folder link, taken from the link's target"] = t =>
        {
            t.Write(t.Cache, "shot.png");
            t.Write(t.Outside, "shot.png");
            var deep = Path.Combine(t.Outside, "deep");
            Directory.CreateDirectory(deep);
            t.Link(Path.Combine(t.Cache, "link"), deep);
            // Read as text, link/../shot.png is the shot.png in the cache. Followed on disk, link
            // is elsewhere/deep and its parent is elsewhere, so the file is the one outside. Both
            // files exist, so a refusal can't come from a missing file.
            return (Path.Combine(t.Cache, "link", "..", "shot.png"), null);
        },
        ["a climb after a plain folder stays in the cache"] = t =>
        {
            var real = t.Write(t.Cache, "shot.png");
            Directory.CreateDirectory(Path.Combine(t.Cache, "sub"));
            return (Path.Combine(t.Cache, "sub", "..", "shot.png"), real);
        },
        ["a path that climbs out of the cache by name"] = t => (Path.Combine(t.Cache, "..", Path.GetFileName(t.Write(t.Cache, "..", "near.png"))), null),
    };

    public static TheoryData<string> Cases => new(Cases_.Keys);

    [Theory, MemberData(nameof(Cases))]
    public void TheProvider_ServesOnlyFilesWhoseCanonicalPathIsInTheCache(string name)
    {
        // The layout runs here and not when the cases are listed, as it needs the folders of this
        // instance's host.
        var (given, served) = Cases_[name](this);
        var provider = new FileProviderStatics();
        var file = new JavaFile(given);
        if (served is null)
        {
            var refused = Assert.Throws<JavaException>(() => provider.getUriForFile(new ApplicationContext(), AndroidDevice.PackageName + ".provider", file));
            Assert.Matches("Failed to find configured root|Too many levels of symbolic links", refused.Message);
            return;
        }
        var uri = provider.getUriForFile(new ApplicationContext(), AndroidDevice.PackageName + ".provider", file);
        Assert.Equal(served, uri.FilePath);
        Assert.StartsWith("content://" + AndroidDevice.PackageName + ".provider/cache/", uri.ToString());
    }

    string Write(params string[] parts)
    {
        var path = Path.GetFullPath(Path.Combine(parts));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [1, 2, 3]);
        return path;
    }

    string Link(string at, string target)
    {
        // Windows tells folder links from file links, so the kind must match the target. A
        // relative target is also looked up from the link's folder; Path.Combine leaves an
        // absolute one unchanged.
        if (Directory.Exists(target) || Directory.Exists(Path.Combine(Path.GetDirectoryName(at)!, target))) Directory.CreateSymbolicLink(at, target);
        else File.CreateSymbolicLink(at, target);
        return at;
    }
}
