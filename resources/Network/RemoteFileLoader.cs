using Platform.Engine;

/// <summary>
/// Owns every <see cref="RemoteFile"/> by local path and runs their tasks. Several clients (loader ids) share a
/// download; it stops only when the last of them leaves, and a client that leaves is no longer called.
/// </summary>
public sealed class RemoteFileLoader : Component
{
    static RemoteFileLoader? _instance;

    static RemoteFileLoader() => EngineHost.RegisterRunReset(() =>
    {
        _instance = null;
        RemoteFileAdded = null;
    });

    /// <summary>Called with the local path whenever a new file object is created.</summary>
    public static Action<string>? RemoteFileAdded;

    public readonly Dictionary<string, RemoteFile> processingFiles = new(StringComparer.Ordinal);

    // What each client registered on each file, so that it can be taken off again.
    readonly Dictionary<(string Path, string LoaderId), (RemoteFile.ProgressDelegate? Progress, RemoteFile.CompleteDelegate? Complete)> _registered = new();

    public static RemoteFileLoader Instance
    {
        get
        {
            if (!Exists(_instance))
            {
                var holder = new SceneObject("RemoteFileLoader") { Flags = ObjectFlags.NotSaved };
                SceneObject.KeepAcrossLoads(holder);
                _instance = holder.AddComponent<RemoteFileLoader>();
            }
            return _instance!;
        }
    }

    public RemoteFile CreateRemoteFile(string remoteFileURL, string localFilePath)
    {
        if (processingFiles.TryGetValue(localFilePath, out var known))
        {
            if (known.mRemoteFile != remoteFileURL)
                Platform.Engine.Log.Warning("RemoteFileLoader: " + localFilePath + " is already loaded from " + known.mRemoteFile + ", not from " + remoteFileURL);
            return known;
        }
        var file = new RemoteFile(remoteFileURL, localFilePath);
        processingFiles[localFilePath] = file;
        RemoteFileAdded.RaiseEach(listener => listener(localFilePath), "RemoteFileLoader");
        return file;
    }

    /// <summary>Registers the client's delegates on the file; a second registration of the same client replaces the first.</summary>
    public void RegisterDelegates(string loaderId, string localFilePathKey, RemoteFile.ProgressDelegate? progress, RemoteFile.CompleteDelegate? complete)
    {
        var file = processingFiles[localFilePathKey];
        Unregister(file, loaderId);
        file.RegisterDelegates(progress, complete);
        _registered[(localFilePathKey, loaderId)] = (progress, complete);
    }

    public void StartFileProcessing(string localFilePathKey, string loaderId)
    {
        var file = processingFiles[localFilePathKey];
        if (!file.loaderIDs.Contains(loaderId)) file.loaderIDs.Add(loaderId);
        StartTask(file.Download());
    }

    /// <summary>The client leaves the file; the last one to leave stops the transfer (its completion still runs).</summary>
    public void StopFileProcessing(string localFilePathKey, string loaderId)
    {
        if (!processingFiles.TryGetValue(localFilePathKey, out var file) || !file.loaderIDs.Remove(loaderId)) return;
        if (file.loaderIDs.Count == 0) file.StopLoading();
        Unregister(file, loaderId);
    }

    public bool IsLoadingAnyFile(string loaderId) => processingFiles.Values.Any(f => f.loaderIDs.Contains(loaderId));

    public static void Log(string message) { }

    void Unregister(RemoteFile file, string loaderId)
    {
        if (_registered.Remove((file.mLocalFile, loaderId), out var old)) file.UnregisterDelegates(old.Progress, old.Complete);
    }
}
