/*
 * Checks which links UrlOpener.Open hands to the platform and which it refuses. Each test first
 * installs the catalogue, because the app's own entry there decides which custom schemes count as
 * its own. The verdict is then read from three places: the returned bool, AndroidDevice.OpenedUrls
 * and the refusal line in the log.
 */
using Platform.Device.Android;
using TestKit;

namespace Kelm.Core.Tests.Device;

public sealed class UrlOpenerTests : IDisposable
{
    readonly HeadlessHost _host = new(tempFolders: true);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("https://kelmsoft.example/help", true)]
    [InlineData("HTTP://kelmsoft.example", true)]
    [InlineData("market://details?id=com.kelmsoft.pond", true)]
    [InlineData("mailto:help@kelmsoft.example", true)]
    [InlineData("marbloom://open", true)]
    [InlineData("pond2://open", false)]
    [InlineData("intent://scan#Intent;scheme=zxing;end", false)]
    [InlineData("file:///data/data/com.kelmsoft.marbloom/shared_prefs/x.xml", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("://nothing", false)]
    [InlineData("", false)]
    public void Open_HandsOnOnlyAllowedSchemes(string url, bool opened)
    {
        // The own entry has the scheme "marbloom", so that link opens, while "pond2" belongs to
        // another entry of the same catalogue and is refused.
        Apps.CatalogueFixture.Install();

        Assert.Equal(opened, UrlOpener.Open(url));

        // A refused link must leave no trace on the device and exactly one line in the log; an
        // opened one is passed on unchanged and logs no refusal.
        Assert.Equal(opened ? [url] : [], AndroidDevice.OpenedUrls);
        Assert.Equal(opened ? 0 : 1, _host.Log.Count("UrlOpener.Open: refused link"));
    }

    [Fact]
    public void Open_LogsARefusedLinkCut()
    {
        Apps.CatalogueFixture.Install();
        // The link is over four times the logging cap, so a line shorter than twice the cap proves
        // the cut and still leaves room for the message around it.
        string url = "intent://" + new string('x', 4 * NativeLog.MaxLoggedChars);

        Assert.False(UrlOpener.Open(url));

        var line = Assert.Single(_host.Log.Lines(Platform.Engine.LogLevel.Error), l => l.Contains("UrlOpener.Open: refused link", StringComparison.Ordinal));
        Assert.True(line.Length < 2 * NativeLog.MaxLoggedChars, line.Length + " characters");
    }

    [Theory]
    // the own entry's scheme and base scheme, and a link of one of them: schemes the platform runs or reads are never
    // the app's own, whatever the catalogue says
    [InlineData("javascript", "marbloom", "javascript:alert(1)")]
    [InlineData("marbloom", "JavaScript", "JavaScript:alert(1)")]
    [InlineData("intent", "marbloom", "intent://scan#Intent;scheme=zxing;end")]
    [InlineData("file", "marbloom", "file:///data/data/com.kelmsoft.marbloom/shared_prefs/x.xml")]
    [InlineData("marbloom", "file", "file:///data/data/com.kelmsoft.marbloom/shared_prefs/x.xml")]
    [InlineData("data", "marbloom", "data:text/html,<script>alert(1)</script>")]
    [InlineData("marbloom", "content", "content://com.kelmsoft.pond.files/shared_prefs/x.xml")]
    [InlineData("vbscript", "marbloom", "vbscript:msgbox(1)")]
    [InlineData("marbloom", "android-app", "android-app://com.kelmsoft.pond/https/kelmsoft.example")]
    [InlineData(" marbloom", "marbloom", " marbloom://open")]
    [InlineData("android.resource", "marbloom", "android.resource://com.kelmsoft.marbloom/raw/notes")]
    [InlineData("marbloom", "JAR", "JAR:file:///data/app/base.apk!/res/raw/notes")]
    public void Open_RefusesSchemesThePlatformInterprets_EvenAsTheOwnEntrysScheme(string scheme, string baseScheme, string url)
    {
        // The replaced text occurs only in the own entry, so the other apps keep their schemes.
        Apps.CatalogueFixture.Install(Apps.CatalogueFixture.Document.Replace(
            "\"scheme\":\"marbloom\"", "\"scheme\":\"" + scheme + "\",\"base_scheme\":\"" + baseScheme + "\"", StringComparison.Ordinal));

        Assert.False(UrlOpener.Open(url));
        // Each row keeps "marbloom" in one of the two fields, so a bad value in one must not
        // disable the other.
        Assert.True(UrlOpener.Open("marbloom://open"), "the other scheme of the entry still opens");
        Assert.Equal(["marbloom://open"], AndroidDevice.OpenedUrls);
    }
}
