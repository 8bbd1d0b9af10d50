using Platform.Device.Package;

// Per-app constants, read by the identity readers by class and member name.

public static class KelmAppIdentifier
{
    public static string appID = "marbloom";
}

// The build-setting keys are read on each access, so every run (host) sees its own settings.
public static class FlurryID
{
    public static string flurryID => Kelm.BuildSetting.Get("flurryID");
}

public static class OneSignalId
{
    public static string oneSignalAppId => Kelm.BuildSetting.Get("oneSignalAppId");
}

public static class AdWordsIDs
{
    public static string installConversionID = "";
    public static string installLabel = "";
    public static string installValue = "";
}

public static class AppIndexingDomain
{
    public static string appIndexingDomain = "";
}

public static class ApplovinSDK
{
    public static string applovinSDK = "";
}

public static class GoogleAnalyticsID
{
    public static string id = "";
    public static bool enableIDFA;
}

public static class InMobiAccountId
{
    public static string InMobiAccountID = "";
}

public static class PWIDs
{
    public static string pushwooshID = "";
    public static string pushwooshGCM = "";
}

namespace Kelm
{
    /// <summary>The build's settings file under the streaming assets, as the device reports them.</summary>
    public static class BuildSetting
    {
        /// <summary>The text of the setting, or "" when the file or the key is missing.</summary>
        public static string Get(string key)
        {
            BuildSettings.UseLoaderIfNone(() =>
                Utils.LoadTextFromStreamingAssets(Platform.Device.Android.AndroidDevice.StreamingAssetsPath.TrimEnd('/') + "/" + BuildSettings.FileName));
            return BuildSettings.Get(key) ?? "";
        }
    }
}
