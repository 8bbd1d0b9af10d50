/*
 * Forwards vibration requests to the platform's Handheld; Feedback vibrates only on models that
 * HapticAvailable does not match by name prefix, while Haptic and Prepare do nothing.
 */
using Platform.Device.Android;

namespace Kelm;

/// <summary>Short vibration feedback.</summary>
public static class FeedbackEngine
{
    public static bool HapticAvailable() =>
        Device.Model.StartsWith("iPhone9", StringComparison.Ordinal) || Device.Model.StartsWith("iPhone10", StringComparison.Ordinal);

    public static void Feedback()
    {
        if (!HapticAvailable()) Handheld.Vibrate();
    }

    public static void Vibrate() => Handheld.Vibrate();

    public static void Haptic() { }

    public static void Prepare() { }
}
