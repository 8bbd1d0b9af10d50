/*
 * Routes each settings call to one of two shared stores, chosen afresh from the container name,
 * and passes that name on unchanged. It holds no values itself, so a value is found again only
 * when read with the same container it was written with.
 */
namespace Kelm;

/// <summary>
/// The settings facade: a null or empty container selects the engine's preferences store, any other name the
/// device's shared-preferences file of that name. The two stores are separate.
/// </summary>
public static class PlayerPrefsEx
{
    public static readonly DefaultPlayerPrefs DefaultImpl = new();
    /// <summary>
    /// Building it makes no Java call; the first read or write with a container does.
    /// </summary>
    public static readonly AndroidPlayerPrefs NativeImpl = new();

    /// <summary>
    /// SetInt("a", 1) writes key "a" in the engine store, and SetInt("a", 1, "x") writes "a" in the
    /// file "x". The folded "a_x" key arises only when DefaultImpl is called directly with a
    /// container.
    /// </summary>
    static IPlayerPrefs Impl(string? containerName) => string.IsNullOrEmpty(containerName) ? DefaultImpl : NativeImpl;

    public static void SetBool(string key, bool value, string? containerName = null) => Impl(containerName).SetBool(key, value, containerName);
    public static bool GetBool(string key, bool defaultValue = false, string? containerName = null) => Impl(containerName).GetBool(key, defaultValue, containerName);
    public static void SetInt(string key, int value, string? containerName = null) => Impl(containerName).SetInt(key, value, containerName);
    public static int GetInt(string key, int defaultValue = 0, string? containerName = null) => Impl(containerName).GetInt(key, defaultValue, containerName);
    public static void SetFloat(string key, float value, string? containerName = null) => Impl(containerName).SetFloat(key, value, containerName);
    public static float GetFloat(string key, float defaultValue = 0f, string? containerName = null) => Impl(containerName).GetFloat(key, defaultValue, containerName);
    public static void SetString(string key, string value, string? containerName = null) => Impl(containerName).SetString(key, value, containerName);
    public static string GetString(string key, string defaultValue = "", string? containerName = null) => Impl(containerName).GetString(key, defaultValue, containerName);
    public static bool HasKey(string key, string? containerName = null) => Impl(containerName).HasKey(key, containerName);
    public static void DeleteKey(string key, string? containerName = null) => Impl(containerName).DeleteKey(key, containerName);
    /// <summary>
    /// Without a container this empties the whole engine store, including what CloudManager wrote
    /// there.
    /// </summary>
    public static void DeleteAll(string? containerName = null) => Impl(containerName).DeleteAll(containerName);
    /// <summary>
    /// Writes with a container are committed already, so for those this only commits an empty edit.
    /// </summary>
    public static void Save(string? containerName = null) => Impl(containerName).Save(containerName);
}
