using System.Collections;
using System.Globalization;
using Platform.Engine;

/// <summary>
/// Measures the frame rate. Once per installation, after 60 s of measured game time, it decides whether
/// the device is slow and stores the answer in the preferences ("HUDFPS.IsLowFpsDevice": 1 slow, 0 not).
/// </summary>
public sealed class HUDFPS : Component
{
    public const double AvgFpsMeasurementPeriod = 60.0;
    public const double LowFpsThreshold = 25.0;
    public const string IsLowFpsDevicePrefsKey = "HUDFPS.IsLowFpsDevice";

    [Authored] public Rect startRect = new(10, 10, 75, 50);
    [Authored] public bool updateColor = true;
    [Authored] public bool allowDrag;
    [Authored] public float frequency = 0.5f;
    [Authored] public int nbDecimal = 1;
    double startTime;
    double lastInterval;
    int frames;
    Color color = Color.White;
    string sFPS = "";
    GuiStyle? style;
    [Authored] bool _guiEnabled = true;
    double _avgFps;

    /// <summary>The stored decision: null = not measured yet, true = slow, false = not slow.</summary>
    public bool? IsLowFpsDevice { get; private set; }

    /// <summary>Whether the frame-rate window is drawn (and its text and colour kept up to date).</summary>
    public bool GuiEnabled { get => _guiEnabled; set => _guiEnabled = value; }

    /// <summary>The shown rate, e.g. "59.8".</summary>
    public string Text => sFPS;
    public Color WindowColor => updateColor ? color : Color.White;
    public double AverageFps => _avgFps;

    public override void OnStart()
    {
        IsLowFpsDevice = Preferences.GetInt(IsLowFpsDevicePrefsKey, -1) switch { 0 => false, 1 => true, _ => null };
        Log.Info("HUDFPS.Start: IsLowFpsDevice: " + (IsLowFpsDevice is { } v ? (v ? "True" : "False") : "null"));
        startTime = Time.NowDouble;
        lastInterval = 0;
        frames = 0;
        StartTask(Measure());
    }

    public override void OnUpdate() => frames++;

    /// <summary>The frame-rate window: the rate and " FPS" centred in white over the whole window, tinted by the rate.</summary>
    public override void OnGui()
    {
        if (!_guiEnabled) return;
        style ??= new GuiStyle(Gui.Skin.Label) { TextColor = Color.White, Alignment = TextAnchor.MiddleCenter };
        Gui.Color = updateColor ? color : Color.White;
        startRect = Gui.Window(0, startRect, DoMyWindow, "");
    }

    void DoMyWindow(int windowId)
    {
        Gui.Label(new Rect(0, 0, startRect.Width, startRect.Height), sFPS + " FPS", style);
        if (allowDrag) Gui.DragWindow(new Rect(0, 0, Screen.Width, Screen.Height));
    }

    IEnumerator Measure()
    {
        while (true)
        {
            double now = Time.NowDouble - startTime;
            if (now > lastInterval + frequency)
            {
                double fps = frames / (now - lastInterval);
                _avgFps = (_avgFps * lastInterval + frames) / now;
                frames = 0;
                lastInterval = now;
                if (_guiEnabled)
                {
                    int decimals = Math.Clamp(nbDecimal, 0, 10);
                    sFPS = fps.ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
                    color = fps >= 30 ? Color.Green : fps < 10 ? Color.Red : new Color(1f, 1f, 0f, 1f);
                }
                if (IsLowFpsDevice is null && lastInterval > AvgFpsMeasurementPeriod)
                {
                    IsLowFpsDevice = _avgFps < LowFpsThreshold;
                    Preferences.SetInt(IsLowFpsDevicePrefsKey, IsLowFpsDevice.Value ? 1 : 0);
                    Preferences.Save();
                }
            }
            yield return new WaitSeconds(frequency);
        }
    }
}
