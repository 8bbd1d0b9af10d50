/// <summary>Base addresses (scheme and host) of the maker's servers, from the build's settings.</summary>
public static class Paths
{
    public static string ServerURL => Kelm.BuildSetting.Get("serverURL");
    public static string CouchServerURL => Kelm.BuildSetting.Get("couchServerURL");
    public static string SatellitesCouchServerURL => Kelm.BuildSetting.Get("satellitesCouchServerURL");
}
