using Platform.Device.Android;
using Platform.Engine;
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
    [InlineData("pond://open", false)]
    [InlineData("intent://scan#Intent;scheme=zxing;end", false)]
    [InlineData("file:///data/data/com.kelmsoft.marbloom/shared_prefs/x.xml", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("://nothing", false)]
    [InlineData("", false)]
    public void Open_HandsOnOnlyAllowedSchemes(string url, bool opened)
    {
        File.WriteAllText(Path.Combine(AppFolders.StreamingAssets, "versions.json"), "{\"bundleId\":\"com.kelmsoft.marbloom\"}");
        File.WriteAllText(Path.Combine(AppFolders.StreamingAssets, "apps"),
            "{\"apps\":[{\"bundle_id\":\"com.kelmsoft.marbloom\",\"name\":\"m\",\"platform\":\"android\",\"scheme\":\"marbloom\"}," +
            "{\"bundle_id\":\"com.kelmsoft.pond\",\"name\":\"p\",\"platform\":\"android\",\"scheme\":\"pond\"}]}");
        Platform.Device.Package.BuildSettings.Override("couchServerURL", "http://127.0.0.1:9");

        Assert.Equal(opened, UrlOpener.Open(url));

        Assert.Equal(opened ? [url] : [], AndroidDevice.OpenedUrls);
        Assert.Equal(opened ? 0 : 1, _host.Log.Count("UrlOpener.Open: refused link"));
    }
}
