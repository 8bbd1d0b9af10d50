using System.Numerics;
using Platform.Device.Android;
using Platform.Device.Package;
using Platform.Device.Sdk;
using Platform.Engine;
using TestKit;

namespace Kelm.Interface.Tests;

/// <summary>
/// A headless run for the framework screens: temporary app folders over the shipped built-in resources, a
/// 1080 × 1920 screen at pixel scale 2, English, and the maker's database, gallery and CDN servers as one loopback <see cref="GalleryPeer"/> (404 unless scripted).
/// </summary>
public sealed class ScreenRun : IDisposable
{
    public ScreenRun()
    {
        Host = new HeadlessHost(tempFolders: true);
        BuildSettings.Override("galleryServerURL", Gallery.GalleryUrl);
        BuildSettings.Override("galleryCdnURL", Gallery.CdnUrl);
        BuildSettings.Override("couchServerURL", Gallery.NewsUrl);
        // Read only: the shipped built-in resources serve as they are.
        Resources.Root = ShippedAssets.ResourcesRoot;
        File.Copy(Path.Combine(ShippedAssets.ResourcesRoot, "..", "StreamingAssets", "styles.json"), Path.Combine(AppFolders.StreamingAssets, "styles.json"));
        AndroidDevice.LocaleLanguage = "en";
        AndroidDevice.LocaleCountry = "US";
        Screen.Width = 1080;
        Screen.Height = 1920;
        Screen.Dpi = 216f;
        Kelm.Dispatcher.Instance!.Ensure();
        ViewTemplates.Register();
    }

    public HeadlessHost Host { get; }
    public GalleryPeer Gallery { get; } = new();
    public LogCapture Log => Host.Log;

    public void Frames(int n = 1) => Host.RunFrames(n);

    /// <summary>Runs frames, letting loopback answers and pool threads progress, until the condition holds.</summary>
    public void Until(Func<bool> condition, string description) => Host.RunUntilWithIo(condition, description);

    public void Seconds(float seconds) => Host.RunFrames((int)Math.Round(seconds / Host.FrameSeconds));

    /// <summary>A tap at the centre of a control, through the touch input as a finger gives it.</summary>
    public void Tap(Control c)
    {
        var touches = new ScriptedTouches(Host.Engine);
        touches.Press(0, c.position + new Vector2(Screen.Width, Screen.Height) / 2f);
        Frames(2);
        touches.Release(0);
        Frames(2);
    }

    /// <summary>A live copy of a screen template, laid out against the screen every frame.</summary>
    public static T Live<T>(string template) where T : Control
    {
        var control = InterfaceTemplates.Instantiate(template)!.GetComponent<T>()!;
        InterfaceDriver.AddRoot(control);
        return control;
    }

    /// <summary>Writes the local configuration copy with one single-variant key.</summary>
    public static void RemoteValue(string key, string jsonValue) =>
        File.WriteAllText(Path.Combine(AppFolders.PersistentData, "remote_config.json"),
            "{\"" + key + "\": {\"version\": \"1\", \"variants\": [{\"variant_value\": " + jsonValue + "}]}}");

    /// <summary>The "category - action" events the analytics SDK received, each with its label when it has one.</summary>
    public static string[] Events(string category) => FlurryAgent.Recorded
        .Where(c => c.Operation == "LogEvent" && c.EventId!.StartsWith(category + " - ", StringComparison.Ordinal))
        .Select(c => c.EventId + (c.Parameters is { } p && p.TryGetValue("Label", out var label) ? " " + label : ""))
        .ToArray();

    public void Dispose()
    {
        Host.Dispose();
        Gallery.Dispose();
    }
}
