using Platform.Device.Android;
using Platform.Engine;
using TestKit;

namespace Platform.Device.Tests.Android;

public sealed class DeviceRecordTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void WhatTheAppAskedOfTheDevice_IsCountedExactlyFromManyThreads_AndEachRecordKeepsItsNewest()
    {
        var activity = new Activity();
        const int threads = 8, starts = 100, moves = 1_000;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < moves; i++) activity.moveTaskToBack(true);
            for (int i = 0; i < starts; i++) activity.startActivity(new Intent($"action {t}/{i}", null));
            for (int i = 0; i < starts; i++) AndroidDevice.OpenURL($"https://example.org/{t}/{i}");
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        Assert.Equal(threads * moves, AndroidDevice.MovedToBack);
        var actions = AndroidDevice.StartedActivities;
        var intents = AndroidDevice.StartedIntents;
        Assert.Equal(RecentLog.DefaultKept, actions.Count);
        // An action and its intent are recorded as one: the two records stay in step.
        Assert.Equal(actions, intents.Select(i => i.getAction()));
        Assert.Equal(RecentLog.DefaultKept, AndroidDevice.OpenedUrls.Count);

        AndroidDevice.OpenURL("https://example.org/last");
        Assert.Equal("https://example.org/last", AndroidDevice.OpenedUrls[^1]);
    }
}
