using Platform.Device.Android;
using Platform.Device.Java;
using Platform.Device.Native;
using TestKit;

namespace Platform.Device.Tests.Android;

public sealed class WebViewPluginTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // The device asks its callback on one thread, in order: a navigation asked later is never shown under an earlier
    // one that its callback answers more slowly.
    [Fact]
    public void Navigations_AreAnsweredInTheOrderAsked_SoTheLastAskedIsShown()
    {
        Task<bool>? second = null;
        NativeLibraries.GetExport<Action<WebViewUrlCallback>>(WebViewPlugin.LibraryName, WebViewPlugin.RegisterEntry)((_, url) =>
        {
            // The first answer comes only once the second is in (or, when that waits for it, after a while).
            if (url.EndsWith("first", StringComparison.Ordinal))
                SpinWait.SpinUntil(() => Volatile.Read(ref second) is { IsCompleted: true }, TimeSpan.FromMilliseconds(500));
            return true;
        });
        using var view = new JavaObject(WebViewPlugin.ClassName);
        view.Call("Init", "page");
        var plugin = Assert.Single(WebViewPlugin.Instances);

        var first = plugin.Navigate("https://example.test/first");
        Volatile.Write(ref second, plugin.Navigate("https://example.test/second"));

        Assert.True(SpinWait.SpinUntil(() => first.IsCompleted && second!.IsCompleted, HeadlessHost.IoBudget));
        Assert.Equal("https://example.test/second", plugin.CurrentUrl);
        Assert.Equal(0, plugin.PendingNavigations);
    }
}
