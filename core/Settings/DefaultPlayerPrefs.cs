using Platform.Engine;

namespace Kelm;

/// <summary>
/// Settings in the engine's preferences store. Bools are integers (1 true, 0 false) and read as true only
/// when the stored value is exactly 1. A container name is folded into the key ("key_container").
/// </summary>
public sealed class DefaultPlayerPrefs : IPlayerPrefs
{
    static string StoredKey(string key, string? containerName) =>
        string.IsNullOrEmpty(containerName) ? key : key + "_" + containerName;

    public void SetBool(string key, bool value, string? containerName) => Preferences.SetInt(StoredKey(key, containerName), value ? 1 : 0);
    public bool GetBool(string key, bool defaultValue, string? containerName) => Preferences.GetInt(StoredKey(key, containerName), defaultValue ? 1 : 0) == 1;
    public void SetInt(string key, int value, string? containerName) => Preferences.SetInt(StoredKey(key, containerName), value);
    public int GetInt(string key, int defaultValue, string? containerName) => Preferences.GetInt(StoredKey(key, containerName), defaultValue);
    public void SetFloat(string key, float value, string? containerName) => Preferences.SetFloat(StoredKey(key, containerName), value);
    public float GetFloat(string key, float defaultValue, string? containerName) => Preferences.GetFloat(StoredKey(key, containerName), defaultValue);
    public void SetString(string key, string value, string? containerName) => Preferences.SetString(StoredKey(key, containerName), value);
    public string GetString(string key, string defaultValue, string? containerName) => Preferences.GetString(StoredKey(key, containerName), defaultValue);
    public bool HasKey(string key, string? containerName) => Preferences.HasKey(StoredKey(key, containerName));
    public void DeleteKey(string key, string? containerName) => Preferences.DeleteKey(StoredKey(key, containerName));

    /// <summary>Empties the whole engine store, whatever the container.</summary>
    public void DeleteAll(string? containerName) => Preferences.DeleteAll();

    public void Save(string? containerName) => Preferences.Save();
}
