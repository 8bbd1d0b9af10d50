using Kelm.MathLib;
using Platform.Engine;

namespace Kelm.Service.Apps;

/// <summary>
/// The maker's apps that could still be installed, shuffled once per run: entries with a scheme and an icon
/// that are not installed, leaving out any app of which another version (same base scheme) is installed.
/// </summary>
public static class OurApps
{
    static AppInfo[]? _appInfos;

    static OurApps() => EngineHost.RegisterRunReset(() => _appInfos = null);

    /// <summary>The entry at <paramref name="index"/> (from 0), or null at or beyond the end or below 0.</summary>
    public static AppInfo? GetAppInfo(int index)
    {
        var apps = _appInfos ??= Compute();
        return (uint)index < (uint)apps.Length ? apps[index] : null;
    }

    static AppInfo[] Compute()
    {
        var catalogue = AppIds.Instance;
        var installedBases = catalogue.InstalledApps.Select(a => a.BaseScheme).ToHashSet(StringComparer.Ordinal);
        var list = catalogue.CanBeInstalledApps
            .Where(a => !string.IsNullOrEmpty(a.IconName) && !installedBases.Contains(a.BaseScheme))
            .ToList();
        list.Shuffle();
        return list.ToArray();
    }
}
