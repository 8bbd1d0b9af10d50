using Kelm.Service.Apps;
using Kelm.Service.Core;

namespace Kelm.Service.AdCore;

public delegate void StatesUpdatedEventHandler();

public delegate string[] AdUnitIdsDelegate();

public delegate string[] PurchasedInAppsDelegate();

/// <summary>The caller's states as the ad service needs them: the channel and units to fill, and who asks.</summary>
public interface IStatesProvider : IServiceStates
{
    string ChannelId { get; }
    string[] AdUnitIds { get; }
    event StatesUpdatedEventHandler StatesUpdated;
    void Update();
}

/// <summary>
/// Gathers the ad service's states. The time-zone offset and the installed and purchased lists are computed on
/// first read and kept; <see cref="Update"/> refreshes those already read and reports a change once.
/// </summary>
public class StatesProvider : IStatesProvider
{
    /// <summary>The device's time zone; tests move the device.</summary>
    internal static Func<TimeZoneInfo> DeviceTimeZone = () => TimeZoneInfo.Local;

    readonly string _serverURL;
    int? _timeZoneOffset;
    string[]? _installedAppAdCoreIdentifiers;
    string[]? _purchasedInAppAdCoreIdentifiers;

    public PurchasedInAppsDelegate? GetPurchasedInApps;
    public AdUnitIdsDelegate? GetAdUnitIds;

    public StatesProvider(string serverURL) => _serverURL = serverURL;

    public event StatesUpdatedEventHandler? StatesUpdated;

    public string ServerUrl => _serverURL;

    public string ChannelId => AppIdentifier.ApplicationIdentifier;

    public string[] AdUnitIds => GetAdUnitIds?.Invoke() ?? [];

    /// <summary>"en-US"; a locale without a country gives "en", never the malformed "en-".</summary>
    public string Language => Localization.systemLanguage.Replace('_', '-').TrimEnd('-');

    public string ViewerId => ViewerState.Id;

    public int TimeZoneOffset => _timeZoneOffset ??= ComputeTimeZoneOffset();

    public string[] InstalledApps => _installedAppAdCoreIdentifiers ??= ComputeInstalledApps();

    public string[] PurchasedInApps => _purchasedInAppAdCoreIdentifiers ??= ComputePurchasedInApps();

    public void Update()
    {
        bool changed = false;
        if (_timeZoneOffset is { } offset)
        {
            var now = ComputeTimeZoneOffset();
            if (now != offset) { _timeZoneOffset = now; changed = true; }
        }
        if (_installedAppAdCoreIdentifiers is { } installed)
        {
            var now = ComputeInstalledApps();
            if (!installed.ToHashSet().SetEquals(now)) { _installedAppAdCoreIdentifiers = now; changed = true; }
        }
        if (_purchasedInAppAdCoreIdentifiers is { } purchased)
        {
            var now = ComputePurchasedInApps();
            if (!purchased.ToHashSet().SetEquals(now)) { _purchasedInAppAdCoreIdentifiers = now; changed = true; }
        }
        // The ad loader and any other listener each hear the change: one that throws costs the others nothing.
        if (changed) StatesUpdated.RaiseEach(handler => handler(), e =>
        {
            Platform.Engine.Log.Error("StatesProvider: a StatesUpdated subscriber failed: " + e.Message);
            Platform.Engine.Log.Exception(e);
        });
    }

    static int ComputeTimeZoneOffset() => (int)DeviceTimeZone().GetUtcOffset(DateTime.UtcNow).TotalMinutes;

    // Entries without an ad-service id have nothing to report.
    static string[] ComputeInstalledApps() =>
        AppIds.Instance.InstalledApps.Select(a => a.AdCoreIdentifier).OfType<string>().Where(id => id.Length > 0).ToArray();

    string[] ComputePurchasedInApps()
    {
        var self = AppIds.Instance.SelfApp;
        if (GetPurchasedInApps is null || self is null) return [];
        var owned = GetPurchasedInApps().ToHashSet(StringComparer.Ordinal);
        return self.InApps.Where(p => p.Identifier is not null && owned.Contains(p.Identifier))
            .Select(p => p.AdCoreIdentifier).OfType<string>().Where(id => id.Length > 0).ToArray();
    }
}
