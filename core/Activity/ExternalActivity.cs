using Platform.Engine;

namespace Kelm;

/// <summary>
/// Hands launcher shortcuts, system-search hits and handed-over user activities to subscribers. On Android no
/// platform callback is connected, so the entry points are never called by the platform here.
/// </summary>
/// <remarks>The static entry points act only on an existing object; they never create one.</remarks>
public sealed class ExternalActivity : Singleton<ExternalActivity>
{
    public enum Type
    {
        Shortcut = 0,
        Spotlight = 1,
        UserActivity = 2,
    }

    public delegate void OnActivityApplicationHandler(string userInfo);

    const string ShortcutLog = "ExternalActivity.ShortcutCallAccepted: ";

    event OnActivityApplicationHandler? OnShortcut;
    event OnActivityApplicationHandler? OnSpotlight;
    event OnActivityApplicationHandler? OnUserActivity;

    /// <summary>Adds the handler to the event of <paramref name="type"/>; an unknown type is ignored.</summary>
    public void Subscribe(Type type, OnActivityApplicationHandler action)
    {
        switch (type)
        {
            case Type.Shortcut:
                if (OnShortcut is null) RegisterPlatformCallback(type);
                OnShortcut += action;
                break;
            case Type.Spotlight:
                if (OnSpotlight is null) RegisterPlatformCallback(type);
                OnSpotlight += action;
                break;
            case Type.UserActivity:
                if (OnUserActivity is null) RegisterPlatformCallback(type);
                OnUserActivity += action;
                break;
        }
    }

    /// <summary>Removes the handler; the platform registration stays.</summary>
    public void Unsubscribe(Type type, OnActivityApplicationHandler action)
    {
        switch (type)
        {
            case Type.Shortcut: OnShortcut -= action; break;
            case Type.Spotlight: OnSpotlight -= action; break;
            case Type.UserActivity: OnUserActivity -= action; break;
        }
    }

    // Android has no shortcut, search or hand-over callback to register.
    static void RegisterPlatformCallback(Type type) { }

    static ExternalActivity? Existing => HasInstance && !IsDestroyed ? Instance : null;

    public static void ShortcutCallAccepted(string userInfo) => Existing?.HandleShortcut(userInfo);

    public static void SpotlightCallAccepted(string userInfo) => Existing?.OnSpotlight.RaiseEach(handler => handler(userInfo), "ExternalActivity");

    public static void UserActivityCallAccepted(string userInfo) => Existing?.OnUserActivity.RaiseEach(handler => handler(userInfo), "ExternalActivity");

    void HandleShortcut(string userInfo)
    {
        NativeLog.Log(ShortcutLog + userInfo);
        try
        {
            if (!Json.TryDeserialize(userInfo, out var parsed) || parsed is not Dictionary<string, object?> info)
            {
                Log.Error(ShortcutLog + "can't parse userInfo");
                return;
            }
            if (info["type"] is not string { Length: > 0 } type)
            {
                Log.Error(ShortcutLog + "can't parse type");
                return;
            }
            OnShortcut.RaiseEach(handler => handler(type), "ExternalActivity");
        }
        catch (Exception e)
        {
            Log.Error(ShortcutLog + "exeption: " + e.Message);
        }
    }
}
