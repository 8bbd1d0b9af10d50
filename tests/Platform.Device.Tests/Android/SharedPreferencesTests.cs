/*
 * Tests the Android shared preferences store through the Java bridge, and in some cases the
 * engine's own preferences beside it. A test reaches a store by way of the player class, its
 * current activity and Prefs, changes it through an editor and commits. To see what reached the
 * disk, tests dispose the host and call Start again: the folder in _root outlives the host, so the
 * new run loads what the old one left. A bad file has to be laid out before Prefs is called for
 * its name.
 */
using Platform.Device.Android;
using Platform.Device.Java;
using TestKit;

namespace Platform.Device.Tests.Android;

public sealed class SharedPreferencesTests : IDisposable
{
    /// <summary>
    /// Shared by the hosts a test starts one after another, which is what lets a later run find the
    /// files of an earlier one.
    /// </summary>
    readonly TempFolder _root = new("device");
    /// <summary>
    /// Replaced by tests that start a second run; Dispose then ends whichever host is current.
    /// </summary>
    HeadlessHost _host;

    public SharedPreferencesTests() => _host = Start();

    HeadlessHost Start()
    {
        var host = new HeadlessHost();
        // The folders are pointed at _root for every host, including the second one of a test.
        // Without this the next run would look elsewhere and find no store.
        HeadlessHost.ApplyFolders(_root.Path);
        return host;
    }

    public void Dispose()
    {
        // The host goes first, so that the run has ended before its folder is deleted.
        _host.Dispose();
        _root.Dispose();
    }

    /// <summary>
    /// The caller owns the JavaObject returned and must dispose it.
    /// </summary>
    static JavaObject Prefs(JavaObject activity, string name) => activity.Call<JavaObject>("getSharedPreferences", name, 0);

    [Fact]
    public void AStorePastTheCap_StartsEmpty_WithoutBeingRead()
    {
        var file = SharedPreferences.FileFor("big");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Sparse: the file claims its length without taking the disk; read, it would be hundreds of MB of text.
        using (var f = File.Create(file)) f.SetLength(SharedPreferences.MaxFileBytes + 1);

        using var playerClass = new JavaClass(AndroidDevice.PlayerClass);
        using var activity = playerClass.GetStatic<JavaObject>("currentActivity");
        // The counter covers this thread alone, so it measures what the lookup allocates on the
        // thread that calls it. The limit of 1 << 20 is 1,048,576 bytes, far below what reading
        // the file as text would take.
        long before = GC.GetAllocatedBytesForCurrentThread();
        using var big = Prefs(activity, "big");
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "read before it was refused");
        // The default 7 comes back because the store holds no entry.
        Assert.Equal(7, big.Call<int>("getInt", "n", 7));
        Assert.True(_host.Log.Contains("'" + file + "' is unreadable"));
    }

    [Theory]
    [InlineData("zeros")]
    [InlineData("pipe")]
    public void AStoreThatIsADeviceOrAPipe_StartsEmpty_WithoutWaitingOrReadingWithoutEnd(string kind)
    {
        var file = SharedPreferences.FileFor("odd");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        SpecialFiles.Make(kind, file);

        using var playerClass = new JavaClass(AndroidDevice.PlayerClass);
        using var activity = playerClass.GetStatic<JavaObject>("currentActivity");
        // Opening a pipe that has no writer can block, and a device of zeros has no end, so the
        // lookup runs under WithoutWaiting, which is given the file as well.
        using var odd = SpecialFiles.WithoutWaiting(() => Prefs(activity, "odd"), file);
        Assert.Equal(7, odd.Call<int>("getInt", "n", 7));
        Assert.True(_host.Log.Contains("'" + file + "' is unreadable"));
    }

    /// <summary>
    /// Two ways for a commit to fail that must look the same to the caller: false, one kind of
    /// warning, a Failed state, and the earlier file left as it was.
    /// </summary>
    [Theory]
    [InlineData("the disk refusing the write")]
    [InlineData("a store past what the next run reads")]
    public void ACommitTheDiskRefusesOrTheNextRunWould_IsFalseAndAWarning_AndTheFileKeepsTheLastCommit(string cause)
    {
        var file = SharedPreferences.FileFor("box");
        using (var playerClass = new JavaClass(AndroidDevice.PlayerClass))
        using (var activity = playerClass.GetStatic<JavaObject>("currentActivity"))
        using (var box = Prefs(activity, "box"))
        {
            // Makes an editor for each commit. putString returns a JavaObject too, which is
            // disposed apart from the editor it was called on.
            bool Commit(string key, string value)
            {
                using var editor = box.Call<JavaObject>("edit");
                editor.Call<JavaObject>("putString", key, value).Dispose();
                return editor.Call<bool>("commit");
            }
            Assert.True(Commit("keep", "kept"));
            var kept = File.ReadAllText(file);
            // Taken after the first commit and the read of its text, so both still succeed. In the
            // other case it is null, which using accepts.
            using var refused = cause == "the disk refusing the write" ? RefusedWrites.Refuse(file) : null;

            // The big value has MaxFileBytes characters of one byte each, so with its key and the
            // JSON around it the file would pass the cap.
            Assert.False(cause == "the disk refusing the write" ? Commit("small", "v") : Commit("big", new string('v', (int)SharedPreferences.MaxFileBytes)));
            Assert.Contains(_host.Log.Lines(Platform.Engine.LogLevel.Warning), l => l.StartsWith($"Shared preferences file '{file}' was not saved: ", StringComparison.Ordinal));
            Assert.Equal(Platform.Engine.WrittenState.Failed, Platform.Engine.WrittenFiles.StateOf(file));
            Assert.Equal(kept, File.ReadAllText(file));
        }

        // The refusal ended with the block above, so the next run meets an ordinary file. Reading
        // "kept" there shows that the file is still a whole store and not just the same text.
        _host.Dispose();
        _host = Start();
        using var player = new JavaClass(AndroidDevice.PlayerClass);
        using var activity2 = player.GetStatic<JavaObject>("currentActivity");
        using var again = Prefs(activity2, "box");
        Assert.Equal("kept", again.Call<string>("getString", "keep", ""));
    }

    [Fact]
    public void Commit_WritesOneFilePerContainer_ReadBackByTheNextRun()
    {
        using (var playerClass = new JavaClass(AndroidDevice.PlayerClass))
        using (var activity = playerClass.GetStatic<JavaObject>("currentActivity"))
        using (var box = Prefs(activity, "box"))
        using (var editor = box.Call<JavaObject>("edit"))
        {
            // One entry of each kind goes into a single commit, so the next run has to restore the
            // types along with the values.
            editor.Call<JavaObject>("putInt", "n", 4).Dispose();
            editor.Call<JavaObject>("putFloat", "f", 0.5f).Dispose();
            editor.Call<JavaObject>("putBoolean", "b", true).Dispose();
            editor.Call<JavaObject>("putString", "s", "text").Dispose();
            Assert.True(editor.Call<bool>("commit"));
        }
        Assert.True(File.Exists(SharedPreferences.FileFor("box")));
        Assert.False(File.Exists(SharedPreferences.FileFor("other")));

        _host.Dispose();
        _host = Start();

        using var player = new JavaClass(AndroidDevice.PlayerClass);
        using var activity2 = player.GetStatic<JavaObject>("currentActivity");
        using var again = Prefs(activity2, "box");
        Assert.Equal(4, again.Call<int>("getInt", "n", 0));
        Assert.Equal(0.5f, again.Call<float>("getFloat", "f", 0f));
        Assert.True(again.Call<bool>("getBoolean", "b", false));
        Assert.Equal("text", again.Call<string>("getString", "s", ""));
        // An entry of another type is an error and not a missing one: the default 0 is not
        // returned for the string "s".
        Assert.Throws<JavaException>(() => again.Call<int>("getInt", "s", 0));

        using (var editor = again.Call<JavaObject>("edit"))
        {
            // The clear and the put belong to one commit: "n" from the earlier run is gone, while
            // "after", put in the same edit, stays.
            editor.Call<JavaObject>("clear").Dispose();
            editor.Call<JavaObject>("putInt", "after", 1).Dispose();
            editor.Call<bool>("commit");
        }
        Assert.False(again.Call<bool>("contains", "n"));
        Assert.True(again.Call<bool>("contains", "after"));
    }

    /// <summary>
    /// JSON has no number for these values, so they need a written form that the loader also
    /// accepts.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void AFloatThatIsNotFinite_IsCommittedAndReadBackByTheNextRun(float value)
    {
        using (var playerClass = new JavaClass(AndroidDevice.PlayerClass))
        using (var activity = playerClass.GetStatic<JavaObject>("currentActivity"))
        using (var box = Prefs(activity, "box"))
        using (var editor = box.Call<JavaObject>("edit"))
        {
            editor.Call<JavaObject>("putFloat", "f", value).Dispose();
            Assert.True(editor.Call<bool>("commit"));
        }
        _host.Dispose();
        _host = Start();
        using var player = new JavaClass(AndroidDevice.PlayerClass);
        using var activity2 = player.GetStatic<JavaObject>("currentActivity");
        using var again = Prefs(activity2, "box");
        // Assert.Equal compares floats with Equals, under which NaN equals NaN; the == operator
        // would say false.
        Assert.Equal(value, again.Call<float>("getFloat", "f", 0f));
        Assert.Equal(0, _host.Log.Count("is unreadable"));
    }

    /// <summary>
    /// A commit must empty the editor of its puts and of its clear. Were the clear kept, the last
    /// commit would wipe b; were the old put kept, it would set a back from 5 to 1. The expected
    /// result is a = 5, b = 2, c = 3.
    /// </summary>
    [Fact]
    public void AnEditorReusedAfterACommit_AppliesOnlyWhatWasPutSince()
    {
        using var player = new JavaClass(AndroidDevice.PlayerClass);
        using var activity = player.GetStatic<JavaObject>("currentActivity");
        using var box = Prefs(activity, "box");
        using var first = box.Call<JavaObject>("edit");
        first.Call<JavaObject>("clear").Dispose();
        first.Call<JavaObject>("putInt", "a", 1).Dispose();
        Assert.True(first.Call<bool>("commit"));
        using (var other = box.Call<JavaObject>("edit"))
        {
            other.Call<JavaObject>("putInt", "b", 2).Dispose();
            other.Call<JavaObject>("putInt", "a", 5).Dispose();
            Assert.True(other.Call<bool>("commit"));
        }
        first.Call<JavaObject>("putInt", "c", 3).Dispose();
        Assert.True(first.Call<bool>("commit"));
        Assert.Equal((5, 2, 3), (box.Call<int>("getInt", "a", 0), box.Call<int>("getInt", "b", 0), box.Call<int>("getInt", "c", 0)));
    }

    // A save whose text reads back otherwise: a lone surrogate is written as a replacement character.
    static readonly Dictionary<string, (bool Device, string[] Keys, string Value)> LossySaves = new()
    {
        ["device store: a lone surrogate in a value"] = (true, ["s"], "a\ud800"),
        ["device store: a lone surrogate in a key"] = (true, ["\udc00"], "v"),
        ["device store: two keys that differ only in a lone surrogate"] = (true, ["k\ud800", "k\udc00"], "v"),
        ["engine store: a lone surrogate in a value"] = (false, ["s"], "a\ud800"),
        ["engine store: a lone surrogate in a key"] = (false, ["\udc00"], "v"),
        ["engine store: two keys that differ only in a lone surrogate"] = (false, ["k\ud800", "k\udc00"], "v"),
    };

    public static TheoryData<string> LossySaveCases => new(LossySaves.Keys);

    /// <summary>
    /// Both stores must notice the loss before the file is replaced. In the cases with two keys,
    /// both names would be written as "k" and the same replacement character, so two entries would
    /// share one name.
    /// </summary>
    [Theory, MemberData(nameof(LossySaveCases))]
    public void ASaveThatWouldNotReadBackTheSame_IsFalseAndAWarning_AndTheFileKeepsTheLastSave(string name)
    {
        var (device, keys, value) = LossySaves[name];
        using var player = new JavaClass(AndroidDevice.PlayerClass);
        using var activity = player.GetStatic<JavaObject>("currentActivity");
        using var box = Prefs(activity, "box");
        bool Save(IEnumerable<string> named, string text) => SaveStrings(device, box, named, text);
        var file = device ? SharedPreferences.FileFor("box") : Platform.Engine.Preferences.FilePath;
        Assert.True(Save(["keep"], "kept"));
        var kept = File.ReadAllText(file);

        Assert.False(Save(keys.Select(System.Text.RegularExpressions.Regex.Unescape), System.Text.RegularExpressions.Regex.Unescape(value)));
        // Just the end of the warning is compared, so that one check serves both stores.
        Assert.Contains(_host.Log.Lines(Platform.Engine.LogLevel.Warning), l => l.EndsWith($"'{file}' was not saved: it would not read back the same", StringComparison.Ordinal));
        Assert.Equal(Platform.Engine.WrittenState.Failed, Platform.Engine.WrittenFiles.StateOf(file));
        Assert.Equal(kept, File.ReadAllText(file));
    }

    /// <summary>Puts the strings in the device store <paramref name="box"/> and commits, or in the engine store and saves.</summary>
    static bool SaveStrings(bool device, JavaObject box, IEnumerable<string> named, string text)
    {
        if (!device)
        {
            // The engine store is static and has no editor, so box plays no part on this path.
            foreach (var key in named) Platform.Engine.Preferences.SetString(key, text);
            return Platform.Engine.Preferences.Save();
        }
        using var editor = box.Call<JavaObject>("edit");
        foreach (var key in named) editor.Call<JavaObject>("putString", key, text).Dispose();
        return editor.Call<bool>("commit");
    }

    [Theory, MemberData(nameof(LossySaveCases))]
    public void ASaveThatWouldNotReadBackTheSame_LeavesNothingThatRefusesTheSavesAfterIt(string name)
    {
        var (device, keys, value) = LossySaves[name];
        var lossy = keys.Select(System.Text.RegularExpressions.Regex.Unescape).ToArray();
        using (var player = new JavaClass(AndroidDevice.PlayerClass))
        using (var activity = player.GetStatic<JavaObject>("currentActivity"))
        using (var box = Prefs(activity, "box"))
        {
            // "s" is saved first because some cases then try to overwrite it: after the refusal it
            // must read "kept" again, while a key that was never saved must read "none".
            Assert.True(SaveStrings(device, box, ["keep", "s"], "kept"));
            Assert.False(SaveStrings(device, box, lossy, System.Text.RegularExpressions.Regex.Unescape(value)));
            // What was refused is not held either: the store answers as its file does, and a later save goes through.
            foreach (var key in lossy)
                Assert.Equal(key == "s" ? "kept" : "none", device ? box.Call<string>("getString", key, "none") : Platform.Engine.Preferences.GetString(key, "none"));
            // If the refused strings were still held in memory, this save would carry them along
            // and be refused as well.
            Assert.True(SaveStrings(device, box, ["later"], "saved"));
        }

        _host.Dispose();
        _host = Start();
        using var player2 = new JavaClass(AndroidDevice.PlayerClass);
        using var activity2 = player2.GetStatic<JavaObject>("currentActivity");
        using var again = Prefs(activity2, "box");
        string Read(string key) => device ? again.Call<string>("getString", key, "none") : Platform.Engine.Preferences.GetString(key, "none");
        // Read from the file by a new run: the first save and the later one are both there, and
        // the refused value has not replaced "s".
        Assert.Equal(("kept", "kept", "saved"), (Read("keep"), Read("s"), Read("later")));
    }

    [Fact]
    public void UncommittedChanges_AreNotApplied()
    {
        using var player = new JavaClass(AndroidDevice.PlayerClass);
        using var activity = player.GetStatic<JavaObject>("currentActivity");
        using var box = Prefs(activity, "box");
        // The editor is disposed without a commit, which must drop the put and not apply it.
        using (var editor = box.Call<JavaObject>("edit")) editor.Call<JavaObject>("putInt", "n", 1).Dispose();
        Assert.False(box.Call<bool>("contains", "n"));
    }

    /// <summary>
    /// Text that is not JSON, then a lone surrogate in a value and in a key. The raw strings keep
    /// the backslash, so the JSON reader meets the escape itself. In the last case n is a good
    /// entry, yet the default 9 is expected: one bad key discards the whole file.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("""{"s":{"type":"string","value":"a\ud800"}}""")]
    [InlineData("""{"n":{"type":"int","value":1},"\udc00":{"type":"int","value":2}}""")]
    public void CorruptFile_IsLoggedAndStartsEmpty_TheNextCommitReplacesIt(string content)
    {
        Directory.CreateDirectory(AndroidDevice.SharedPrefsDir);
        File.WriteAllText(SharedPreferences.FileFor("box"), content);
        using var log = new LogCapture();
        using var player = new JavaClass(AndroidDevice.PlayerClass);
        using var activity = player.GetStatic<JavaObject>("currentActivity");
        using var box = Prefs(activity, "box");
        Assert.Equal(9, box.Call<int>("getInt", "n", 9));
        Assert.False(box.Call<bool>("contains", "s"));
        // Several reads have been made by now, but the file is reported once.
        Assert.Equal(1, log.Count("is unreadable"));
        using (var editor = box.Call<JavaObject>("edit"))
        {
            editor.Call<JavaObject>("putInt", "n", 3).Dispose();
            Assert.True(editor.Call<bool>("commit"));
        }
        // The space after the colon is part of how the store writes its JSON; a change of that
        // formatting breaks this check.
        Assert.Contains("\"value\": 3", File.ReadAllText(SharedPreferences.FileFor("box")));
    }

    /// <summary>
    /// 4294967297 is 2^32 + 1 and would become 1 if cut to 32 bits; -2147483649 is one below the
    /// smallest int. Both entries are dropped on their own, while -2147483648, exactly the smallest
    /// int, is kept.
    /// </summary>
    [Fact]
    public void AnIntBeyondItsRange_IsRefused_OtherEntriesAreKept()
    {
        Directory.CreateDirectory(AndroidDevice.SharedPrefsDir);
        File.WriteAllText(SharedPreferences.FileFor("box"),
            """{"big":{"type":"int","value":4294967297},"low":{"type":"int","value":-2147483649},"n":{"type":"int","value":-2147483648}}""");
        using var player = new JavaClass(AndroidDevice.PlayerClass);
        using var activity = player.GetStatic<JavaObject>("currentActivity");
        using var box = Prefs(activity, "box");
        Assert.Equal(9, box.Call<int>("getInt", "big", 9));
        Assert.False(box.Call<bool>("contains", "low"));
        Assert.Equal(int.MinValue, box.Call<int>("getInt", "n", 0));
    }

    /// <summary>
    /// Commits from several threads at once, each of its own key: each says it saved, and the next run's store holds every
    /// key, not an older commit's store written after a newer one, nor a file half written by two commits at once.
    /// </summary>
    [Theory]
    [InlineData(4, 150)]
    [InlineData(8, 60)]
    public void CommitsFromSeveralThreads_LeaveTheFileHoldingEveryOne(int threads, int perThread)
    {
        // Counted by the worker threads through Interlocked and checked once they are done.
        int refused = 0;
        using (var playerClass = new JavaClass(AndroidDevice.PlayerClass))
        using (var activity = playerClass.GetStatic<JavaObject>("currentActivity"))
        using (var store = Prefs(activity, "threads"))
            Hammer.Run(threads, perThread, (t, i) =>
            {
                using var editor = store.Call<JavaObject>("edit");
                // The key names its thread and its turn, so no two commits share one: 4 × 150
                // gives 600 keys and 8 × 60 gives 480.
                editor.Call<JavaObject>("putInt", $"t{t}.{i}", i).Dispose();
                if (!editor.Call<bool>("commit")) Interlocked.Increment(ref refused);
            }, () => Thread.Yield());
        Assert.Equal(0, refused);

        _host.Dispose();
        _host = Start();
        using var player = new JavaClass(AndroidDevice.PlayerClass);
        using var activity2 = player.GetStatic<JavaObject>("currentActivity");
        using var again = Prefs(activity2, "threads");
        // Checked before the keys, because an unreadable file starts empty and would otherwise
        // show up as every key missing.
        Assert.False(_host.Log.Contains("is unreadable"), "the file was left half written");
        var missing = Enumerable.Range(0, threads).SelectMany(t => Enumerable.Range(0, perThread).Select(i => $"t{t}.{i}"))
            .Where(k => !again.Call<bool>("contains", k)).ToArray();
        Assert.True(missing.Length == 0, $"{missing.Length} of {threads * perThread} committed keys not in the next run's store ({string.Join(", ", missing.Take(4))})");
    }

    /// <summary>A commit held at its write while a newer one runs: the file ends with the newer store, which holds both.</summary>
    [Fact]
    public void ACommitHeldAtItsWrite_IsNotWrittenAfterANewerOne()
    {
        using (var playerClass = new JavaClass(AndroidDevice.PlayerClass))
        using (var activity = playerClass.GetStatic<JavaObject>("currentActivity"))
        using (var store = Prefs(activity, "order"))
        {
            void Commit(string key)
            {
                // The editors are separate but the store is shared, so the commit that runs second
                // has the other's key in its store too.
                using var editor = store.Call<JavaObject>("edit");
                editor.Call<JavaObject>("putInt", key, 1).Dispose();
                Assert.True(editor.Call<bool>("commit"));
            }
            HeldSave.Race(() => Commit("older"), () => Commit("newer"));
        }

        _host.Dispose();
        _host = Start();
        using var player = new JavaClass(AndroidDevice.PlayerClass);
        using var activity2 = player.GetStatic<JavaObject>("currentActivity");
        using var again = Prefs(activity2, "order");
        // If the older store were written last, the file would hold "older" alone and the second
        // value would be false.
        Assert.Equal((true, true), (again.Call<bool>("contains", "older"), again.Call<bool>("contains", "newer")));
    }
}
