using Platform.Engine;

namespace Kelm;

/// <summary>The number badge on the app icon, which Android does not offer here.</summary>
public static class ApplicationBadge
{
    public static int GetApplicationBadgeNumber()
    {
        Log.Error("ApplicationBadge.GetApplicationBadgeNumber: Not implemented");
        return 0;
    }

    public static void SetApplicationBadgeNumber(int value) => Log.Error("ApplicationBadge.SetApplicationBadgeNumber: Not implemented");
}
