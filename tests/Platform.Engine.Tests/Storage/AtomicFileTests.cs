using TestKit;

namespace Platform.Engine.Tests.Storage;

public class AtomicFileTests
{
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
        var stale = Left(dir, "3f1c.json.tmp", earlier);
        var staleImage = Left(dir, "3f1c.png.tmp", earlier);
        var inFlight = Left(dir, "other-writer.json.tmp", null);   // written now: may be a write in progress
        var notOurs = Left(dir, "notes.tmpl", earlier);
        var bare = Left(dir, ".tmp", earlier);
        var elsewhere = Left(other, "old.json.tmp", earlier);
        Directory.CreateDirectory(dir.Sub("folder.tmp"));
        Directory.SetLastWriteTimeUtc(dir.Sub("folder.tmp"), earlier);

        AtomicFile.WriteAllText(dir.Sub("new.json"), "{}");

        Assert.False(File.Exists(stale));
        Assert.False(File.Exists(staleImage));
        Assert.True(File.Exists(inFlight));
        Assert.True(File.Exists(notOurs));
        Assert.True(File.Exists(bare));
        Assert.True(File.Exists(elsewhere));
        Assert.True(Directory.Exists(dir.Sub("folder.tmp")));
        Assert.Equal("{}", File.ReadAllText(dir.Sub("new.json")));
        Assert.False(File.Exists(dir.Sub("new.json.tmp")));
    }
}
