using Platform.Device.Package;
using Platform.Engine;
using TestKit;

namespace Kelm.Services.Tests.Fixtures;

/// <summary>
/// One simulated device: app folders under one temporary root that outlive <see cref="Restart"/> (a new run of
/// the app), and a loopback server standing in for the maker's database host.
/// </summary>
public sealed class DeviceRun : IDisposable
{
    readonly TempFolder _root = new("services");

    public DeviceRun()
    {
        Server = LoopbackServer.Start();
        Host = Start();
    }

    public LoopbackServer Server { get; }
    public HeadlessHost Host { get; private set; }
    public LogCapture Log => Host.Log;
    public string Root => _root.Path;

    /// <summary>The server base as the build settings name hosts (no trailing slash).</summary>
    public string ServerBase => Server.BaseUri.AbsoluteUri.TrimEnd('/');

    HeadlessHost Start()
    {
        var host = new HeadlessHost();
        HeadlessHost.ApplyFolders(_root.Path);
        BuildSettings.Override("couchServerURL", ServerBase);
        BuildSettings.Override("flurryID", "TESTFLURRYKEY");
        Dispatcher.Instance!.Ensure();
        return host;
    }

    /// <summary>Ends this run and starts the next on the same folders.</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = Start();
    }

    public void RunUntil(Func<bool> condition, string description) => Host.RunUntilWithIo(condition, description);

    /// <summary>A file of the tests' fixture folder.</summary>
    public static string Fixture(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", name));

    /// <summary>The device's own bundle id and the sibling-app catalogue of the fixtures as the first-run copy.</summary>
    public static void InstallCatalogue()
    {
        File.WriteAllText(Path.Combine(AppFolders.StreamingAssets, "versions.json"), "{\"version\":\"1.0.0\",\"bundleId\":\"com.kelmsoft.marbloom\"}");
        File.WriteAllText(Path.Combine(AppFolders.StreamingAssets, "apps"), Fixture("apps.json"));
        BuildSettings.Override("androidStoreHost", "apps.store.test");
    }

    public static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
        AppFolders.Reset();
        _root.Dispose();
    }
}
