/*
 * Looks for the id in the cached field, then in the preferences, and creates and saves one only
 * when both are empty, so later runs read the same stored id.
 */
using Platform.Engine;

namespace Kelm.Service.Core;

/// <summary>The installation's anonymous viewer id: a GUID made once and kept in the preferences.</summary>
public static class ViewerState
{
    public const string IdKey = "ViewerState.Id";

    static string? _id;

    /// <summary>
    /// Drops only the cached copy; the next read goes back to the preferences.
    /// </summary>
    static ViewerState() => EngineHost.RegisterRunReset(() => _id = null);

    public static string Id
    {
        get
        {
            if (!string.IsNullOrEmpty(_id)) return _id;
            var stored = PlayerPrefsEx.GetString(IdKey);
            if (string.IsNullOrEmpty(stored))
            {
                stored = Guid.NewGuid().ToString("D");
                PlayerPrefsEx.SetString(IdKey, stored);
                PlayerPrefsEx.Save();
            }
            return _id = stored;
        }
    }
}
