/*
 * Builds small app packages in a temporary folder and reads them back through AppPackage itself,
 * UrlReader, the file plugin behind the Java bridge, and the movie player. The usual path is that
 * BuildPackage packs the StreamingAssets folder, StreamingAssetsUrl turns the package into a jar
 * URL, and an entry's path is appended to that. AppPackage.Read throws when it refuses, while
 * UrlReader and the movie player put the reason in an Error text. The last tests cover the build
 * settings, which are static and last only until the next HeadlessHost.
 */
using Platform.Device.Android;
using Platform.Device.Package;
using TestKit;

namespace Platform.Device.Tests.Package;

public sealed class AppPackageTests : IDisposable
{
    readonly HeadlessHost _host = new(tempFolders: true);
    readonly TempFolder _dir = new("package");

    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Packs whatever the StreamingAssets folder holds at the time, so a test that wants an extra
    /// entry must write it before calling this.
    /// </summary>
    string BuildPackage()
    {
        var assets = Directory.CreateDirectory(_dir.Sub("StreamingAssets", "nested")).Parent!.FullName;
        // The entry starts with a byte order mark, which the text read back through UrlReader must
        // not contain.
        File.WriteAllText(Path.Combine(assets, "versions.json"), "\uFEFF{\"version\":\"3.1\"}");
        File.WriteAllBytes(Path.Combine(assets, "nested", "blob.bin"), [1, 2, 3, 4]);
        var package = _dir.Sub("base.apk");
        AppPackage.Build(assets, package);
        return package;
    }

    [Theory]
    [InlineData("sparse")]
    [InlineData("device")]
    [InlineData("entry")]
    public void UrlRead_PastItsCap_FailsWithoutReadingMore(string what)
    {
        const long cap = 1 << 20;
        string url;
        if (what == "entry") url = AppPackage.StreamingAssetsUrl(BuildPackage()) + "/nested/blob.bin";
        else
        {
            var path = "/dev/zero";
            if (what == "sparse")
            {
                path = _dir.Sub("sparse.bin");
                using var file = File.Create(path);
                // Sets a length of 1,048,577 bytes, one past the cap, without writing any data.
                file.SetLength(cap + 1);
            }
            url = new Uri(path).AbsoluteUri;
        }
        // blob.bin has 4 bytes, so a cap of 3 is one too few.
        var read = UrlReader.Start(url, what == "entry" ? 3 : cap);
        read.Wait();
        // A device tells no length and never ends: it is refused before it is opened.
        Assert.Contains(what == "device" ? "no regular file" : "too large", read.Error, StringComparison.Ordinal);
        Assert.Empty(read.Bytes);
    }

    [Fact]
    public void UrlRead_OfAPackageEntry_CompletesOnItsOwnThread()
    {
        var url = AppPackage.StreamingAssetsUrl(BuildPackage());
        Assert.StartsWith("jar:file:///", url);
        Assert.EndsWith(".apk!/assets", url);

        var read = UrlReader.Start(url + "/versions.json");
        int completions = 0;
        read.Completed += _ => Interlocked.Increment(ref completions);
        read.Wait();

        Assert.True(read.IsDone);
        Assert.Equal("", read.Error);
        Assert.Equal("{\"version\":\"3.1\"}", read.Text);
        // The read finishes on another thread; Wait only holds the caller until then.
        Assert.NotEqual(Environment.CurrentManagedThreadId, read.CompletedOnThread);
    }

    [Theory]
    [InlineData("/nested/blob.bin", true)]
    [InlineData("/nested/none.bin", false)]
    [InlineData("/../outside.txt", false)]
    public void PackageEntries_ExistOnlyInsideAssets(string suffix, bool exists)
    {
        var url = AppPackage.StreamingAssetsUrl(BuildPackage()) + suffix;
        // Exists and a read must agree: an entry that is missing or lies outside assets gives
        // false here and an error text below.
        Assert.Equal(exists, AppPackage.Exists(url));
        var read = UrlReader.Start(url);
        read.Wait();
        Assert.Equal(exists, read.Error.Length == 0);
        if (exists) Assert.Equal([1, 2, 3, 4], read.Bytes);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("linked pipe")]
    [InlineData("zeros")]
    public void APackageThatIsNoRegularFile_IsRefusedWithoutWaitingOnIt(string kind)
    {
        var package = SpecialFiles.Make(kind, _dir.Sub("base.apk"));
        var url = AppPackage.StreamingAssetsUrl(package) + "/versions.json";

        // The same refusal shows in three ways: Exists answers false, Read throws, and UrlReader
        // finishes with an error text.
        Assert.False(SpecialFiles.WithoutWaiting(() => AppPackage.Exists(url), package + ".pipe", package));
        var error = SpecialFiles.WithoutWaiting(() => Record.Exception(() => AppPackage.Read(url)), package + ".pipe", package);
        Assert.Contains("no regular file", error?.Message);
        var read = UrlReader.Start(url);
        Assert.True(SpecialFiles.WithoutWaiting(() => { read.Wait(); return read.IsDone; }, package + ".pipe", package));
        Assert.Contains("no regular file", read.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("http://127.0.0.1:1/x")]
    [InlineData("jar:file:///no/such.apk!/assets/x")]
    [InlineData("file:///no/such/file")]
    [InlineData("not a url")]
    public void UrlRead_Failures_AreReportedAsAnErrorText(string url)
    {
        var read = UrlReader.Start(url);
        // Wait returns normally for a failed read too, so a caller learns of the failure from
        // Error; Bytes is then empty, not null.
        read.Wait();
        Assert.True(read.IsDone);
        Assert.NotEqual("", read.Error);
        Assert.Empty(read.Bytes);
    }

    [Fact]
    public void Device_ReportsTheStreamingAssetsAsThePackageUrl_AndTheFilePluginAnswersFromIt()
    {
        // With no package set yet, the path is the engine's own folder; setting PackagePath turns
        // it into a jar URL.
        Assert.Equal(Platform.Engine.AppFolders.StreamingAssets, AndroidDevice.StreamingAssetsPath);
        AndroidDevice.PackagePath = BuildPackage();
        Assert.StartsWith("jar:file:", AndroidDevice.StreamingAssetsPath);

        using var pluginClass = new Platform.Device.Java.JavaClass(AndroidDevice.FilePluginClass);
        using var plugin = pluginClass.CallStatic<Platform.Device.Java.JavaObject>("getInstance");
        Assert.True(plugin.Call<bool>("Exists", AndroidDevice.StreamingAssetsPath + "/versions.json"));
        Assert.False(plugin.Call<bool>("Exists", AndroidDevice.StreamingAssetsPath + "/other.json"));
    }

    [Fact]
    public void AFullScreenMovie_PlaysAClipFromInsideThePackage()
    {
        var frame = new Platform.Engine.Texture2D(8, 8);
        Directory.CreateDirectory(_dir.Sub("StreamingAssets", "nested"));
        // The clip holds the same frame three times. FramesShown lists indexes, so 0, 1, 2 still
        // tells that each was shown once and in order.
        File.WriteAllBytes(_dir.Sub("StreamingAssets", "nested", "clip.bin"), Platform.Engine.VideoClip.Write(10, [frame, frame, frame]));
        AndroidDevice.PackagePath = BuildPackage();

        var movie = Platform.Engine.MoviePlayer.PlayFullScreen(AndroidDevice.StreamingAssetsPath + "/nested/clip.bin", Platform.Engine.Color.Black,
            Platform.Engine.MovieControlMode.Hidden, Platform.Engine.MovieScalingMode.AspectFit);
        _host.RunUntilWithIo(() => !movie.IsPlaying, "movie ended");

        Assert.Equal((Platform.Engine.MovieEnd.Finished, ""), (movie.End, movie.Error));
        Assert.Equal([0, 1, 2], movie.FramesShown);
    }

    [Fact]
    public void AMovieInsideThePackagePastThePlayersCap_EndsInAnError_BeforeItIsInflated()
    {
        // One byte past the player's clip cap (the decoded budget, a 64th more for rows, 2 MiB for headers), packed into
        // some 260 KB.
        const long cap = Platform.Engine.VideoClip.MaxDecodedBytes + Platform.Engine.VideoClip.MaxDecodedBytes / 64 + (2 << 20);
        Directory.CreateDirectory(_dir.Sub("StreamingAssets", "nested"));
        using (var file = File.Create(_dir.Sub("StreamingAssets", "nested", "huge.clip"))) file.SetLength(cap + 1);
        AndroidDevice.PackagePath = BuildPackage();

        // Counted over all threads, since the clip may be loaded on another one than this. The
        // test of AppPackage.Read below counts its own thread alone, because Read hands its bytes
        // straight to the caller.
        long before = GC.GetTotalAllocatedBytes(true);
        var movie = Platform.Engine.MoviePlayer.PlayFullScreen(AndroidDevice.StreamingAssetsPath + "/nested/huge.clip", Platform.Engine.Color.Black,
            Platform.Engine.MovieControlMode.Hidden, Platform.Engine.MovieScalingMode.AspectFit);
        _host.RunUntilWithIo(() => !movie.IsPlaying, "movie ended");
        long allocated = GC.GetTotalAllocatedBytes(true) - before;

        Assert.Equal(Platform.Engine.MovieEnd.Error, movie.End);
        Assert.Contains("too large", movie.Error);
        Assert.True(allocated < 64 << 20, $"{allocated} bytes allocated to refuse it");
    }

    [Fact]
    public void ReadingAnEntryOverTheCap_IsRefusedBeforeItIsInflated()
    {
        // 8 MB of zeros pack into a few kilobytes.
        var assets = Directory.CreateDirectory(_dir.Sub("StreamingAssets", "nested")).Parent!.FullName;
        File.WriteAllBytes(Path.Combine(assets, "nested", "zeros.bin"), new byte[8 << 20]);
        var package = _dir.Sub("big.apk");
        AppPackage.Build(assets, package);
        var url = AppPackage.StreamingAssetsUrl(package) + "/nested/zeros.bin";

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The entry inflates to 8,388,608 bytes, against a cap of 1,048,576.
        var e = Assert.ThrowsAny<IOException>(() => AppPackage.Read(url, 1 << 20));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("too large", e.Message);
        // Staying below the cap itself shows that not even a capped part of the entry was buffered
        // on this thread.
        Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated to refuse it");
        // A cap equal to the entry's size lets it through: the cap is the largest size allowed,
        // not the first one refused.
        Assert.Equal(8 << 20, AppPackage.Read(url, 8 << 20).Length);
    }

    [Fact]
    public void APackageReplacedByAnotherOfItsLengthAndTime_IsReadAfresh()
    {
        var package = BuildPackage();
        var url = AppPackage.StreamingAssetsUrl(package) + "/nested/blob.bin";
        // This first read is needed: it gives AppPackage the chance to remember the package before
        // it is replaced.
        Assert.Equal([1, 2, 3, 4], AppPackage.Read(url));
        var (length, written) = (new FileInfo(package).Length, File.GetLastWriteTimeUtc(package));

        // Another package renamed over it, its time kept (as a copy that keeps times does): the length is the same too.
        File.WriteAllBytes(_dir.Sub("StreamingAssets", "nested", "blob.bin"), [5, 6, 7, 8]);
        AppPackage.Build(_dir.Sub("StreamingAssets"), package);
        // Building wrote the file anew, so the old time has to be put back after it, not before.
        File.SetLastWriteTimeUtc(package, written);
        // Guards the test itself: four bytes were swapped for four others, and if the package's
        // length had changed, the last read would not prove that length and time are too little to
        // know a package by.
        Assert.Equal(length, new FileInfo(package).Length);

        Assert.Equal([5, 6, 7, 8], AppPackage.Read(url));
    }

    [Fact]
    public void BuildSettings_ReadTextValuesAndTakeOverrides()
    {
        BuildSettings.UseLoader(() => "{\"serverURL\":\"http://a\",\"n\":3}");
        Assert.Equal("http://a", BuildSettings.Get("serverURL"));
        // n holds the number 3, not text, so it reads as null and is not converted.
        Assert.Null(BuildSettings.Get("n"));
        BuildSettings.Override("serverURL", "http://b");
        Assert.Equal("http://b", BuildSettings.Get("serverURL"));

        // A new host drops both the loader and the override.
        using var next = new HeadlessHost();
        Assert.Null(BuildSettings.Get("serverURL"));
    }

    [Theory]
    [InlineData("{\"serverURL\":")]
    [InlineData("{\"serverURL\":\"http://a\\ud800\"}")]
    [InlineData("{\"\\udc00\":\"x\",\"serverURL\":\"http://a\"}")]
    public void BuildSettings_ThatAreNoValidJson_AreLoggedAndGiveNoValues(string json)
    {
        using var log = new LogCapture();
        BuildSettings.UseLoader(() => json);
        // In the third case serverURL itself is well formed and the lone surrogate sits in another
        // name: one bad part voids all the settings.
        Assert.Null(BuildSettings.Get("serverURL"));
        Assert.Equal(1, log.Count("Build settings are not valid JSON: "));
    }
}
