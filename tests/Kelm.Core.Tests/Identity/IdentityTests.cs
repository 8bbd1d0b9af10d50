/*
 * Covers how the app learns its identity: constants read by name from holder classes, build
 * settings from a JSON file with overrides on top, and the version file. Tests write these files
 * into the streaming assets folder, or point the loader or the package path at the shipped ones,
 * before the first read. A restartable host stands for successive runs of the app, which shows
 * what is read afresh in each run and what survives in the preferences.
 */
using Platform.Device.Package;
using Platform.Engine;
using TestKit;

// Holders found outside the framework's module, with unusable values.
public static class TestHolderWithWrongTypes
{
    /// <summary>
    /// Tests reach this class and its fields by name through strings, so renaming either one breaks
    /// them without a compile error. A number is unusable where text is wanted, and so is an empty
    /// text.
    /// </summary>
    public static int appID = 5;
    public static string empty = "";
    public static string enableIDFA = "true";
}

namespace Kelm.Core.Tests.Identity
{
    public sealed class IdentityTests : IDisposable
    {
        readonly RestartableHost _run = new("identity");
        HeadlessHost _host => _run.Host;

        public void Dispose() => _run.Dispose();

        void Restart() => _run.Restart();

        /// <summary>
        /// Must run before the first use of Versions in a run, since the tests expect the values to
        /// come from this file.
        /// </summary>
        void WriteVersions(string json) => File.WriteAllText(Path.Combine(AppFolders.StreamingAssets, "versions.json"), json);

        [Fact]
        public void ApplicationIdentifier_IsTheHoldersIdWithTheSuffixOnce()
        {
            Assert.Equal("marbloom-google", AppIdentifier.ApplicationIdentifier);
            // The second read guards against the suffix being appended again to a result that
            // already has it.
            Assert.Equal("marbloom-google", AppIdentifier.ApplicationIdentifier);
        }

        [Theory]
        [InlineData("NoSuchHolder", "appID")]
        [InlineData("KelmAppIdentifier", "noSuchField")]
        [InlineData("TestHolderWithWrongTypes", "appID")]
        [InlineData("TestHolderWithWrongTypes", "empty")]
        public void Constants_MissingOrUnusable_GiveTheFallback(string holder, string field)
        {
            Assert.Equal("fallback", AppConstants.ReadText(holder, field, "fallback"));
            Assert.False(AppConstants.ReadBool(holder, field, false));
        }

        [Fact]
        public void Constants_HolderOutsideTheFramework_IsFound()
        {
            // ReadField hands back the raw value with its own type, here an int, whereas ReadText
            // refuses the same field and returns the fallback.
            Assert.Equal(5, AppConstants.ReadField("TestHolderWithWrongTypes", "appID"));
            Assert.False(GoogleAnalyticsIdentifier.EnableIDFA);
            Assert.Equal("defaultID", GoogleAnalyticsIdentifier.ID);
        }

        [Fact]
        public void BuildSettings_FeedTheHoldersAndPaths_AndHostOverridesWin()
        {
            File.WriteAllText(Path.Combine(AppFolders.StreamingAssets, BuildSettings.FileName),
                "{\"serverURL\":\"http://127.0.0.1:9000\",\"couchServerURL\":\"http://127.0.0.1:9001\"}");
            // The file also sets this key, so reading port 9999 below proves that the override
            // outranks it. The satellites address is in neither place and comes out empty.
            BuildSettings.Override("couchServerURL", "http://127.0.0.1:9999");

            Assert.Equal("http://127.0.0.1:9000", Paths.ServerURL);
            Assert.Equal("http://127.0.0.1:9999", Paths.CouchServerURL);
            Assert.Equal("", Paths.SatellitesCouchServerURL);
        }

        [Fact]
        public void SettingHolders_AreReadAfresh_ByEachRun()
        {
            // Two rounds with different values are needed: a static holder that kept its value
            // from the first run would pass round one and fail round two.
            foreach (var (flurry, oneSignal) in new[] { ("AAAAAAAAAAAAAAAAAAA1", "00000000-0000-0000-0000-000000000001"),
                                                        ("BBBBBBBBBBBBBBBBBBB2", "00000000-0000-0000-0000-000000000002") })
            {
                Restart();
                BuildSettings.Override("flurryID", flurry);
                BuildSettings.Override("oneSignalAppId", oneSignal);
                Assert.Equal(flurry, global::FlurryID.flurryID);
                Assert.Equal(oneSignal, OneSignalId.oneSignalAppId);
                Assert.Equal(flurry, FlurryIdentifier.FlurryID);
                Assert.Equal(oneSignal, OneSignalIdentifier.AppID);
            }
        }

        [Fact]
        public void ShippedSettings_HaveThePlausibleShapes()
        {
            var shipped = AppFolders.FindUp(AppContext.BaseDirectory, "assets/StreamingAssets")!;
            // Replaces the source of the settings with the shipped file, found by walking up from
            // the test's output folder, so this checks real content and not a fixture.
            BuildSettings.UseLoader(() => File.ReadAllText(Path.Combine(shipped, BuildSettings.FileName)));
            Assert.Matches("^[A-Z0-9]{20}$", BuildSettings.Get("flurryID"));
            // Format "D" accepts only the form of 32 hex digits split by hyphens, without braces.
            Assert.True(Guid.TryParseExact(BuildSettings.Get("oneSignalAppId"), "D", out _));
            var versions = Json.DeserializeObject(File.ReadAllText(Path.Combine(shipped, "versions.json")))!;
            Assert.True(System.Version.TryParse((string)versions["version"]!, out _));
            Assert.IsType<string>(versions["gitHash"]);
            Assert.IsType<string>(versions["bundleId"]);
        }

        [Fact]
        public void ShippedStreamingAssets_ReadThroughTheAppPackage()
        {
            var shipped = AppFolders.FindUp(AppContext.BaseDirectory, "assets/StreamingAssets")!;
            var package = Path.Combine(_run.Root, "base.apk");
            AppPackage.Build(shipped, package);
            Platform.Device.Android.AndroidDevice.PackagePath = package;

            Assert.True(Versions.Init());
            Assert.StartsWith("jar:file://", Versions.FilePath);
            Assert.Equal("com.kelmsoft.marbloom", Versions.BundleId);
            Assert.Matches("^[A-Z0-9]{20}$", FlurryIdentifier.FlurryID);
            Assert.StartsWith("http://127.0.0.1", Paths.ServerURL);

            var copy = Path.Combine(_run.Root, "copied", "versions.json");
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            // The target already exists with other content, so the copy must overwrite it.
            File.WriteAllText(copy, "old");
            Utils.CopyFileFromStreamingAssets(Versions.FilePath, copy);
            Assert.Equal(File.ReadAllText(Path.Combine(shipped, "versions.json")), File.ReadAllText(copy));
        }

        /// <summary>
        /// Fields fail one by one: a version of "abc" gives 0.0.0 while the hash beside it is kept,
        /// and Init still succeeds. A file that is missing, malformed or not an object fails as a
        /// whole. So does one with a lone surrogate escape, where even the good version 1.2.3 is
        /// dropped.
        /// </summary>
        [Theory]
        [InlineData("{\"version\":\"1.2.3\"}", "1.2.3", "Unknown", "Unknown", true)]
        [InlineData("{\"version\":\"abc\",\"gitHash\":\"f00d\",\"bundleId\":\"com.x\"}", "0.0.0", "f00d", "com.x", true)]
        [InlineData("{\"version\":12,\"gitHash\":3}", "0.0.0", "Unknown", "Unknown", true)]
        [InlineData("[1,2]", "0.0.0", "Unknown", "Unknown", false)]
        [InlineData("{broken", "0.0.0", "Unknown", "Unknown", false)]
        [InlineData("{\"version\":\"1.2.3\",\"gitHash\":\"f\\ud800\"}", "0.0.0", "Unknown", "Unknown", false)]
        [InlineData(null, "0.0.0", "Unknown", "Unknown", false)]
        public void Versions_ReadTheFileWithItsDefaults(string? json, string version, string hash, string bundle, bool inited)
        {
            if (json is not null) WriteVersions(json);
            Assert.Equal(inited, Versions.Init());
            Assert.Equal(version, Versions.Version.ToString());
            Assert.Equal(hash, Versions.GitHash);
            Assert.Equal(bundle, Versions.BundleId);
            // The path is known even when Init has failed.
            Assert.Equal(AppFolders.StreamingAssets + "/versions.json", Versions.FilePath);
        }

        [Fact]
        public void IsNewVersionLaunch_AcrossRuns_TrueAfterInstallAndUpdateOnly()
        {
            var answers = new List<bool>();
            foreach (var version in new[] { "1.2.3", "1.2.3", "1.2.4", "1.2.4" })
            {
                WriteVersions("{\"version\":\"" + version + "\"}");
                answers.Add(Versions.IsNewVersionLaunch);
                // Asked twice because the first answer already stores the current version; the
                // second must still agree with it for the rest of the run.
                answers.Add(Versions.IsNewVersionLaunch);
                Assert.Equal(version, Preferences.GetString("Version"));
                Restart();
            }
            // Two answers per run: the first 1.2.3 finds nothing stored, the second finds itself,
            // 1.2.4 is newer than the stored 1.2.3, and the last run again finds itself.
            Assert.Equal([true, true, false, false, true, true, false, false], answers);
        }

        /// <summary>
        /// A part left out ranks below zero, as in System.Version, so 1.2.0 is newer than a stored
        /// 1.2. Stored text that is no version must not throw, and does not make 0.0 count as new.
        /// </summary>
        [Theory]
        [InlineData("1.2", "1.2.0", true)]
        [InlineData("garbage", "0.0", false)]
        [InlineData("1.2.0", "1.2.0", false)]
        public void IsNewVersionLaunch_ComparesAllFourParts(string stored, string current, bool expected)
        {
            Preferences.SetString("Version", stored);
            WriteVersions("{\"version\":\"" + current + "\"}");
            Assert.Equal(expected, Versions.IsNewVersionLaunch);
        }
    }
}
