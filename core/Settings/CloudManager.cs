/*
 * Keeps integers, strings and doubles in the engine's preferences store through one shared
 * CloudManager, created with the class's static state. The string and double cloud reads forward
 * to the local reads, so both return the same value. CloudHandler is a separate component that
 * passes a received message on to its own event; it doesn't touch the store or CloudManager.
 */
using System.Globalization;
using Kelm;
using Platform.Engine;

/// <summary>
/// The cloud key-value facade. There is no cloud on this platform: it mirrors the engine's preferences store.
/// Doubles are written and read in the invariant culture, so a change of device language cannot corrupt them.
/// </summary>
public sealed class CloudManager
{
    static readonly CloudManager instance = new();

    CloudManager() => NativeLog.Log("CloudManager configured");

    public static CloudManager Instance => instance;

    public event Action<string>? OnValueChanged;

    public int ReadLocalKeyIntegerValue(string keyString, int defaultValue) => Preferences.GetInt(keyString, defaultValue);
    /// <summary>
    /// Returns the caller's default without reading the store, unlike the string and double cloud
    /// reads, which return the local value.
    /// </summary>
    public int ReadCloudKeyIntegerValue(string keyString, int defaultValue) => defaultValue;
    public void WriteIntegerValue(string keyString, int intValue) => Preferences.SetInt(keyString, intValue);

    public string ReadLocalKeyStringValue(string keyString, string defaultValue)
    {
        // A failing read is logged and answered with the default, so it doesn't reach the caller;
        // the integer read has no such guard.
        try { return Preferences.GetString(keyString, defaultValue); }
        catch (Exception e) { Log.Warning(e.ToString()); return defaultValue; }
    }

    public string ReadCloudKeyStringValue(string keyString, string defaultValue) => ReadLocalKeyStringValue(keyString, defaultValue);
    public void WriteStringValue(string keyString, string stringValue) => Preferences.SetString(keyString, stringValue);

    public double ReadLocalKeyDoubleValue(string keyString, double defaultValue)
    {
        try
        {
            // The default goes in as text because the store is asked for a string: with no stored
            // value, 0.25 becomes "0.25" and parses back to 0.25. Stored text that is no number
            // throws in Parse, and the catch returns the default.
            var text = Preferences.GetString(keyString, defaultValue.ToString("R", CultureInfo.InvariantCulture));
            return double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        catch (Exception e) { Log.Warning(e.ToString()); return defaultValue; }
    }

    public double ReadCloudKeyDoubleValue(string keyString, double defaultValue) => ReadLocalKeyDoubleValue(keyString, defaultValue);

    /// <summary>
    /// Stored as a string, so the key has to be read back with the double or string reads, not the
    /// integer one.
    /// </summary>
    public void WriteDoubleValue(string keyString, double doubleValue) =>
        Preferences.SetString(keyString, doubleValue.ToString("R", CultureInfo.InvariantCulture));

    public static void Finish() { }
    public static void CleanPrefs() { }

    void UpdateValueForKey(string key)
    {
        NativeLog.Log("CloudManager.UpdateValueForKey(string) " + key);
        OnValueChanged.RaiseEach(listener => listener(key), "CloudManager");
    }
}

/// <summary>Message entry for native code, which calls <see cref="UpdateValueForKey"/> by name.</summary>
public sealed class CloudHandler : Component
{
    public event Action<string>? OnUpdatedValue;

    public void UpdateValueForKey(string msg) => OnUpdatedValue.RaiseEach(listener => listener(msg), "CloudManager");
}
