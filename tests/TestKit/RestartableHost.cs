namespace TestKit;

/// <summary>A headless host over one data folder that a test can restart, as the app is restarted on a device.</summary>
public sealed class RestartableHost : IDisposable
{
    readonly TempFolder _root;

    public RestartableHost(string prefix)
    {
        _root = new TempFolder(prefix);
        Host = Start();
    }

    public HeadlessHost Host { get; private set; }
    public string Root => _root.Path;

    HeadlessHost Start()
    {
        var host = new HeadlessHost();
        HeadlessHost.ApplyFolders(_root.Path);
        return host;
    }

    /// <summary>Ends the run and starts a new one on the same folders.</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = Start();
    }

    public void Dispose()
    {
        Host.Dispose();
        _root.Dispose();
    }
}
