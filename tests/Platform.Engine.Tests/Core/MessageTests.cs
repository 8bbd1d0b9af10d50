/*
 * Checks messages sent to scene objects by object name and method name: who receives them, what is
 * logged when delivery fails, and when a message from another thread arrives. Each test works on
 * its own headless host, because xUnit builds a new instance of the class per test and disposes it
 * afterwards.
 */
using TestKit;

namespace Platform.Engine.Tests.Core;

public class MessageTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    class Listener : Component
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// Private and declared on the base class, while the test adds a Derived, so the lookup has
        /// to find inherited methods that are not public.
        /// </summary>
        void OnPluginResult(string value) => Got.Add("result:" + value);
        public void Ping() => Got.Add("ping");
        void Fail(string value) => throw new InvalidOperationException("bad " + value);
    }

    sealed class Derived : Listener { }
    sealed class Other : Component { public string? Last; public void OnPluginResult(string v) => Last = v; }

    [Fact]
    public void A_message_calls_the_named_method_on_every_component_of_the_named_object()
    {
        var obj = new SceneObject("Bridge");
        var a = obj.AddComponent<Derived>();
        var b = obj.AddComponent<Other>();
        Engine.SendMessage("Bridge", "OnPluginResult", "ok");
        // Ping takes no parameter, so the value is dropped. Other has no Ping and is passed over.
        Engine.SendMessage("Bridge", "Ping", "ignored");
        Assert.Equal(new[] { "result:ok", "ping" }, a.Got);
        Assert.Equal("ok", b.Last);
    }

    [Fact]
    public void Unknown_objects_methods_and_throwing_receivers_are_logged()
    {
        new SceneObject("Bridge").AddComponent<Listener>();
        Engine.SendMessage("Nobody", "Ping", null);
        Engine.SendMessage("Bridge", "Missing", "x");
        // The receiver's exception must not reach the sender, or the test would end here before it
        // reads the log.
        Engine.SendMessage("Bridge", "Fail", "x");
        Assert.True(_host.Log.Contains("SendMessage: no object named 'Nobody' (method 'Ping')"));
        Assert.True(_host.Log.Contains("SendMessage: 'Missing' has no receiver on 'Bridge'"));
        Assert.True(_host.Log.Contains("Listener on 'Bridge' failed: bad x"));
    }

    [Fact]
    public void A_message_from_another_thread_arrives_at_the_start_of_the_next_frame_on_the_main_thread()
    {
        var listener = new SceneObject("Bridge").AddComponent<Listener>();
        var thread = new Thread(() => Engine.SendMessage("Bridge", "OnPluginResult", "from pool"));
        thread.Start();
        thread.Join();
        // Join has let the send finish, so an empty list shows that the message was held back.
        Assert.Empty(listener.Got);
        _host.RunFrames(1);
        Assert.Equal(new[] { "result:from pool" }, listener.Got);
    }
}
