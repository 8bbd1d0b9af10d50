using Platform.Device.Sdk;
using Platform.Engine;

namespace Kelm.Metrics;

/// <summary>
/// Runs the Firebase SDK's dependency check once, when created, and records whether the SDK (its crash
/// reporter) may be used. The check's continuation runs on an SDK worker thread; the flag is published with a
/// volatile write, so a main-thread reader sees it no later than its next read after the check.
/// </summary>
public sealed class FirebaseInitializer : Singleton<FirebaseInitializer>
{
    volatile bool _resolved;
    FirebaseApp? _app;
    Action? _dependenciesResolved;

    /// <summary>False until the dependency check has succeeded; never true after a failed check.</summary>
    public bool IsDependenciesResolved
    {
        get => _resolved;
        private set => _resolved = value;
    }

    /// <summary>Subscribers may join; nothing raises it.</summary>
    public event Action DependenciesResolved
    {
        add => _dependenciesResolved += value;
        remove => _dependenciesResolved -= value;
    }

    /// <summary>The SDK's default app, kept after a successful check.</summary>
    internal FirebaseApp? App => Volatile.Read(ref _app);

    /// <summary>Completes once the check's continuation has run.</summary>
    internal Task? DependencyCheck { get; private set; }

    /// <summary>Does nothing: reaching it through <c>Instance</c> is what creates the component and starts the check.</summary>
    public void Ensure() { }

    public override void OnCreate()
    {
        DependencyCheck = FirebaseApp.CheckAndFixDependenciesAsync().ContinueWith(check =>
        {
            var status = check.Result;
            if (status != DependencyStatus.Available)
            {
                Log.Error("Could not resolve all Firebase dependencies: " + status);
                return;
            }
            Volatile.Write(ref _app, FirebaseApp.DefaultInstance);
            IsDependenciesResolved = true;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, System.Threading.Tasks.TaskScheduler.Default);
    }
}
