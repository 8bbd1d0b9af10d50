/*
 * Tests the settings wrapper over its two kinds of store, and the cloud manager's handling of
 * doubles. A null or omitted container selects the engine's own preferences, while a name selects
 * an Android SharedPreferences file reached through the Java bridge. Tests write values, in some
 * cases restart the host to force a read from disk, and read them back. Where the bridge is used,
 * a live object count of zero shows that the wrapper released its Java references.
 */
using System.Globalization;
using Platform.Device.Android;
using Platform.Device.Java;
using Platform.Engine;
using TestKit;

namespace Kelm.Core.Tests.Settings;

public sealed class PlayerPrefsTests : IDisposable
{
    readonly RestartableHost _run = new("prefs");
    /// <summary>
    /// A property and not a stored reference, so that after a restart it gives the run's current
    /// host.
    /// </summary>
    HeadlessHost _host => _run.Host;

    public void Dispose() => _run.Dispose();

    void Restart() => _run.Restart();

    [Theory]
    [InlineData(null)]
    [InlineData("box")]
    public void Settings_SurviveAHostRestart(string? container)
    {
        PlayerPrefsEx.SetBool("first", true, container);
        PlayerPrefsEx.SetInt("count", 7, container);
        PlayerPrefsEx.SetFloat("ratio", 0.25f, container);
        PlayerPrefsEx.SetString("name", "Ünïcode", container);
        PlayerPrefsEx.Save(container);

        Restart();

        Assert.True(PlayerPrefsEx.GetBool("first", false, container));
        Assert.Equal(7, PlayerPrefsEx.GetInt("count", 0, container));
        Assert.Equal(0.25f, PlayerPrefsEx.GetFloat("ratio", 0f, container));
        Assert.Equal("Ünïcode", PlayerPrefsEx.GetString("name", "", container));
        Assert.True(PlayerPrefsEx.HasKey("count", container));
        // A Java reference that is not released stays counted, so a leak in a getter or setter
        // would show here.
        Assert.Equal(0, JavaVm.LiveObjects);
    }

    [Fact]
    public void SharedPreferences_AreOnDiskWhenTheWriteReturns()
    {
        PlayerPrefsEx.SetInt("launches", 3, "box");
        Restart(); // no Save
        Assert.Equal(3, PlayerPrefsEx.GetInt("launches", 0, "box"));
        Assert.True(File.Exists(SharedPreferences.FileFor("box")));
    }

    /// <summary>
    /// Booleans share storage with integers and only 1 reads as true; 2 and −1 do not, unlike the
    /// usual rule that non-zero is true.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void GetBool_OfAnIntSetting_IsTrueOnlyForOne(int stored, bool expected)
    {
        PlayerPrefsEx.SetInt("flag", stored);
        Assert.Equal(expected, PlayerPrefsEx.GetBool("flag"));
        // A stored value wins over the default: a stored 0 stays false although the default is
        // true.
        Assert.Equal(expected, PlayerPrefsEx.GetBool("flag", true));
    }

    [Fact]
    public void Getters_OfMissingKeys_AnswerTheDefaults()
    {
        Assert.Equal("", PlayerPrefsEx.GetString("missing"));
        Assert.Equal("fallback", PlayerPrefsEx.GetString("missing", "fallback", "box"));
        Assert.True(PlayerPrefsEx.GetBool("missing", true));
        Assert.True(PlayerPrefsEx.GetBool("missing", true, "box"));
        Assert.Equal(5, PlayerPrefsEx.GetInt("missing", 5, "box"));
        // Reading with a default must not store that default, so the key is still missing after
        // the reads above.
        Assert.False(PlayerPrefsEx.HasKey("missing", "box"));
    }

    [Fact]
    public void Stores_AreSeparate_AndDeleteAllClearsOnlyTheChosenOne()
    {
        PlayerPrefsEx.SetBool("a", true, "box");
        // The same key in another store is a different setting, so the engine store answers its
        // default.
        Assert.False(PlayerPrefsEx.GetBool("a", false, null));

        PlayerPrefsEx.SetInt("engine", 1);
        PlayerPrefsEx.SetInt("boxed", 1, "box");
        PlayerPrefsEx.SetInt("other", 1, "other");

        PlayerPrefsEx.DeleteAll("box");
        Assert.False(PlayerPrefsEx.HasKey("boxed", "box"));
        Assert.True(PlayerPrefsEx.HasKey("other", "other"));
        Assert.True(PlayerPrefsEx.HasKey("engine"));

        // Null reaches the store that the calls without a container wrote to: "engine" goes, while
        // the named store "other" is untouched.
        PlayerPrefsEx.DeleteAll(null);
        Assert.False(PlayerPrefsEx.HasKey("engine"));
        Assert.True(PlayerPrefsEx.HasKey("other", "other"));

        PlayerPrefsEx.DeleteKey("other", "other");
        Assert.False(PlayerPrefsEx.HasKey("other", "other"));
        Assert.Equal(0, JavaVm.LiveObjects);
    }

    [Fact]
    public void AndroidStore_UsesTheBridgeAndReleasesEverything()
    {
        // Forgets calls recorded so far, so that the count of commits covers only the two calls
        // below.
        JavaVm.ClearCalls();
        PlayerPrefsEx.SetString("k", "v", "box");
        PlayerPrefsEx.Save("box");

        var calls = JavaVm.Calls.Select(c => c.ClassName + "." + c.Member).ToArray();
        Assert.Contains("android.app.Activity.getSharedPreferences", calls);
        Assert.Contains("android.content.SharedPreferences$Editor.putString", calls);
        // One commit comes from SetString itself and one from Save. Because a write commits at
        // once, it is on disk without a Save.
        Assert.Equal(2, calls.Count(c => c == "android.content.SharedPreferences$Editor.commit"));
        Assert.Equal(0, JavaVm.LiveObjects);
    }

    [Fact]
    public void AndroidStore_ACommitTheDeviceRefuses_IsLoggedAsAnError()
    {
        // A file where the preferences folder should be makes every commit fail.
        Directory.CreateDirectory(Path.GetDirectoryName(AndroidDevice.SharedPrefsDir)!);
        File.WriteAllText(AndroidDevice.SharedPrefsDir, "in the way");

        // The failed commit does not throw, so the error in the log is the only sign the caller
        // gets.
        PlayerPrefsEx.SetInt("k", 1, "box");

        Assert.Contains(_host.Log.Lines(LogLevel.Error), l => l.Contains("'box' was not committed", StringComparison.Ordinal));
        Assert.Equal(0, JavaVm.LiveObjects);
    }

    [Fact]
    public void AndroidStore_JavaFailures_ReachTheCallerWithEverythingReleased()
    {
        PlayerPrefsEx.SetString("text", "abc", "box");
        // The key holds text, so reading it as an integer fails on the Java side. The exception
        // must pass through the wrapper, and the references taken before it must still be
        // released.
        Assert.Throws<JavaException>(() => PlayerPrefsEx.GetInt("text", 0, "box"));
        // A container name that climbs out of the preferences folder is refused with an exception
        // before anything is written.
        Assert.Throws<JavaException>(() => PlayerPrefsEx.SetInt("k", 1, "../escape"));
        Assert.Equal(0, JavaVm.LiveObjects);
    }

    [Fact]
    public void CloudManager_DoublesRoundTripWhateverTheCulture()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            CloudManager.Instance.WriteDoubleValue("d", 1.5);
            // German uses a comma for decimals and a point for grouping. Text such as "1.5" parsed
            // by the current culture would come back as 15, so the stored form must not depend on
            // the culture.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(1.5, CloudManager.Instance.ReadLocalKeyDoubleValue("d", 0));
            Assert.Equal(2.25, CloudManager.Instance.ReadCloudKeyDoubleValue("missing", 2.25));
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }
}
