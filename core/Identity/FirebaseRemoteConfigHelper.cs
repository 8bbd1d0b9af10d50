using Platform.Engine;

/// <summary>An inert remote-config helper: it fetches nothing.</summary>
public sealed class FirebaseRemoteConfigHelper : Singleton<FirebaseRemoteConfigHelper>
{
    public const float UpdateInterval = 43200f;

    public float lastUpdateTime = -43200f;

    Action? _onFetchCompleted;

    public event Action? OnFetchCompleted { add => _onFetchCompleted += value; remove => _onFetchCompleted -= value; }

    /// <summary>Records the time; never raises <see cref="OnFetchCompleted"/>.</summary>
    public void FetchAsync() => lastUpdateTime = Time.RealtimeSinceStartup;
}
