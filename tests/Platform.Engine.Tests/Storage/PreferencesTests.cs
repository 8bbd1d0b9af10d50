/*
 * Checks the preference store through its public calls, the file it writes and what a later run
 * reads back. The store is static and its file lies under _root, which outlives the hosts a test
 * starts. Restart swaps the host while keeping that folder, so a value found afterwards came
 * through the disk and not from memory. The log belongs to the host, so a count taken after a
 * restart covers the new run alone. Some tests spoil the file or block the write, then show that
 * the store goes on working.
 */
using TestKit;

namespace Platform.Engine.Tests.Storage;

public class PreferencesTests : IDisposable
{
    /// <summary>
    /// Set by a field initializer, so it exists before the constructor body calls Start. xUnit
    /// builds a new instance of the class for each test case, so cases do not share a folder.
    /// </summary>
    readonly TempFolder _root = new("prefs");
    HeadlessHost _host;

    public PreferencesTests() => _host = Start();
    /// <summary>
    /// The host goes first, since its files are in the folder deleted after it.
    /// </summary>
    public void Dispose() { _host.Dispose(); _root.Dispose(); }

    /// <summary>A new run on the same data folder.</summary>
    HeadlessHost Start()
    {
        // The folders are static state, pointed at _root again for each new host. A test that
        // moved PersistentData elsewhere has to move it again after a restart.
        var host = new HeadlessHost();
        HeadlessHost.ApplyFolders(_root.Path);
        return host;
    }

    /// <summary>
    /// Calls neither Save nor Quit, so a test that wants one of them as the cause of a write makes
    /// that call itself first.
    /// </summary>
    void Restart() { _host.Dispose(); _host = Start(); }

    /// <summary>
    /// A key answers just for the type it was set with: "volume" holds the float 0.7, so GetInt
    /// gives 0, and "count" holds an int, so GetString gives the fallback passed in.
    /// </summary>
    [Fact]
    public void Typed_keys_are_kept_apart_and_survive_a_restart()
    {
        Preferences.SetInt("count", 3);
        Preferences.SetFloat("volume", 0.7f);
        Preferences.SetString("name", "Ada \"L\"");
        // JSON has no number literal for NaN or the infinities, so these two show that the file
        // format carries them some other way.
        Preferences.SetFloat("nan", float.NaN);
        Preferences.SetFloat("inf", float.NegativeInfinity);
        // Set and deleted before the save, so the key must be missing from the file too, not just
        // from memory.
        Preferences.SetInt("gone", 1);
        Preferences.DeleteKey("gone");
        Assert.Equal(0, Preferences.GetInt("volume")); // another type reads as the default
        Assert.Equal("fallback", Preferences.GetString("count", "fallback"));
        Preferences.Save();
        // The save must leave its one file and nothing beside it, such as a temporary file.
        Assert.Equal(new[] { Preferences.FileName }, Directory.GetFiles(AppFolders.PersistentData).Select(Path.GetFileName));

        Restart();
        Assert.Equal(3, Preferences.GetInt("count"));
        Assert.Equal(0.7f, Preferences.GetFloat("volume"));
        Assert.Equal("Ada \"L\"", Preferences.GetString("name"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.True(float.IsNaN(Preferences.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, Preferences.GetFloat("inf"));
        // Non-finite floats and escaped quotes must not make the store refuse its own file.
        Assert.Equal(0, _host.Log.Count("is unreadable"));
        Assert.Equal(-1, Preferences.GetInt("absent", -1));
    }

    /// <summary>
    /// The first save is taken with "older" alone and held; the second holds both keys. Were the
    /// held one written last, the file would lose "newer" and the restart would read (1, 0).
    /// </summary>
    [Fact]
    public void A_save_held_at_its_write_is_not_written_after_a_newer_one()
    {
        Preferences.SetInt("older", 1);
        HeldSave.Race(() => Assert.True(Preferences.Save()), () =>
        {
            Preferences.SetInt("newer", 2);
            Assert.True(Preferences.Save());
        });
        Assert.False(Preferences.HasUnsavedChanges);

        Restart();
        Assert.Equal((1, 2), (Preferences.GetInt("older"), Preferences.GetInt("newer")));
    }

    /// <summary>
    /// There is no call to Save in this test, so the values can reach the next run only through the
    /// store's own saving.
    /// </summary>
    [Fact]
    public void Changes_not_saved_explicitly_are_saved_when_the_app_quits_and_delete_all_empties_the_store()
    {
        Preferences.SetInt("a", 1);
        Preferences.SetInt("b", 2);
        _host.Engine.Quit();
        Restart();
        Assert.Equal((1, 2), (Preferences.GetInt("a"), Preferences.GetInt("b")));
        // A deletion alone is a change the quit saves.
        Preferences.DeleteKey("b");
        _host.Engine.Quit();
        Restart();
        Assert.False(Preferences.HasKey("b"));
        Assert.Equal(1, Preferences.GetInt("a"));
        // Neither Save nor Quit follows, yet the emptied store must still be empty after the
        // restart.
        Preferences.DeleteAll();
        Assert.False(Preferences.HasKey("a"));
        Restart();
        Assert.False(Preferences.HasKey("a"));
    }

    /// <summary>
    /// Writes to the store from both teardown callbacks. The counter shows how many components were
    /// disabled, which a plain flag would not.
    /// </summary>
    sealed class SavesOnTeardown : Component
    {
        public override void OnDisabled() => Preferences.SetInt("disabled", Preferences.GetInt("disabled") + 1);
        public override void OnDestroyed() => Preferences.SetString("session", "ended");
    }

    /// <summary>
    /// One object belongs to the scene and one is kept across loads. Each adds 1 to "disabled", so
    /// 2 proves that the quit saved after both were torn down; saving earlier would lose some or
    /// all of it.
    /// </summary>
    [Fact]
    public void What_objects_store_while_they_are_destroyed_at_quit_is_saved()
    {
        new SceneObject("service").AddComponent<SavesOnTeardown>();
        var kept = new SceneObject("kept");
        kept.AddComponent<SavesOnTeardown>();
        SceneObject.KeepAcrossLoads(kept);
        _host.RunFrames(1);
        _host.Engine.Quit();
        Restart();
        Assert.Equal(2, Preferences.GetInt("disabled"));
        Assert.Equal("ended", Preferences.GetString("session"));
    }

    /// <summary>
    /// The cases cover text that is no JSON, a root that is no object, an entry that is no object,
    /// and values that do not fit their type: 99999999999 is above int's 2147483647, and 1.5 is not
    /// whole. One bad entry refuses the whole file: the valid "language" beside the 1.5 goes too,
    /// as the file becomes {}.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2]")]
    [InlineData("""{"k":{"type":"int","value":"seven"}}""")]
    [InlineData("""{"k":{"type":"int","value":99999999999}}""")]
    [InlineData("""{"k":5}""")]
    [InlineData("""{"k":{"type":"int","value":1.5},"language":{"type":"string","value":"fr"}}""")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("""{"k":{"type":"string","value":"a\ud800"}}""")]
    [InlineData("""{"\udc00":{"type":"int","value":1}}""")]
    public void A_corrupt_file_is_logged_and_replaced_never_fatal(string content)
    {
        File.WriteAllText(Preferences.FilePath, content);
        var bytes = File.ReadAllBytes(Preferences.FilePath);
        Restart();
        Assert.False(Preferences.HasKey("k"));
        Assert.Equal(1, _host.Log.Count("is unreadable"));
        // No Save was called: the empty store is written as part of refusing the file.
        Assert.Equal("{}", File.ReadAllText(Preferences.FilePath));
        // What was refused is kept aside, whole, before the store starts empty.
        var kept = Assert.Single(Directory.GetFiles(AppFolders.PersistentData, Preferences.FileName + ".*" + Preferences.KeptAsideSuffix));
        Assert.Equal(bytes, File.ReadAllBytes(kept));
        Assert.Equal(1, _host.Log.Count($"it is kept as '{kept}'"));
        // The replacement must be an ordinary working store, which the next run reads without a
        // second complaint.
        Preferences.SetInt("k", 2);
        Preferences.Save();
        Restart();
        Assert.Equal(2, Preferences.GetInt("k"));
        Assert.Equal(0, _host.Log.Count("is unreadable"));
    }

    [Fact]
    public void A_file_past_the_cap_is_replaced_without_being_read()
    {
        // Sparse: the file claims its length without taking the disk.
        using (var file = File.Create(Preferences.FilePath)) file.SetLength(Preferences.MaxFileBytes + 1);
        Restart();
        // Measured around the first use of the store after the restart. The limit of 1 << 20 is
        // 1,048,576 bytes allocated on this thread, room for logging and replacing but not for
        // loading a large file.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(Preferences.HasKey("k"));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "replaced only after reading it");
        Assert.Equal(1, _host.Log.Count("is unreadable"));
        Assert.Equal("{}", File.ReadAllText(Preferences.FilePath));
    }

    [Fact]
    public void A_save_that_fails_is_a_warning_and_keeps_the_previous_file_and_the_store_unsaved() => SaveFails();

    [FullDiskFact]
    public void A_save_on_a_full_disk_is_a_warning_and_keeps_the_previous_file_and_the_store_unsaved()
    {
        using var disk = FullDisk.At(_root.Sub("disk"));
        // Moved before SaveFails runs, because that method takes Preferences.FilePath as its
        // starting point.
        AppFolders.PersistentData = disk.Path;
        SaveFails(disk);
    }

    /// <summary>A save that fails, with a folder where the file goes or on <paramref name="disk"/> filled, then one that goes through.</summary>
    void SaveFails(FullDisk? disk = null)
    {
        Preferences.SetString("good", "kept");
        Assert.True(Preferences.Save());
        Assert.False(Preferences.HasUnsavedChanges);
        var path = Preferences.FilePath;
        var before = File.ReadAllText(path);
        // The save fails before anything touches the real file; or the rename over the file fails: its place is taken.
        if (disk is not null) disk.Fill();
        else { File.Delete(path); Directory.CreateDirectory(path); before = null; }
        Preferences.SetString("good", "lost");
        Assert.False(Preferences.Save());
        var warning = Assert.Single(_host.Log.Lines(LogLevel.Warning), l => l.StartsWith($"Preferences file '{path}' was not saved: ", StringComparison.Ordinal));
        if (disk is not null) Assert.Contains("space", warning, StringComparison.OrdinalIgnoreCase);
        // The failed save must leave the change marked as pending, or nothing would try to write
        // it again.
        Assert.True(Preferences.HasUnsavedChanges);
        if (before is not null) Assert.Equal(before, File.ReadAllText(path));

        // Once the way is clear the next save writes what the failed one could not.
        disk?.Free();
        if (Directory.Exists(path)) Directory.Delete(path);
        // Nothing is set between the two saves, so "lost" can only come from the value the store
        // held on to.
        Assert.True(Preferences.Save());
        Assert.False(Preferences.HasUnsavedChanges);
        Restart();
        // Restart pointed the folders back at _root, so the disk is selected again before the
        // first read.
        if (disk is not null) AppFolders.PersistentData = disk.Path;
        Assert.Equal("lost", Preferences.GetString("good"));
    }

    [Theory]
    [InlineData("a file past the cap")]
    [InlineData("more values than a document may hold")]
    public void A_store_its_file_could_not_be_read_back_from_is_not_saved_and_the_previous_file_stays(string cause)
    {
        Preferences.SetString("keep", "kept");
        Assert.True(Preferences.Save());
        var path = Preferences.FilePath;
        var before = File.ReadAllText(path);
        // The value alone is as long as the cap, so its quotes, key and neighbours push the file
        // past it. The other cause stays with small entries, each written as an object with a type
        // and a value, so that one entry counts several times towards Json.MaxValues.
        if (cause == "a file past the cap") Preferences.SetString("big", new string('v', (int)Preferences.MaxFileBytes));
        else for (int i = 0; i < Json.MaxValues / 4; i++) Preferences.SetInt("n" + i, i);

        Assert.False(Preferences.Save());
        Assert.Single(_host.Log.Lines(LogLevel.Warning), l => l.StartsWith($"Preferences file '{path}' was not saved: it would not read back (", StringComparison.Ordinal));
        Assert.True(Preferences.HasUnsavedChanges);
        // The failure is also recorded for the path in WrittenFiles, apart from the store's own
        // flag.
        Assert.Equal(WrittenState.Failed, WrittenFiles.StateOf(path));
        Assert.Equal(before, File.ReadAllText(path));

        // What the file could not take is undone: kept, it would refuse every later save too.
        Assert.False(Preferences.HasKey(cause == "a file past the cap" ? "big" : "n0"));
        Preferences.SetString("later", "saved");
        Assert.True(Preferences.Save(), "a later save refused");
        _host.Engine.Quit();
        Restart();
        Assert.Equal("kept", Preferences.GetString("keep"));
        Assert.Equal("saved", Preferences.GetString("later"));
        Assert.Equal(0, _host.Log.Count("is unreadable"));
    }

    /// <summary>A crash mid-save leaves a temporary file of the writer's (or an earlier version's fixed one): the store read afresh ignores it, and saves go on beside it.</summary>
    [Theory]
    [InlineData(".0123456789abcdef.tmp")]
    [InlineData(".tmp")]
    public void A_temporary_file_left_by_a_crash_is_ignored(string suffix)
    {
        Preferences.SetString("good", "kept");
        Preferences.Save();

        File.WriteAllText(Preferences.FilePath + suffix, "{ truncated");
        // Drops the store held in memory, so the next Get reads the file again without a new host.
        Preferences.Forget();
        Assert.Equal("kept", Preferences.GetString("good"));
        Preferences.SetString("good", "kept again");
        Preferences.Save();
        Preferences.Forget();
        Assert.Equal("kept again", Preferences.GetString("good"));
        File.Delete(Preferences.FilePath + suffix);
    }
}
