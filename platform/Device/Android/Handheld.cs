namespace Platform.Device.Android;

/// <summary>The phone's vibrator; every vibration is counted in <see cref="AndroidDevice.Vibrations"/>.</summary>
public static class Handheld
{
    public static void Vibrate() => AndroidDevice.RecordVibration();
}
