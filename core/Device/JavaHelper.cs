using Platform.Device.Android;
using Platform.Device.Java;

namespace Kelm;

/// <summary>
/// Short ways to the activity and its neighbours. Each returned reference belongs to the caller; the
/// intermediate references are released, also when the Java call fails.
/// </summary>
public static class JavaHelper
{
    public static JavaObject CurrentActivity
    {
        get
        {
            using var player = new JavaClass(AndroidDevice.PlayerClass);
            return player.GetStatic<JavaObject>("currentActivity");
        }
    }

    public static JavaObject ApplicationContent
    {
        get
        {
            using var activity = CurrentActivity;
            return activity.Call<JavaObject>("getApplicationContext");
        }
    }

    public static JavaObject CurrentIntent
    {
        get
        {
            using var activity = CurrentActivity;
            return activity.Call<JavaObject>("getIntent");
        }
    }

    public static JavaObject PackageManager
    {
        get
        {
            using var context = ApplicationContent;
            return context.Call<JavaObject>("getPackageManager");
        }
    }

    public static void StartActivity(JavaObject intent)
    {
        using var activity = CurrentActivity;
        activity.Call("startActivity", intent);
    }
}
