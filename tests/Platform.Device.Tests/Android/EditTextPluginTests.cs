/*
 * Drives the headless Android text box through the Java bridge and checks what its listener hears.
 * The test types into the plugin, waits until no report is pending, compares the texts, the
 * threads and the final state of the box, and lastly checks that typing after Destroy changes
 * nothing.
 */
using Platform.Device.Android;
using Platform.Device.Java;
using TestKit;

namespace Platform.Device.Tests.Android;

public sealed class EditTextPluginTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    sealed class Listener() : JavaProxy(EditTextPlugin.CallbackInterface)
    {
        public readonly List<(string Text, int Thread)> Heard = new();
        public void onTextChanged(string newText) { lock (Heard) Heard.Add((newText, Environment.CurrentManagedThreadId)); }
    }

    [Fact]
    public void EveryChangeIsReportedInOrderFromAThreadOfTheBoxesOwn_AndNothingAfterDestroy()
    {
        var listener = new Listener();
        using var box = new JavaObject(EditTextPlugin.ClassName);
        box.Call("Init", listener);
        var plugin = Assert.Single(EditTextPlugin.Instances);
        for (int i = 0; i < 50; i++) plugin.Type(i % 10 == 9 ? "x" : "a");
        // The 1 puts the cursor after the "s", so typing "!" gives "s!et" and moves the cursor to
        // 2. With the 50 typed before, that makes 52 reports.
        box.Call("SetText", "set", 1);
        plugin.Type("!");
        // Reports arrive on another thread, so the list is complete only once none is pending.
        Assert.True(SpinWait.SpinUntil(() => plugin.PendingReports == 0, HeadlessHost.IoBudget));

        Assert.Equal(52, listener.Heard.Count);
        Assert.Equal(new string('a', 9) + "x", listener.Heard[9].Text);
        Assert.Equal(("set", "s!et"), (listener.Heard[50].Text, listener.Heard[51].Text));
        Assert.DoesNotContain(listener.Heard, h => h.Thread == Environment.CurrentManagedThreadId);
        Assert.Equal("s!et", box.Call<string>("GetText"));
        Assert.Equal(2, box.Call<int>("GetSelectionEnd"));

        box.Call("Destroy");
        plugin.Type("gone");
        Assert.Equal(0, plugin.PendingReports);
        Assert.Equal("s!et", plugin.Text);
        Assert.Equal(new[] { "Init", "SetText", "GetText", "GetSelectionEnd", "Destroy" }, EditTextPlugin.Recorder.Calls.Select(c => c.Method));
    }
}
