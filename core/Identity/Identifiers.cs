/*
 * Gives the app's identifiers for outside services as static properties, found by reflection from
 * the holder's class and member names. Texts go through CachedConstant and the one flag through
 * AppConstants.ReadBool; both keep the first result until a run reset clears it. The names are
 * plain strings, so renaming a holder or its member still compiles, but the property then yields
 * its default.
 */
using Platform.Engine;

namespace Kelm;

static class IdentifierCaches
{
    /// <summary>
    /// Runs from static field initializers, so a constant is registered once, when its class is
    /// initialized.
    /// </summary>
    internal static CachedConstant Add(CachedConstant c)
    {
        EngineHost.RegisterRunReset(c.Reset);
        return c;
    }
}

public static class AppIdentifier
{
    /// <summary>
    /// The suffix is joined after the fallback is chosen: "marbloom" gives "marbloom-google", a
    /// missing holder "defaultAppID-google".
    /// </summary>
    static readonly CachedConstant _id = IdentifierCaches.Add(new("KelmAppIdentifier", "appID", "defaultAppID", "-google"));

    /// <summary>The app's identifier towards the maker's services ("marbloom-google").</summary>
    public static string ApplicationIdentifier => _id.Value;
}

public static class FlurryIdentifier
{
    /// <summary>
    /// The holder returns "" for a missing build setting, which ReadText treats like a missing
    /// member, so the default results.
    /// </summary>
    static readonly CachedConstant _id = IdentifierCaches.Add(new("FlurryID", "flurryID", "defaultFlurryID"));
    public static string FlurryID => _id.Value;
}

public static class OneSignalIdentifier
{
    static readonly CachedConstant _id = IdentifierCaches.Add(new("OneSignalId", "oneSignalAppId", "defaultOneSignalAppId"));
    public static string AppID => _id.Value;
}

public static class AdWordsIdentifier
{
    static readonly CachedConstant _conversion = IdentifierCaches.Add(new("AdWordsIDs", "installConversionID", "defaultInstallConversionID"));
    static readonly CachedConstant _label = IdentifierCaches.Add(new("AdWordsIDs", "installLabel", "defaultInstallLabel"));
    static readonly CachedConstant _value = IdentifierCaches.Add(new("AdWordsIDs", "installValue", "defaultInstallValue"));
    public static string InstallConversionID => _conversion.Value;
    public static string InstallLabel => _label.Value;
    public static string InstallValue => _value.Value;
}

public static class AppIndexingDomainIdentifier
{
    static readonly CachedConstant _domain = IdentifierCaches.Add(new("AppIndexingDomain", "appIndexingDomain", "defaultAppIndexingDomain"));
    public static string AppIndexingDomain => _domain.Value;
}

public static class ApplovinIdentifier
{
    static readonly CachedConstant _sdk = IdentifierCaches.Add(new("ApplovinSDK", "applovinSDK", "defaultApplovinSDK"));
    public static string ApplovinSDK => _sdk.Value;
}

public static class GoogleAnalyticsIdentifier
{
    static readonly CachedConstant _id = IdentifierCaches.Add(new("GoogleAnalyticsID", "id", "defaultID"));
    /// <summary>
    /// Null means not yet read in this run, so a false answer is cached too.
    /// </summary>
    static bool? _enableIdfa;

    /// <summary>
    /// The flag is no CachedConstant, so it needs its own reset.
    /// </summary>
    static GoogleAnalyticsIdentifier() => EngineHost.RegisterRunReset(() => _enableIdfa = null);

    public static string ID => _id.Value;
    public static bool EnableIDFA => _enableIdfa ??= AppConstants.ReadBool("GoogleAnalyticsID", "enableIDFA", false);
}

public static class PWIdentifier
{
    static readonly CachedConstant _id = IdentifierCaches.Add(new("PWIDs", "pushwooshID", "defaultPushwooshID"));
    static readonly CachedConstant _gcm = IdentifierCaches.Add(new("PWIDs", "pushwooshGCM", "defaultPushwooshGCM"));
    public static string PushwooshID => _id.Value;
    public static string PushwooshGCM => _gcm.Value;
}
