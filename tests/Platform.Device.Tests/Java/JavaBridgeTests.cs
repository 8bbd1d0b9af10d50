/*
 * Exercises the Java bridge from the managed side: a test defines a class by name, opens a
 * JavaObject or JavaClass on it, then reads back what JavaVm logged and how many references are
 * live. Greeter is called through the bridge, and RecordingProxy is called back by it. The log and
 * the reference count are static state of JavaVm, so each test runs under its own HeadlessHost,
 * whose construction resets them. Two tests hold the SDK and plugin records to the same rule of
 * keeping only the newest calls.
 */
using Platform.Device.Android;
using Platform.Device.Java;
using Platform.Engine;
using TestKit;

namespace Platform.Device.Tests.Java;

public sealed class JavaBridgeTests : IDisposable
{
    readonly HeadlessHost _host = new(tempFolders: true);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The bridge finds these members by the exact name a call passes, so their lower-case spelling
    /// matters: greett fails where greet answers. Renaming one breaks the strings in the tests, not
    /// the build.
    /// </summary>
    sealed class Greeter
    {
        public string greet(string name) => "hi " + name;
        public int count = 2;
        public static int Throws() => throw new InvalidOperationException("java side failed");
        public int fail() => Throws();
    }

    sealed class RecordingProxy() : JavaProxy("com.example.Listener")
    {
        public readonly List<string> Heard = new();
        public void onEvent(int code, string text) { lock (Heard) Heard.Add($"{code}:{text}"); }
    }

    [Fact]
    public void Calls_AreLoggedByClassAndMemberName_AndReferencesCountUntilDisposed()
    {
        JavaVm.Define(new JavaClassDefinition("com.example.Greeter", construct: _ => new Greeter()));
        JavaVm.ClearCalls();

        var greeter = new JavaObject("com.example.Greeter");
        Assert.Equal(1, JavaVm.LiveObjects);
        Assert.Equal("hi bob", greeter.Call<string>("greet", "bob"));
        Assert.Equal(2, greeter.Get<int>("count"));
        using (var player = new JavaClass(AndroidDevice.PlayerClass))
        using (var activity = player.GetStatic<JavaObject>("currentActivity"))
        {
            // The greeter, the player class and the activity each hold one reference, which makes
            // three; leaving the block gives back two.
            Assert.Equal(3, JavaVm.LiveObjects);
            Assert.Equal("com.kelmsoft.marbloom", activity.Call<string>("getPackageName"));
        }
        greeter.Dispose();
        // A second Dispose must not count down again: the total below is 0, not -1.
        greeter.Dispose();

        Assert.Equal(0, JavaVm.LiveObjects);
        // A field read is logged under the field's name, just as a method call is. Opening a
        // JavaClass and disposing a reference leave no entry.
        Assert.Equal(
            [("com.example.Greeter", "<init>"), ("com.example.Greeter", "greet"), ("com.example.Greeter", "count"),
             (AndroidDevice.PlayerClass, "currentActivity"), ("android.app.Activity", "getPackageName")],
            JavaVm.Calls.Select(c => (c.ClassName, c.Member)));
        Assert.Throws<ObjectDisposedException>(() => greeter.Call<string>("greet", "x"));
    }

    // Each record the run keeps: how one entry labelled with its number is made, and the labels read back.
    static readonly Dictionary<string, (Action<int> Record, Func<string[]> Read)> RunLogs = new()
    {
        ["analytics agent"] = (i => Platform.Device.Sdk.FlurryAgent.LogEvent("n" + i),
            () => Platform.Device.Sdk.FlurryAgent.Recorded.Select(c => c.EventId!).ToArray()),
        ["ad network"] = (i => Platform.Device.Sdk.AdNetwork.Unit("net", "n" + i).Load(),
            () => Platform.Device.Sdk.AdNetwork.Recorded.Select(c => c.AdUnit).ToArray()),
        ["crash reporter"] = (i => Platform.Device.Sdk.Crashlytics.SetCustomKey("n" + i, "v"),
            () => Platform.Device.Sdk.Crashlytics.Recorded.Select(r => r.Key).ToArray()),
        ["plugin recorder"] = (i => new SharePlugin().openSharePanel("n" + i, null, null),
            () => SharePlugin.Recorder.Calls.Select(c => (string)c.Args[0]!).ToArray()),
        ["audio log"] = (Play, () => AudioLog.Snapshot().Select(e => e.Subject).ToArray()),
    };

    /// <summary>
    /// The audio log's subject is the clip's name, so the label goes there. The scene object is
    /// destroyed at once, so a run of 3 * kept plays does not leave that many sounds in the scene.
    /// </summary>
    static void Play(int i)
    {
        var source = new SceneObject("sound").AddComponent<AudioSource>();
        source.Clip = new AudioClip("n" + i, 1f);
        source.Play();
        EngineObject.DestroyImmediate(source.SceneObject);
    }

    [Theory]
    [InlineData("java bridge")]
    [InlineData("analytics agent")]
    [InlineData("ad network")]
    [InlineData("crash reporter")]
    [InlineData("plugin recorder")]
    [InlineData("audio log")]
    public void CallLogs_KeepTheNewestCalls_NotEveryCallOfTheRun(string log)
    {
        JavaVm.Define(new JavaClassDefinition("com.example.Greeter", construct: _ => new Greeter()));
        using var greeter = new JavaObject("com.example.Greeter");
        // The analytics agent has a limit of its own; the other logs are held to the bridge's, so
        // changing the limit of one of them alone fails this test.
        int kept = log == "analytics agent" ? Platform.Device.Sdk.FlurryAgent.KeptCalls : JavaVm.KeptCalls;
        if (log == "java bridge")
        {
            for (int i = 0; i < 3 * kept; i++) greeter.Call<string>("greet", "n" + i);
            _ = greeter.Get<int>("count");
            var members = JavaVm.Calls.Select(c => c.Member).ToArray();
            Assert.Equal(kept, members.Length);
            Assert.Equal("count", members[^1]);
            return;
        }

        var (record, read) = RunLogs[log];
        for (int i = 0; i < 3 * kept; i++) record(i);
        var labels = read();
        Assert.Equal(kept, labels.Length);
        // Were kept 100, the run would record n0 to n299 and the log would hold 100 labels, ending
        // in n299.
        Assert.Equal("n" + (3 * kept - 1), labels[^1]);
        // Only the newest are there: nothing of the first two thirds of the run.
        Assert.All(labels, label => Assert.True(int.Parse(label[1..], System.Globalization.CultureInfo.InvariantCulture) >= 2 * kept, label));
        if (log == "analytics agent") Assert.Equal("n" + 2 * kept, labels[0]);
    }

    [Fact]
    public void AFullRecorder_StillTellsTheCallsAfterAMark_WhichItsCountNoLongerDoes()
    {
        var plugin = new SharePlugin();
        for (int i = 0; i < PluginRecorder.Kept; i++) plugin.openSharePanel("old " + i, null, null);
        // Total goes on counting when the recorder is full, while the number of entries stays at
        // Kept. A mark taken from the entry count would no longer move.
        long mark = SharePlugin.Recorder.Total;
        plugin.saveToGallery("t", "d", "a", "p");
        plugin.openSharePanel("new", null, null);

        // The two calls above push out two old ones. One of the Kept entries is now saveToGallery,
        // which leaves Kept - 1 panels.
        Assert.Equal(PluginRecorder.Kept, SharePlugin.Recorder.CallsTo("openSharePanel").Count + 1);
        Assert.Equal(["saveToGallery", "openSharePanel"], SharePlugin.Recorder.CallsSince(mark).Select(c => c.Method));
        Assert.Equal("new", SharePlugin.Recorder.CallsSince(mark)[^1].Args[0]);
        Assert.Empty(SharePlugin.Recorder.CallsSince(SharePlugin.Recorder.Total));
    }

    [Fact]
    public void UnknownClassMethodOrField_FailAsTheBridgeFails()
    {
        JavaVm.Define(new JavaClassDefinition("com.example.Greeter", construct: _ => new Greeter()));
        using var greeter = new JavaObject("com.example.Greeter");

        Assert.Contains("ClassNotFoundException", Assert.Throws<JavaException>(() => new JavaObject("com.example.Missing")).Message);
        Assert.Contains("NoSuchMethodError", Assert.Throws<JavaException>(() => greeter.Call("greett", "x")).Message);
        // greet exists but takes one argument, so a call with none matches no method.
        Assert.Contains("NoSuchMethodError", Assert.Throws<JavaException>(() => greeter.Call<string>("greet")).Message);
        Assert.Contains("NoSuchFieldError", Assert.Throws<JavaException>(() => greeter.Get<int>("nope")).Message);
        // Here greet is found; it is its string result that cannot be given as an int.
        Assert.Contains("ClassCastException", Assert.Throws<JavaException>(() => greeter.Call<int>("greet", "x")).Message);
        Assert.Contains("java side failed", Assert.Throws<JavaException>(() => greeter.Call<int>("fail")).Message);
        // The failed construction left no reference behind: the one still live is greeter.
        Assert.Equal(1, JavaVm.LiveObjects);
    }

    [Fact]
    public void Proxy_IsCalledBackByMethodName()
    {
        var proxy = new RecordingProxy();
        proxy.Invoke("onEvent", 7, "seven");
        Assert.Equal(["7:seven"], proxy.Heard);
        Assert.Throws<JavaException>(() => proxy.Invoke("onOther"));
        Assert.Contains(JavaVm.Calls, c => c is { ClassName: "com.example.Listener", Member: "onEvent", Kind: JavaCallKind.Proxy });
    }

    [Fact]
    public void NewRun_StartsWithTheStockClassesAndAnEmptyLog()
    {
        // An undefined stock class and a reference never disposed are left for the next host to
        // undo, which it must do although the current one is still open.
        JavaVm.Undefine(AndroidDevice.PlayerClass);
        _ = new JavaObject(AndroidDevice.PermissionPluginClass);

        using var next = new HeadlessHost();
        Assert.Empty(JavaVm.Calls);
        Assert.Equal(0, JavaVm.LiveObjects);
        using var player = new JavaClass(AndroidDevice.PlayerClass);
    }
}
