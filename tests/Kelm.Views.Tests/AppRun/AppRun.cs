using System.Numerics;
using Kelm.Interface.Tests.Search;
using Kelm.Service;
using Platform.Device.Android;
using Platform.Device.Package;
using Platform.Device.Sdk;
using Platform.Engine;
using TestKit;

namespace Kelm.Interface.Tests.AppRun;

/// <summary>
/// The framework's screens as one app run uses them: a <see cref="ScreenRun"/> (shipped built-in resources, 1080 × 1920
/// at pixel scale 2, the news, gallery and CDN servers on one loopback peer) with an interface root drawn by its
/// camera, a panel manager, one alert manager and the ad service as a <see cref="GraphQlPeer"/>; analytics reach the
/// SDK stand-in.
/// </summary>
public sealed class AppRun : IDisposable
{
    public static readonly Color Background = new(0.1f, 0.1f, 0.15f, 1f);

    public AppRun()
    {
        File.Copy(Path.Combine(ShippedAssets.ResourcesRoot, "..", "StreamingAssets", BuildSettings.FileName), Path.Combine(AppFolders.StreamingAssets, BuildSettings.FileName));
        BuildSettings.Override("configServerURL", "http://127.0.0.1:9");
        BuildSettings.Override("flurryID", "TESTFLURRYKEY");
        // A stalled answer gives up soon: the random runs' world holds bodies until the quit, and each rule there takes a
        // time-out as one more failed answer.
        WebRequest.DefaultTimeout = TimeSpan.FromSeconds(1);
        InterfaceDriver.Ensure();
        InterfaceCamera.Create(0f, Background);
        // Title bars sit on a layer of their own, drawn over the interface.
        InterfaceCamera.Create(1f).Camera.CullingMask = 1 << Layers.RequireLayer(Layers.Navigation);
        Root = new SceneObject("interface").AddComponent<Control>();
        Root.Anchor = new[] { Control.anchor.BOTH_SIDE, Control.anchor.BOTH_SIDE };
        Root.SceneObject.Layer = Layers.RequireLayer(Layers.Interface);
        InterfaceDriver.AddRoot(Root);
        Panels = new SceneObject("panels").AddComponent<PanelManager>();
        Panels._parentTransform = Root.Transform;
        Alerts = new SceneObject("alerts").AddComponent<AlertManager>();
        Alerts._panelManager = Panels;
        Alerts._parentTransform = Root.Transform;
        Frames(1);
    }

    /// <summary>The framework screens' run beneath: host, folders, screen and the gallery peer.</summary>
    public ScreenRun Screens { get; } = new();
    public HeadlessHost Host => Screens.Host;
    public LogCapture Log => Host.Log;
    public GalleryPeer Gallery => Screens.Gallery;
    public GraphQlPeer AdService { get; } = new();
    public Control Root { get; }
    public PanelManager Panels { get; }
    public AlertManager Alerts { get; }

    DemoProvider? _search;

    /// <summary>The demo search provider the search panel shows, the panel registered with it on first use.</summary>
    public DemoProvider Search => _search ??= RegisterSearch();

    DemoProvider RegisterSearch()
    {
        SearchIndex.Clear();
        SearchTemplates.Register();
        var provider = new DemoProvider();
        Panels.RegisterPanel<SearchView>(SearchTemplates.Panel);
        Panels.OnPanelLoaded += p => { if (p is SearchView v) v.SearchProvider = provider; };
        return provider;
    }

    public string Cache(string name) => Path.Combine(AppFolders.TemporaryCache, name);

    public void Frames(int n = 1) => Host.RunFrames(n);

    /// <summary>Long enough for any opening or closing animation to end.</summary>
    public void Settle() => Frames(40);

    /// <summary>Runs frames, letting loopback answers and pool threads progress, until the condition holds.</summary>
    public void Until(Func<bool> condition, string description)
    {
        Host.RunUntilWithIo(condition, description);
        Frames(3);
    }

    /// <summary>A tap at the centre of a control, through the touch input as a finger gives it.</summary>
    public void Tap(Control c) => Screens.Tap(c);

    /// <summary>The screen as the interface camera draws it now.</summary>
    public ScreenPicture Picture()
    {
        Camera.RenderAll();
        return new ScreenPicture(RenderTexture.ScreenBuffer, Background);
    }

    /// <summary>The events of a category the analytics SDK received, as "id{name=value,…}" in the order of their parameters.</summary>
    public static string[] Events(string category) => FlurryAgent.Recorded
        .Where(c => c.Operation == "LogEvent" && (c.EventId == category || c.EventId!.StartsWith(category + " - ", StringComparison.Ordinal)))
        .Select(c => c.EventId + "{" + string.Join(",", (c.Parameters ?? new Dictionary<string, string>()).Where(p => p.Key != "Screen").Select(p => p.Key + "=" + p.Value)) + "}")
        .ToArray();

    public void Dispose()
    {
        Gallery.Release();
        Screens.Dispose();
        AdService.Dispose();
    }
}
