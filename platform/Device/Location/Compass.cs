using Platform.Engine;

namespace Platform.Device.Location;

/// <summary>The engine's compass switch; headless it only remembers the setting (off at the start of a run).</summary>
public static class Compass
{
    static Compass() => EngineHost.RegisterRunReset(() => Enabled = false);

    public static bool Enabled { get; set; }
}
