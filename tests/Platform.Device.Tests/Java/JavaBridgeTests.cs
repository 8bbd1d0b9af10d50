using Platform.Device.Android;
using Platform.Device.Java;
using TestKit;

namespace Platform.Device.Tests.Java;

public sealed class JavaBridgeTests : IDisposable
{
    readonly HeadlessHost _host = new(tempFolders: true);

    public void Dispose() => _host.Dispose();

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
            Assert.Equal(3, JavaVm.LiveObjects);
            Assert.Equal("com.kelmsoft.marbloom", activity.Call<string>("getPackageName"));
        }
        greeter.Dispose();
        greeter.Dispose();

        Assert.Equal(0, JavaVm.LiveObjects);
        Assert.Equal(
            [("com.example.Greeter", "<init>"), ("com.example.Greeter", "greet"), ("com.example.Greeter", "count"),
             (AndroidDevice.PlayerClass, "currentActivity"), ("android.app.Activity", "getPackageName")],
            JavaVm.Calls.Select(c => (c.ClassName, c.Member)));
        Assert.Throws<ObjectDisposedException>(() => greeter.Call<string>("greet", "x"));
    }

    [Theory]
    [InlineData("java bridge")]
    [InlineData("analytics agent")]
    public void CallLogs_KeepTheNewestCalls_NotEveryCallOfTheRun(string log)
    {
        JavaVm.Define(new JavaClassDefinition("com.example.Greeter", construct: _ => new Greeter()));
        using var greeter = new JavaObject("com.example.Greeter");
        int kept = log == "java bridge" ? JavaVm.KeptCalls : Platform.Device.Sdk.FlurryAgent.KeptCalls;
        for (int i = 0; i < 3 * kept; i++)
        {
            if (log == "java bridge") greeter.Call<string>("greet", "n" + i);
            else Platform.Device.Sdk.FlurryAgent.LogEvent("event " + i);
        }
        if (log == "java bridge") _ = greeter.Get<int>("count");
        else Platform.Device.Sdk.FlurryAgent.LogEvent("last");

        var members = log == "java bridge"
            ? JavaVm.Calls.Select(c => c.Member).ToArray()
            : Platform.Device.Sdk.FlurryAgent.Recorded.Select(c => c.EventId).ToArray();
        Assert.Equal(kept, members.Length);
        Assert.Equal(log == "java bridge" ? "count" : "last", members[^1]);
        if (log != "java bridge") Assert.Equal("event " + (2 * kept + 1), members[0]);
    }

    [Fact]
    public void UnknownClassMethodOrField_FailAsTheBridgeFails()
    {
        JavaVm.Define(new JavaClassDefinition("com.example.Greeter", construct: _ => new Greeter()));
        using var greeter = new JavaObject("com.example.Greeter");

        Assert.Contains("ClassNotFoundException", Assert.Throws<JavaException>(() => new JavaObject("com.example.Missing")).Message);
        Assert.Contains("NoSuchMethodError", Assert.Throws<JavaException>(() => greeter.Call("greett", "x")).Message);
        Assert.Contains("NoSuchMethodError", Assert.Throws<JavaException>(() => greeter.Call<string>("greet")).Message);
        Assert.Contains("NoSuchFieldError", Assert.Throws<JavaException>(() => greeter.Get<int>("nope")).Message);
        Assert.Contains("ClassCastException", Assert.Throws<JavaException>(() => greeter.Call<int>("greet", "x")).Message);
        Assert.Contains("java side failed", Assert.Throws<JavaException>(() => greeter.Call<int>("fail")).Message);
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
        JavaVm.Undefine(AndroidDevice.PlayerClass);
        _ = new JavaObject(AndroidDevice.PermissionPluginClass);

        using var next = new HeadlessHost();
        Assert.Empty(JavaVm.Calls);
        Assert.Equal(0, JavaVm.LiveObjects);
        using var player = new JavaClass(AndroidDevice.PlayerClass);
    }
}
