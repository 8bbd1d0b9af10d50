namespace Platform.Device.Sdk;

/// <summary>
/// The one thread an SDK raises its events on: each event after the one before it, in the order they came, whatever
/// the one before ended with. A new run starts a new line, so a handler of the last run that never returns holds none
/// of the next run's events, and what the last run left waiting is dropped.
/// </summary>
internal sealed class SdkThread
{
    readonly object _gate = new();
    Task _last = Task.CompletedTask;

    public Task Post(Action raise)
    {
        // An event still waiting when its run ends is told to no one: the app it was for is gone.
        int run = Android.AndroidDevice.Run;
        lock (_gate)
            return _last = _last.ContinueWith(_ => { if (Android.AndroidDevice.Run == run) raise(); },
                CancellationToken.None, TaskContinuationOptions.LongRunning, TaskScheduler.Default);
    }

    public void Reset()
    {
        lock (_gate) _last = Task.CompletedTask;
    }
}
