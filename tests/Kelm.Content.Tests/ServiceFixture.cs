using Kelm.Service.Core;
using Kelm.Service.Core.GraphQL;
using Platform.Device.Android;
using Platform.Device.Package;
using Platform.Engine;
using TestKit;

namespace Kelm.Content.Tests;

/// <summary>A headless run on temporary folders with the dispatcher, a small app catalogue and a GraphQL peer.</summary>
public class ServiceFixture : IDisposable
{
    public const string SelfBundle = "com.kelmsoft.marbloom";

    // The own entry sells two products; "pond" is a sibling the device may have installed.
    public const string Catalogue = """
        {"apps":[
          {"bundle_id":"com.kelmsoft.marbloom","name":"marbloom","platform":"android","scheme":"marbloom","market_id":"com.kelmsoft.marbloom",
           "adcore_id":"marbloom","inapps":[{"id":"noads","adcore_id":"m-noads"},{"id":"all","adcore_id":"m-all"}]},
          {"bundle_id":"com.kelmsoft.pond2","name":"pond","platform":"android","scheme":"pond2","market_id":"com.kelmsoft.pond2","adcore_id":"pond"}
        ]}
        """;

    public ServiceFixture()
    {
        Host = new HeadlessHost(tempFolders: true);
        Dispatcher.Instance!.Ensure();
        // Far past what a loaded machine's loopback answer takes: a case about a time-out sets its own, against a peer that never answers.
        WebRequest.DefaultTimeout = TimeSpan.FromSeconds(60);
        File.WriteAllText(Path.Combine(AppFolders.StreamingAssets, "versions.json"), "{\"version\":\"1.0.0\",\"bundleId\":\"" + SelfBundle + "\"}");
        File.WriteAllText(Path.Combine(AppFolders.StreamingAssets, "apps"), Catalogue);
        BuildSettings.Override("configServerURL", "http://127.0.0.1:9");
        AndroidDevice.LocaleLanguage = "en";
        AndroidDevice.LocaleCountry = "US";
    }

    public HeadlessHost Host { get; }

    public GraphQlPeer Peer { get; } = new();

    public string CacheFolder => Path.Combine(AppFolders.TemporaryCache, "RequestsCache");

    /// <summary>Runs frames until <paramref name="condition"/> holds, then a few more so nothing late goes unseen.</summary>
    public void Until(Func<bool> condition, string description)
    {
        Host.RunUntilWithIo(condition, description);
        Host.RunFrames(3);
    }

    public virtual void Dispose()
    {
        Peer.Dispose();
        Host.Dispose();
    }
}

/// <summary>Fixed caller states for the request pool.</summary>
public sealed class FixedStates(string serverUrl) : IServiceStates
{
    public string ServerUrl { get; set; } = serverUrl;
    public string Language { get; set; } = "en-US";
    public string ViewerId { get; set; } = "0f8fad5b-d9cb-469f-a165-70867728950e";
    public int TimeZoneOffset { get; set; } = -210;
    public string[] InstalledApps { get; set; } = ["pond", "tess"];
    public string[] PurchasedInApps { get; set; } = ["m-noads"];
}

/// <summary>What a request's completion received.</summary>
public sealed class Results
{
    public List<(QueryRequest.Status Status, JSONNode? Data)> Calls { get; } = new();
    public QueryRequest.ParseQueryDelegate Record => (status, data) => Calls.Add((status, data));
}
