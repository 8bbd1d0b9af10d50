/*
 * Gives PlayerPrefsEx one set of typed calls over two stores. What a container means is up to the
 * implementation: DefaultPlayerPrefs folds it into the key, while AndroidPlayerPrefs opens the
 * preferences file of that name.
 */
namespace Kelm;

/// <summary>A typed settings store; every operation names the container last.</summary>
public interface IPlayerPrefs
{
    void SetBool(string key, bool value, string? containerName);
    bool GetBool(string key, bool defaultValue, string? containerName);
    void SetInt(string key, int value, string? containerName);
    int GetInt(string key, int defaultValue, string? containerName);
    void SetFloat(string key, float value, string? containerName);
    float GetFloat(string key, float defaultValue, string? containerName);
    void SetString(string key, string value, string? containerName);
    string GetString(string key, string defaultValue, string? containerName);
    bool HasKey(string key, string? containerName);
    void DeleteKey(string key, string? containerName);
    /// <summary>
    /// The reach differs: AndroidPlayerPrefs empties one container's file, DefaultPlayerPrefs the
    /// whole store.
    /// </summary>
    void DeleteAll(string? containerName);
    void Save(string? containerName);
}
