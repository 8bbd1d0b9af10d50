/*
 * Holds three hooks that the app sets and that callers reach through the matching methods, which
 * run the hook afresh on each call and keep no result.
 */
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>What the app adds when the framework's screens share something; empty answers when it set nothing.</summary>
public static class ShareProvider
{
    public delegate List<Camera>? GetScreenshotCamerasDelegate();

    public delegate string? GetSharingMessageLinkDelegate();

    public static GetScreenshotCamerasDelegate? GetScreenshotCamerasImpl { get; set; }
    public static GetSharingMessageLinkDelegate? GetSharingMessageLinkImpl { get; set; }
    public static GetSharingMessageLinkDelegate? GetSharingMessageTagImpl { get; set; }

    /// <summary>
    /// Null, not an empty list, when no hook is set.
    /// </summary>
    public static List<Camera>? GetScreenshotCameras() => GetScreenshotCamerasImpl?.Invoke();

    /// <summary>
    /// A missing hook gives "", but a null from the hook itself is passed on.
    /// </summary>
    public static string? GetSharingMessageLink() => GetSharingMessageLinkImpl is { } hook ? hook() : "";

    public static string? GetSharingMessageTag() => GetSharingMessageTagImpl is { } hook ? hook() : "";
}
