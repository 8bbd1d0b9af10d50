using System.Numerics;
using Kelm.Service;
using Platform.Device.Android;
using Platform.Device.Package;
using Platform.Device.Sdk;
using Platform.Engine;
using TestKit;

namespace Kelm.Interface.Tests.AppRun;

/// <summary>
/// The framework's screens as one app run uses them: temporary app folders over the shipped built-in resources, a
/// 1080 × 1920 screen at pixel scale 2 in English, an interface root with its camera, one alert manager, the
/// maker's news, gallery and CDN servers as one loopback <see cref="GalleryPeer"/> and the ad service as a
/// <see cref="GraphQlPeer"/>; analytics reach the SDK stand-in.
/// </summary>
public sealed class AppRun : IDisposable
{
    public const string SelfBundle = "com.kelmsoft.marbloom";

    public static readonly Color Background = new(0.1f, 0.1f, 0.15f, 1f);

    public AppRun()
    {
        Host = new HeadlessHost(tempFolders: true);
        Resources.Root = ShippedAssets.ResourcesRoot;
        var shippedStreaming = Path.Combine(ShippedAssets.ResourcesRoot, "..", "StreamingAssets");
        foreach (var file in new[] { "styles.json", BuildSettings.FileName })
            File.Copy(Path.Combine(shippedStreaming, file), Path.Combine(AppFolders.StreamingAssets, file));
        File.WriteAllText(Path.Combine(AppFolders.StreamingAssets, "versions.json"), "{\"version\":\"1.0.0\",\"bundleId\":\"" + SelfBundle + "\"}");
        File.WriteAllText(Path.Combine(AppFolders.StreamingAssets, "apps"),
            "{\"apps\":[{\"bundle_id\":\"" + SelfBundle + "\",\"name\":\"marbloom\",\"platform\":\"android\",\"scheme\":\"marbloom\"," +
            "\"market_id\":\"" + SelfBundle + "\",\"adcore_id\":\"marbloom\"}]}");
        BuildSettings.Override("galleryServerURL", Gallery.GalleryUrl);
        BuildSettings.Override("galleryCdnURL", Gallery.CdnUrl);
        BuildSettings.Override("couchServerURL", Gallery.NewsUrl);
        BuildSettings.Override("configServerURL", "http://127.0.0.1:9");
        BuildSettings.Override("flurryID", "TESTFLURRYKEY");
        // A stalled answer gives up soon.
        WebRequest.DefaultTimeout = TimeSpan.FromSeconds(1);
        AndroidDevice.LocaleLanguage = "en";
        AndroidDevice.LocaleCountry = "US";
        Screen.Width = 1080;
        Screen.Height = 1920;
        Screen.Dpi = 216f;
        Kelm.Dispatcher.Instance!.Ensure();
        InterfaceDriver.Ensure();
        InterfaceCamera.Create(0f, Background);
        Root = new SceneObject("interface").AddComponent<Control>();
        Root.Anchor = new[] { Control.anchor.BOTH_SIDE, Control.anchor.BOTH_SIDE };
        Root.SceneObject.Layer = Layers.RequireLayer(Layers.Interface);
        InterfaceDriver.AddRoot(Root);
        Panels = new SceneObject("panels").AddComponent<PanelManager>();
        Alerts = new SceneObject("alerts").AddComponent<AlertManager>();
        Alerts._panelManager = Panels;
        Alerts._parentTransform = Root.Transform;
        Frames(1);
    }

    public HeadlessHost Host { get; }
    public LogCapture Log => Host.Log;
    public GalleryPeer Gallery { get; } = new();
    public GraphQlPeer AdService { get; } = new();
    public Control Root { get; }
    public PanelManager Panels { get; }
    public AlertManager Alerts { get; }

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
    public void Tap(Control c)
    {
        var touches = new ScriptedTouches(Host.Engine);
        touches.Press(0, c.position + new Vector2(Screen.Width, Screen.Height) / 2f);
        Frames(2);
        touches.Release(0);
        Frames(2);
    }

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
        Host.Dispose();
        Gallery.Release();
        Gallery.Dispose();
        AdService.Dispose();
    }
}
