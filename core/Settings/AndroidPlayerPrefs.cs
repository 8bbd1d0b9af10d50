using Platform.Device.Android;
using Platform.Device.Java;
using Platform.Engine;

namespace Kelm;

/// <summary>
/// Settings in the device's shared-preferences file named by the container. Every write is committed before
/// the call returns; a commit the device refuses is logged as an error. Every Java reference is released
/// before returning, and Java failures reach the caller.
/// </summary>
public sealed class AndroidPlayerPrefs : IPlayerPrefs
{
    int? _modePrivate;

    int ModePrivate
    {
        get
        {
            if (_modePrivate is null)
            {
                using var context = new JavaClass(AndroidDevice.ContextClass);
                _modePrivate = context.GetStatic<int>("MODE_PRIVATE");
            }
            return _modePrivate.Value;
        }
    }

    T Read<T>(string? containerName, Func<JavaObject, T> read)
    {
        using var activity = JavaHelper.CurrentActivity;
        using var prefs = activity.Call<JavaObject>("getSharedPreferences", containerName, ModePrivate);
        return read(prefs);
    }

    void Write(string? containerName, Action<JavaObject> change)
    {
        using var activity = JavaHelper.CurrentActivity;
        using var prefs = activity.Call<JavaObject>("getSharedPreferences", containerName, ModePrivate);
        using var editor = prefs.Call<JavaObject>("edit");
        change(editor);
        if (!editor.Call<bool>("commit"))
            Log.Error("AndroidPlayerPrefs: the write to '" + containerName + "' was not committed");
    }

    // Editor calls answer the editor again; that reference is released at once.
    static void Edit(JavaObject editor, string method, params object?[] args)
    {
        using var self = editor.Call<JavaObject>(method, args);
    }

    public void SetBool(string key, bool value, string? containerName) => Write(containerName, e => Edit(e, "putBoolean", key, value));
    public bool GetBool(string key, bool defaultValue, string? containerName) => Read(containerName, p => p.Call<bool>("getBoolean", key, defaultValue));
    public void SetInt(string key, int value, string? containerName) => Write(containerName, e => Edit(e, "putInt", key, value));
    public int GetInt(string key, int defaultValue, string? containerName) => Read(containerName, p => p.Call<int>("getInt", key, defaultValue));
    public void SetFloat(string key, float value, string? containerName) => Write(containerName, e => Edit(e, "putFloat", key, value));
    public float GetFloat(string key, float defaultValue, string? containerName) => Read(containerName, p => p.Call<float>("getFloat", key, defaultValue));
    public void SetString(string key, string value, string? containerName) => Write(containerName, e => Edit(e, "putString", key, value));
    public string GetString(string key, string defaultValue, string? containerName) => Read(containerName, p => p.Call<string>("getString", key, defaultValue));
    public bool HasKey(string key, string? containerName) => Read(containerName, p => p.Call<bool>("contains", key));
    public void DeleteKey(string key, string? containerName) => Write(containerName, e => Edit(e, "remove", key));

    /// <summary>Empties only this container's file.</summary>
    public void DeleteAll(string? containerName) => Write(containerName, e => Edit(e, "clear"));

    /// <summary>Commits an empty edit.</summary>
    public void Save(string? containerName) => Write(containerName, _ => { });
}
