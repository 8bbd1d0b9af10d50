/*
 * Builds the surroundings an alert manager needs to decide on and show rating alerts, and tears
 * them down again. The constructor works in a fixed order: host and folders, files and server
 * replies, settings, analytics, then the interface root and the two managers, because the
 * components read what was prepared before them. The same rules text goes to disk and to the
 * loopback server, so a refresh brings back the rules the test asked for. Tests then advance
 * frames and read the outcome through the events, the state file and the active rule.
 */
using Kelm.Metrics;
using Kelm.Service;
using Platform.Device.Package;
using Platform.Engine;
using TestKit;

namespace Kelm.Interface.Tests.Alerts;

/// <summary>
/// An alert manager over the framework's alert templates, with real rating files in a temporary persistent folder
/// (seeded rules, refreshed from a loopback rating server), the shipped string tables, the catalogue's own entry for
/// store links, and the analytics events as the debug analytics component logs them.
/// </summary>
public sealed class RatingRig : IDisposable
{
    public const string RulesRoute = "/kelm-rate/rate-rules-marbloom-google";
    const string Catalogue = "{\"apps\":[{\"bundle_id\":\"com.kelmsoft.marbloom\",\"name\":\"marbloom\",\"platform\":\"android\",\"market_id\":\"com.kelmsoft.marbloom.store\"}]}";

    /// <summary>
    /// With start set to false no frame is run, so a test can still change files, replies or fields
    /// before the manager's first one. The filtering argument is pasted in as raw JSON and must be
    /// a valid value by itself, while whereToShow is put between quotes.
    /// </summary>
    public RatingRig(string? whereToShow = null, string? filtering = null, bool start = true)
    {
        Ui = new UiHost(1080, 1920, scale: 2f);
        // Kept before the switch to temporary folders and put back after it, so templates and
        // string tables still load from the shipped resources while written files go to the
        // temporary folders.
        var shipped = Resources.Root;
        Ui.Host.UseTempFolders();
        Resources.Root = shipped;
        var streaming = AppFolders.StreamingAssets;
        File.WriteAllText(Path.Combine(streaming, "versions.json"), "{\"version\":\"1.0.0\",\"bundleId\":\"com.kelmsoft.marbloom\"}");
        File.WriteAllText(Path.Combine(streaming, "apps"), Catalogue);
        var assets = Path.GetDirectoryName(shipped)!;
        File.Copy(Path.Combine(assets, "StreamingAssets", "styles.json"), Path.Combine(streaming, "styles.json"));
        File.Copy(Path.Combine(assets, "StreamingAssets", BuildSettings.FileName), Path.Combine(streaming, BuildSettings.FileName));

        // With whereToShow "menu" and no filtering this gives
        // {"Update":{"whereToShow":["menu"],"conditions":[{"LaunchAfterUpdateCount":0}]}}. Without
        // an argument the place is "nowhere".
        var rules = "{" + (filtering is null ? "" : "\"filtering\":" + filtering + ",") +
            "\"Update\":{\"whereToShow\":[\"" + (whereToShow ?? "nowhere") + "\"],\"conditions\":[{\"LaunchAfterUpdateCount\":0}]}}";
        Directory.CreateDirectory(Utils.persistentDataPath);
        File.WriteAllText(Path.Combine(Utils.persistentDataPath, "RateRules.json"), rules);
        Server.Map(RulesRoute, Reply.Text(rules, "application/json"));
        // The route begins with a slash, so the base address drops its own trailing one.
        BuildSettings.Override("couchServerURL", Server.BaseUri.AbsoluteUri.TrimEnd('/'));

        Kelm.Dispatcher.Instance!.Ensure();
        Analytics.Instance!.AddAnalytics(new DebugAnalyticsComponent());
        InterfaceDriver.Ensure();
        Root = UiHost.Root<Control>("interface");
        Root.Anchor = new[] { Control.anchor.BOTH_SIDE, Control.anchor.BOTH_SIDE };
        InterfaceDriver.AddRoot(Root);
        Panels = new SceneObject("panels").AddComponent<PanelManager>();
        Manager = new SceneObject("alerts").AddComponent<AlertManager>();
        // Both references are set before the first frame runs, since the manager is added by code
        // and has no template to fill them.
        Manager._panelManager = Panels;
        Manager._parentTransform = Root.Transform;
        if (start) Frames(1);
    }

    public UiHost Ui { get; }
    /// <summary>
    /// The initializer runs before the constructor body, which already maps a route on this server.
    /// </summary>
    public LoopbackServer Server { get; } = LoopbackServer.Start();
    /// <summary>The analytics events reported so far, as "category/action/label".</summary>
    public IEnumerable<string> Events => Ui.Log.AnalyticsEvents();
    public Control Root { get; }
    public PanelManager Panels { get; }
    public AlertManager Manager { get; }

    public void Frames(int n = 1) => Ui.Frames(n);

    /// <summary>Long enough for any opening or closing to finish.</summary>
    public void Settle() => Ui.Frames(30);

    /// <summary>
    /// Read from disk at each access; it throws if the state file has not been written yet.
    /// </summary>
    public string RateState => File.ReadAllText(Path.Combine(Utils.persistentDataPath, "RateState.json"));

    public string ActiveRule => Manager.RateCenter.ActiveRuleString;

    /// <summary>
    /// The slash is part of the prefix, so asking for "rate" does not also return a category such
    /// as "rated".
    /// </summary>
    public IEnumerable<string> EventsOf(string category) => Events.Where(e => e.StartsWith(category + "/", StringComparison.Ordinal));

    /// <summary>
    /// Calls the click handler directly, without touches or frames; a button with no handler
    /// throws.
    /// </summary>
    public static void Press(Button button) => button.OnButtonClick!(button);

    public void Dispose()
    {
        // The host goes first, so the server still answers while the interface shuts down.
        Ui.Dispose();
        Server.Dispose();
    }
}
