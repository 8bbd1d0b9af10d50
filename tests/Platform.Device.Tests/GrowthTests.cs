using Platform.Device.Android;
using Platform.Device.Java;
using Platform.Device.Package;
using Platform.Device.Sdk;
using TestKit;

namespace Platform.Device.Tests;

/// <summary>
/// What the device layer reads (the app package): its cost grows with its size, not its square; and what its stand-ins
/// keep of a long run's calls stays the same at n and 4n.
/// </summary>
public sealed class GrowthTests : IDisposable
{
    readonly HeadlessHost _host = new(tempFolders: true);
    static readonly TempFolder Dir = new("package-growth");

    public void Dispose()
    {
        _host.Dispose();
        foreach (var made in Directory.EnumerateFileSystemEntries(Dir.Path))
            if (Directory.Exists(made)) Directory.Delete(made, true);
            else File.Delete(made);
    }

    static readonly Dictionary<string, Growth.Case> Table = new()
    {
        // Every crack of a carving is an impact: the record a run keeps of them keeps the newest.
        ["haptic impacts of a long carving"] = new(20_000, k => () =>
        {
            for (int i = 0; i < k; i++) Haptics.Impact(HapticImpact.Medium);
        }, Retained: true),
        // A text field destroyed and made again at every screen it opens on: its box leaves with it.
        ["edit boxes made and destroyed"] = new(5_000, k => () =>
        {
            for (int i = 0; i < k; i++)
            {
                using var box = new JavaObject(EditTextPlugin.ClassName);
                box.Call("SetText", "t" + i);
                box.Call("Destroy");
            }
        }, Retained: true),
        // A web page closed and opened again makes a new view each time: the closed one leaves.
        ["web views made and destroyed"] = new(5_000, k => () =>
        {
            for (int i = 0; i < k; i++)
            {
                using var view = new JavaObject(WebViewPlugin.ClassName);
                view.Call("Init", "page" + i);
                view.Call("Destroy");
            }
        }, Retained: true),
        // The boxes and views of a screen go together as it closes, the oldest first: each leaves the live ones at once.
        ["edit boxes and web views destroyed, the oldest first"] = new(20_000, k =>
        {
            for (int i = 0; i < k; i++)
            {
                using var box = new JavaObject(EditTextPlugin.ClassName);
                using var view = new JavaObject(WebViewPlugin.ClassName);
            }
            var boxes = EditTextPlugin.Instances;
            var views = WebViewPlugin.Instances;
            Assert.Equal((k, k), (boxes.Count, views.Count));
            return () =>
            {
                for (int i = 0; i < k; i++) { boxes[i].Destroy(); views[i].Destroy(); }
            };
        }),
        // A page driven by scripts gets one for each thing it shows, for as long as its view lives.
        ["scripts run on one web view"] = new(20_000, k =>
        {
            var view = new JavaObject(WebViewPlugin.ClassName);
            view.Call("Init", "scripted");
            return () =>
            {
                for (int i = 0; i < k; i++) view.Call("LoadURL", "javascript:show(" + i + ")");
            };
        }, Retained: true),
        // Every token told subscribes the app's topics again, and a moved time zone leaves one topic for another.
        ["topics subscribed again and left"] = new(20_000, k => () =>
        {
            for (int i = 0; i < k; i++)
            {
                FirebaseMessaging.Subscribe("All");
                FirebaseMessaging.Unsubscribe("TZ" + i % 24);
                FirebaseMessaging.Subscribe("TZ" + (i + 1) % 24);
            }
        }, Retained: true),
        // Each screen that initialises the social SDK asks again, for the whole run.
        ["the social SDK initialised again and again"] = new(5_000, k => () =>
        {
            for (int i = 0; i < k; i++)
            {
                SocialSdk.Init(() => { });
                Assert.True(SocialSdk.Settled.Wait(TimeSpan.FromSeconds(60)), "the social SDK never answered");
            }
        }, Retained: true),
        // The streaming assets are read entry by entry: each read must not parse the whole directory again.
        ["every entry of a package read once"] = new(500, k =>
        {
            var assets = Dir.Sub("assets-" + k);
            Directory.CreateDirectory(assets);
            for (int i = 0; i < k; i++) File.WriteAllBytes(Path.Combine(assets, "e" + i + ".bin"), [(byte)i]);
            var package = Dir.Sub("base-" + k + ".apk");
            AppPackage.Build(assets, package);
            var urls = Enumerable.Range(0, k).Select(i => AppPackage.StreamingAssetsUrl(package) + "/e" + i + ".bin").ToArray();
            return () =>
            {
                for (int i = 0; i < k; i++) Assert.Equal((byte)i, AppPackage.Read(urls[i], 16)[0]);
            };
        }),
    };

    public static TheoryData<string> Cases => Growth.Names(Table);

    [Theory, MemberData(nameof(Cases))]
    public void CostGrowsLinearly(string name) => Growth.Check(name, Table[name]);
}
