using TestKit;

namespace Platform.Engine.Tests.Storage;

public class AtomicFileTests
{
    [Theory]
    [InlineData("a link to a file elsewhere")]
    [InlineData("a link to nothing")]
    public void AWriteWhoseTemporaryNameIsALink_TouchesNothingElsewhere_FailsNamingIt_AndTheNextGoesThrough(string what)
    {
        using var dir = new TempFolder("atomic");
        using var other = new TempFolder("atomic-other");
        var path = dir.Sub("item.json");
        var target = other.Sub("someone's file");
        if (what == "a link to a file elsewhere") File.WriteAllText(target, "theirs");
        File.CreateSymbolicLink(path + ".tmp", target);

        var refused = Assert.Throws<IOException>(() => AtomicFile.WriteAllText(path, "mine"));
        Assert.Contains("is not a plain file", refused.Message);
        Assert.Equal(what == "a link to a file elsewhere" ? new[] { "someone's file" } : Array.Empty<string>(), Directory.GetFiles(other.Path).Select(f => System.IO.Path.GetFileName(f)));
        if (File.Exists(target)) Assert.Equal("theirs", File.ReadAllText(target));
        Assert.False(File.Exists(path));

        // What stood there went with the failed write: the writer's own name is free again.
        AtomicFile.WriteAllText(path, "mine");
        Assert.Equal("mine", File.ReadAllText(path));
    }

    [Fact]
    public void The_first_write_into_a_folder_removes_temporary_files_an_earlier_process_left_there()
    {
        using var dir = new TempFolder("atomic");
        using var other = new TempFolder("atomic-other");
        var earlier = DateTime.UtcNow.AddHours(-1);
        string Left(TempFolder folder, string name, DateTime? written)
        {
            var path = folder.Sub(name);
            File.WriteAllText(path, "{ torn");
            if (written is { } t) File.SetLastWriteTimeUtc(path, t);
            return path;
        }
        // A temporary of a file the writer wrote there, or of the one it writes now.
        Left(dir, "3f1c.json", null);
        var stale = Left(dir, "3f1c.json.tmp", earlier);
        var staleImage = Left(dir, "3f1c.png.tmp", earlier);
        Left(dir, "3f1c.png", null);
        var staleOwn = Left(dir, "new.json.tmp", earlier);
        Left(dir, "other-writer.json", null);
        var inFlight = Left(dir, "other-writer.json.tmp", null);   // written now: may be a write in progress
        var noSuchFile = Left(dir, "notes.tmp", earlier);          // no "notes" here: not a name the writer writes
        Left(dir, "linked.json", null);
        var linkTarget = Left(other, "target", earlier);
        File.CreateSymbolicLink(dir.Sub("linked.json.tmp"), linkTarget);
        var notOurs = Left(dir, "notes.tmpl", earlier);
        var bare = Left(dir, ".tmp", earlier);
        var elsewhere = Left(other, "old.json.tmp", earlier);
        Directory.CreateDirectory(dir.Sub("folder.tmp"));
        Directory.SetLastWriteTimeUtc(dir.Sub("folder.tmp"), earlier);

        AtomicFile.WriteAllText(dir.Sub("new.json"), "{}");

        Assert.False(File.Exists(stale));
        Assert.False(File.Exists(staleImage));
        Assert.False(File.Exists(staleOwn));
        Assert.True(File.Exists(inFlight));
        Assert.True(File.Exists(noSuchFile));
        Assert.Equal(EntryKind.Link, FileEntry.KindAt(dir.Sub("linked.json.tmp")));
        Assert.True(File.Exists(linkTarget));
        Assert.True(File.Exists(notOurs));
        Assert.True(File.Exists(bare));
        Assert.True(File.Exists(elsewhere));
        Assert.True(Directory.Exists(dir.Sub("folder.tmp")));
        Assert.Equal("{}", File.ReadAllText(dir.Sub("new.json")));
        Assert.False(File.Exists(dir.Sub("new.json.tmp")));
    }

    [Theory]
    [InlineData("the folder")]
    [InlineData("a folder above it")]
    public void A_folder_reached_through_a_link_is_not_swept(string linked)
    {
        using var dir = new TempFolder("atomic");
        using var shared = new TempFolder("atomic-shared");
        var inside = linked == "the folder" ? shared.Path : Directory.CreateDirectory(shared.Sub("sub")).FullName;
        File.WriteAllText(Path.Combine(inside, "notes"), "theirs");
        var theirs = Path.Combine(inside, "notes.tmp");
        File.WriteAllText(theirs, "theirs, torn");
        File.SetLastWriteTimeUtc(theirs, DateTime.UtcNow.AddHours(-1));
        File.CreateSymbolicLink(dir.Sub("cache"), shared.Path);
        var folder = linked == "the folder" ? dir.Sub("cache") : dir.Sub("cache", "sub");

        AtomicFile.WriteAllText(Path.Combine(folder, "new.json"), "{}");

        Assert.True(File.Exists(theirs));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(inside, "new.json")));
    }
}
