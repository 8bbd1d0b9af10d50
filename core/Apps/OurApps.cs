using Kelm.MathLib;
using Platform.Engine;

namespace Kelm.Service.Apps;

/// <summary>
/// The maker's apps that could still be installed, shuffled once per run and catalogue: entries with a scheme and an
/// icon that are not installed, leaving out any app of which another version (same base scheme) is installed. A
/// refreshed catalogue is taken at the next question.
/// </summary>
public static class OurApps
{
    static AppInfo[]? _appInfos;
    // The catalogue's entries the list was made from: a refresh replaces them, and the list with them.
    static AppInfo[]? _source;

    static OurApps() => EngineHost.RegisterRunReset(() => { _appInfos = null; _source = null; });

    /// <summary>The entry at <paramref name="index"/> (from 0), or null at or beyond the end or below 0.</summary>
    public static AppInfo? GetAppInfo(int index)
    {
        var entries = AppIds.Instance.Entries;
        if (_appInfos is null || !ReferenceEquals(entries, _source))
        {
            _source = entries;
            _appInfos = Compute();
        }
        var apps = _appInfos;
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
