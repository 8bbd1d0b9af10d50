using Kelm.Service;
using Platform.Device.Package;
using Platform.Device.Sdk;
using Platform.Engine;
using TestKit;

namespace Kelm.Content.Tests.Fixtures;

/// <summary>
/// One run of the app on temporary folders with the maker's configuration server on loopback, whose local
/// configuration copy holds the given "ads_config_json" rules. The server answers the run's configuration
/// request with <see cref="ServedRules"/> when set, else 404.
/// </summary>
public sealed class AdsRun : IDisposable
{
    const string ConfigRoute = "/kelm-config/marbloom-google";

    public AdsRun(string? rules, float frameSeconds = 1f / 60f)
    {
        Server = LoopbackServer.Start();
        Host = new HeadlessHost(frameSeconds: frameSeconds, tempFolders: true);
        BuildSettings.Override("couchServerURL", Server.BaseUri.AbsoluteUri.TrimEnd('/'));
        BuildSettings.Override("flurryID", "TESTFLURRYKEY");
        Kelm.Dispatcher.Instance!.Ensure();
        Write(Path.Combine(AppFolders.PersistentData, "remote_config.json"), Document(rules));
        Server.Map(ConfigRoute, _ => ServedRules is { } served
            ? Reply.Text(Document(served.Length == 0 ? null : served), "application/json")
            : Reply.WithStatus(404));
    }

    public LoopbackServer Server { get; }
    public HeadlessHost Host { get; }
    public LogCapture Log => Host.Log;

    /// <summary>The rules the server sends for this run; "" sends a document without the key.</summary>
    public string? ServedRules { get; set; }

    /// <summary>A configuration document whose "ads_config_json" has one variant with these rules (a JSON array), or none.</summary>
    public static string Document(string? rules) => rules is null
        ? "{\"other\": {\"version\": \"1\", \"variants\": [{\"variant_value\": 1}]}}"
        : "{\"ads_config_json\": {\"version\": \"1\", \"variants\": [{\"variant_value\": " + rules + "}]}}";

    /// <summary>The "category - action" events the analytics SDK received, with their label when they have one.</summary>
    public static IEnumerable<string> Events(string category) => FlurryAgent.Recorded
        .Where(c => c.Operation == "LogEvent" && c.EventId!.StartsWith(category + " - ", StringComparison.Ordinal))
        .Select(c => c.EventId + (c.Parameters is { } p && p.TryGetValue("Label", out var label) ? " " + label : "") +
            (c.Parameters is { } q && q.TryGetValue("Value", out var value) ? " " + value : ""));

    /// <summary>Runs frames until the run's configuration request has reported.</summary>
    public void SettleFetch() => Host.RunUntilWithIo(() => Server.RequestsTo(ConfigRoute).Count > 0 && !Pending(), "configuration fetched");

    bool Pending() => !Log.Contains("RemoteConfig: file loaded!") && !Log.Contains("RemoteConfig.RequestNewConfig") && !Log.Contains("RemoteConfig.LoadConfig");

    public void RunSeconds(float seconds) => Host.RunFrames((int)Math.Round(seconds / Host.FrameSeconds));

    static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
    }
}
