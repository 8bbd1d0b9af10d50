using Platform.Device.Android;
using Platform.Device.Java;
using Platform.Device.Package;
using Platform.Device.Sdk;
using TestKit;

namespace Platform.Device.Tests;

/// <summary>
/// What the device layer reads (the app package): its cost grows with its size, not its square; and what its stand-ins
/// keep of a long run's calls stays the same at n and 4n, and what they made and let go is collected.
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
        // Every crack of a carving is an impact: the record a run keeps of them keeps the newest, and each entry it
        // dropped is gone. A copy kept elsewhere is no entry of the record's: the bytes left live are checked beside.
        ["haptic impacts of a long carving"] = new(50_000, (k, left) =>
        {
            left.Holds("the haptics record", () => Haptics.Record.Count);
            return () =>
            {
                for (int i = 1; i <= k; i++)
                {
                    Haptics.Impact(HapticImpact.Medium);
                    // Every entry of the record but those the last impacts keep.
                    if (i % Platform.Engine.RecentLog.DefaultKept == 0 && i <= k - Platform.Engine.RecentLog.DefaultKept)
                        foreach (var entry in Haptics.Record) left.Made("impact entries", entry);
                }
            };
        }, bytes: true),
        // A text field destroyed and made again at every screen it opens on: its box leaves with it.
        ["edit boxes made and destroyed"] = new(5_000, (k, left) =>
        {
            Bridged(left, "edit boxes", () => EditTextPlugin.Instances.Count, EditTextPlugin.Recorder);
            return () =>
            {
                for (int i = 0; i < k; i++)
                {
                    using var box = left.Made("box references", new JavaObject(EditTextPlugin.ClassName));
                    left.Made("edit boxes", EditTextPlugin.Instances[^1]);
                    box.Call("SetText", "t" + i);
                    box.Call("Destroy");
                }
            };
        }),
        // A web page closed and opened again makes a new view each time: the closed one leaves.
        ["web views made and destroyed"] = new(5_000, (k, left) =>
        {
            Bridged(left, "web views", () => WebViewPlugin.Instances.Count, WebViewPlugin.Recorder);
            return () =>
            {
                for (int i = 0; i < k; i++)
                {
                    using var view = left.Made("view references", new JavaObject(WebViewPlugin.ClassName));
                    left.Made("web views", WebViewPlugin.Instances[^1]);
                    view.Call("Init", "page" + i);
                    view.Call("Destroy");
                }
            };
        }),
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
        ["scripts run on one web view"] = new(20_000, (k, left) =>
        {
            var view = new JavaObject(WebViewPlugin.ClassName);
            var page = WebViewPlugin.Instances[^1];
            view.Call("Init", "scripted");
            // Each size has a view of its own, live through the work.
            left.Holds("the view's scripts", () => page.Scripts.Count);
            left.Holds("the record of web views", () => WebViewPlugin.Recorder.Calls.Count);
            left.Holds("the bridge's record", () => JavaVm.Calls.Count);
            return () =>
            {
                for (int i = 0; i < k; i++) view.Call("LoadURL", "javascript:show(" + i + ")");
            };
        }),
        // Every token told subscribes the app's topics again, and a moved time zone leaves one topic for another.
        ["topics subscribed again and left"] = new(20_000, (k, left) =>
        {
            left.Holds("the subscribed topics", () => FirebaseMessaging.SubscribedTopics.Count);
            left.Holds("the record of topic calls", () => FirebaseMessaging.TopicCalls.Count);
            return () =>
            {
                for (int i = 0; i < k; i++)
                {
                    FirebaseMessaging.Subscribe("All");
                    FirebaseMessaging.Unsubscribe("TZ" + i % 24);
                    FirebaseMessaging.Subscribe("TZ" + (i + 1) % 24);
                }
            };
        }),
        // Each screen that initialises the social SDK asks again, for the whole run.
        ["the social SDK initialised again and again"] = new(5_000, (k, left) =>
        {
            left.Holds("the init callbacks", () => SocialSdk.InitCallbacks.Count);
            return () =>
            {
                for (int i = 0; i < k; i++)
                {
                    SocialSdk.Init(() => { });
                    Assert.True(SocialSdk.Settled.Wait(TimeSpan.FromSeconds(60)), "the social SDK never answered");
                }
            };
        }),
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

    // A plugin's live instances, its record and the bridge's record and live references.
    static void Bridged(Growth.Leftovers left, string plugin, Func<int> live, PluginRecorder recorder)
    {
        left.Holds("live " + plugin, live);
        left.Holds("the record of " + plugin, () => recorder.Calls.Count);
        left.Holds("the bridge's record", () => JavaVm.Calls.Count);
        left.Holds("the bridge's live references", () => JavaVm.LiveObjects);
    }

    public static TheoryData<string> Cases => Growth.Names(Table);

    [Theory, MemberData(nameof(Cases))]
    public void CostGrowsLinearly(string name) => Growth.Check(name, Table[name]);
}
