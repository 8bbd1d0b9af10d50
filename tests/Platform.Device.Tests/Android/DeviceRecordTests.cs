/*
 * Checks that the records kept of what an app asked of the device stay right when many threads add
 * to them. Counters have to match the number of calls exactly, while logs keep only the newest
 * RecentLog.DefaultKept entries, the latest last. Two of the tests start several threads against
 * these static records and compare after joining them; the last one reads while another thread is
 * still writing.
 */
using Platform.Device.Android;
using Platform.Engine;
using TestKit;

namespace Platform.Device.Tests.Android;

public sealed class DeviceRecordTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and disposes of it afterwards, so each has a host
    /// of its own. The totals asserted are absolute and need records that start empty.
    /// </summary>
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void WhatTheAppAskedOfTheDevice_IsCountedExactlyFromManyThreads_AndEachRecordKeepsItsNewest()
    {
        var activity = new Activity();
        const int threads = 8, starts = 100, moves = 1_000, vibrations = 20_000;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < moves; i++) activity.moveTaskToBack(true);
            for (int i = 0; i < vibrations; i++) Handheld.Vibrate();
            for (int i = 0; i < vibrations; i++) Platform.Device.Sdk.OneSignal.StartInit("app").EndInit();
            for (int i = 0; i < starts; i++) activity.startActivity(new Intent($"action {t}/{i}", null));
            for (int i = 0; i < starts; i++) AndroidDevice.OpenURL($"https://example.org/{t}/{i}");
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        Assert.Equal((threads * moves, threads * vibrations, threads * vibrations),
            (AndroidDevice.MovedToBack, AndroidDevice.Vibrations, Platform.Device.Sdk.OneSignal.InitCount));
        var actions = AndroidDevice.StartedActivities;
        var intents = AndroidDevice.StartedIntents;
        // Each log was given 8 * 100 = 800 entries and has cut them to its cap.
        Assert.Equal(RecentLog.DefaultKept, actions.Count);
        // An action and its intent are recorded as one: the two records stay in step.
        Assert.Equal(actions, intents.Select(i => i.getAction()));
        Assert.Equal(RecentLog.DefaultKept, AndroidDevice.OpenedUrls.Count);

        AndroidDevice.OpenURL("https://example.org/last");
        Assert.Equal("https://example.org/last", AndroidDevice.OpenedUrls[^1]);
    }

    // Each record is hammered by threads let go together, so their calls overlap: a count kept by a plain
    // increment loses some, and a log added to without its lock loses or tears entries.
    [Theory]
    [InlineData("moves to back")]
    [InlineData("vibrations")]
    [InlineData("push set-ups")]
    [InlineData("started activities")]
    [InlineData("opened urls")]
    public void ARecordAddedToFromThreadsAtOnce_KeepsEveryCallExactly(string record)
    {
        var activity = new Activity();
        bool isLog = record is "started activities" or "opened urls";
        // At least 4 threads, even on fewer cores, and at most 8. With 8, a counter must reach
        // 1,600,000 and a log is given 160,000 entries.
        int threads = Math.Max(4, Math.Min(Environment.ProcessorCount, 8)), calls = isLog ? 20_000 : 200_000;
        Action<int, int> call = record switch
        {
            "moves to back" => (_, _) => activity.moveTaskToBack(true),
            "vibrations" => (_, _) => Handheld.Vibrate(),
            "push set-ups" => (_, _) => Platform.Device.Sdk.OneSignal.StartInit("app").EndInit(),
            "started activities" => (t, i) => activity.startActivity(new Intent($"{t}/{i}", null)),
            _ => (t, i) => AndroidDevice.OpenURL($"{t}/{i}"),
        };
        using var start = new Barrier(threads);
        var errors = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            // An exception that escaped would end the process, so it is kept for the test thread
            // to assert on.
            try { for (int i = 0; i < calls; i++) call(t, i); }
            catch (Exception e) { errors.Enqueue(e); }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        Assert.Empty(errors);
        if (!isLog)
        {
            int counted = record switch
            {
                "moves to back" => AndroidDevice.MovedToBack,
                "vibrations" => AndroidDevice.Vibrations,
                _ => Platform.Device.Sdk.OneSignal.InitCount,
            };
            Assert.Equal(threads * calls, counted);
            return;
        }
        var kept = record == "opened urls" ? AndroidDevice.OpenedUrls : AndroidDevice.StartedActivities;
        Assert.Equal(RecentLog.DefaultKept, kept.Count);
        // Every entry kept is one a thread added, each once, and each thread's own entries in the order it added them.
        Assert.All(kept, e => Assert.Matches(@"^\d+/\d+$", e));
        Assert.Equal(kept.Count, kept.Distinct().Count());
        // GroupBy keeps the order of its source, so each group lists one thread's calls as the log
        // holds them. Between threads no order is required: 0/5, 1/2, 0/6 passes, but 0/6 before
        // 0/5 does not.
        foreach (var own in kept.GroupBy(e => e!.Split('/')[0]))
        {
            var order = own.Select(e => int.Parse(e!.Split('/')[1])).ToList();
            Assert.Equal(order.Order(), order);
        }
    }

    [Fact]
    public void AStartedActivityIsNeverSeenWithoutItsIntent()
    {
        var activity = new Activity();
        const int starts = 20_000;
        var starter = new Thread(() =>
        {
            // Counting starts at 1, so that 0 can stand for nothing seen yet.
            for (int i = 1; i <= starts; i++) activity.startActivity(new Intent(i.ToString(), null));
        });
        starter.Start();
        int seen = 0, behind = 0;
        while (seen < starts)
        {
            // The intents read after the actions reach at least as far.
            var actions = AndroidDevice.StartedActivities;
            var intents = AndroidDevice.StartedIntents;
            if (actions.Count == 0) continue;
            seen = int.Parse(actions[^1]!);
            // If the newest action read is 57, the intents read just after must end at 57 or
            // above; 56 would mean the action was visible before its intent. Such cases are
            // counted and asserted on only after the loop, so the starter is joined first.
            if (int.Parse(intents[^1].getAction()!) < seen) behind++;
        }
        starter.Join();
        Assert.Equal(0, behind);
    }
}
