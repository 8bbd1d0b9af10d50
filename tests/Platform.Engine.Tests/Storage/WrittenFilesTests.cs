/*
 * Checks what WrittenFiles reports of paths written through AtomicFile: their state, the list of
 * them, and why a write failed. The tests write into a temporary folder, then change the disk
 * directly or make the next write fail, and compare the answers. FailsThenGoesThrough serves both
 * failure tests and needs a path already written once. The host stands for the run: it exists
 * before the first write, and replacing it starts an empty record.
 */
using TestKit;

namespace Platform.Engine.Tests.Storage;

public sealed class WrittenFilesTests : IDisposable
{
    HeadlessHost _host = new();
    readonly TempFolder _dir = new("written");

    public void Dispose() { _host.Dispose(); _dir.Dispose(); }

    /// <summary>What may befall a file after the run wrote it, and how the run then finds it.</summary>
    public static TheoryData<string, WrittenState> AfterTheWrite => new()
    {
        { "left as written", WrittenState.OnDisk },
        { "other bytes of the same length", WrittenState.Changed },
        { "longer", WrittenState.Changed },
        { "deleted", WrittenState.Missing },
        { "its folder moved away", WrittenState.Missing },
        { "a folder in its place", WrittenState.Missing },
        { "a pipe in its place", WrittenState.Changed },
    };

    [Theory]
    [MemberData(nameof(AfterTheWrite))]
    public void AFileTheRunWrote_IsOnDiskOnlyWhileItHoldsTheBytesWritten(string change, WrittenState expected)
    {
        var folder = _dir.Sub("persistent");
        var path = Path.Combine(folder, "state.json");
        AtomicFile.WriteAllText(path, "{\"count\":2}");
        switch (change)
        {
            // Both texts are 11 bytes long, so a comparison of lengths alone would miss this
            // change.
            case "other bytes of the same length": File.WriteAllText(path, "{\"count\":1}"); break;
            case "longer": File.WriteAllText(path, "{\"count\":20}"); break;
            case "deleted": File.Delete(path); break;
            case "its folder moved away": Directory.Move(folder, _dir.Sub("moved")); break;
            case "a folder in its place": File.Delete(path); Directory.CreateDirectory(path); break;
            case "a pipe in its place": File.Delete(path); SpecialFiles.Pipe(path); break;
        }
        // Opening a pipe that nobody writes can block for ever, so the state is asked for through
        // WithoutWaiting, which is given the path too.
        Assert.Equal(expected, SpecialFiles.WithoutWaiting(() => WrittenFiles.StateOf(path), path));
        // The path stays listed even when its file is gone, and a later change on disk does not
        // count as a failed write.
        Assert.Equal([path], WrittenFiles.Paths());
        Assert.Null(WrittenFiles.FailureOf(path));
    }

    [Fact]
    public void AWriteThatFails_IsRecordedWithWhy_ThoughTheOlderCopyStays_UntilAWriteSucceeds()
    {
        var path = _dir.Sub("work", "item.json");
        Directory.CreateDirectory(_dir.Sub("work"));
        AtomicFile.WriteAllText(path, "old");
        // With the folder gone the helper's first write fails, as it passes createFolder: false.
        // Its second write leaves that argument out and succeeds, so there is nothing to mend. The
        // older copy went with the folder, and the helper skips its content check.
        Directory.Delete(_dir.Sub("work"), recursive: true);
        FailsThenGoesThrough(path, () => { });
    }

    [FullDiskFact]
    public void AWriteOnAFullDisk_IsRecordedWithWhy_TheOlderCopyStays_UntilAWriteSucceeds()
    {
        using var disk = FullDisk.At(_dir.Sub("disk"));
        var path = Path.Combine(disk.Path, "item.json");
        AtomicFile.WriteAllText(path, "old");
        disk.Fill();
        Assert.Contains("space", FailsThenGoesThrough(path, disk.Free), StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The write fails and is recorded so until one goes through after <paramref name="mend"/>; the failure recorded.</summary>
    static string FailsThenGoesThrough(string path, Action mend)
    {
        Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllText(path, "new", createFolder: false));

        Assert.Equal(WrittenState.Failed, WrittenFiles.StateOf(path));
        var failure = WrittenFiles.FailureOf(path);
        Assert.NotNull(failure);
        // Where the older copy is still there, as on the full disk, the failed write must not have
        // cut or replaced it.
        if (File.Exists(path)) Assert.Equal("old", File.ReadAllText(path));
        mend();
        AtomicFile.WriteAllText(path, "new");
        Assert.Equal(WrittenState.OnDisk, WrittenFiles.StateOf(path));
        Assert.Equal("new", File.ReadAllText(path));
        return failure;
    }

    [Fact]
    public void ANewRun_StartsWithNothingWritten()
    {
        var path = _dir.Sub("preferences.json");
        AtomicFile.WriteAllText(path, "{}");
        Assert.Equal(WrittenState.OnDisk, WrittenFiles.StateOf(path));
        // The file stays on disk while the host is replaced, so NotWritten can come only from the
        // new run's record. Dispose later releases the second host.
        _host.Dispose();
        _host = new HeadlessHost();
        Assert.Equal(WrittenState.NotWritten, WrittenFiles.StateOf(path));
        Assert.Empty(WrittenFiles.Paths());
    }
}
