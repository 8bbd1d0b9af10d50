using System.Runtime.InteropServices;

namespace Platform.Engine;

/// <summary>Runs a native library's render callback with an event id, where a device would run it on its render thread.</summary>
public static class PluginEvents
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void RenderEvent(int eventId);

    /// <summary>The headless device renders on the main thread, so the callback runs inside the call.</summary>
    public static void IssuePluginEvent(IntPtr callback, int eventId)
    {
        if (callback == IntPtr.Zero) throw new ArgumentNullException(nameof(callback), "no render callback");
        Marshal.GetDelegateForFunctionPointer<RenderEvent>(callback)(eventId);
    }
}
