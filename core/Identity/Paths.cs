/// <summary>Base addresses (scheme and host) of the maker's servers, from the build's settings.</summary>
public static class Paths
{
    public static string ServerURL => Kelm.BuildSetting.Get("serverURL");
    public static string CouchServerURL => Kelm.BuildSetting.Get("couchServerURL");
    public static string SatellitesCouchServerURL => Kelm.BuildSetting.Get("satellitesCouchServerURL");
    /// <summary>The media gallery's document database.</summary>
    public static string GalleryServerURL => Kelm.BuildSetting.Get("galleryServerURL");
    /// <summary>The content-delivery server of the gallery's attachments.</summary>
    public static string GalleryCdnURL => Kelm.BuildSetting.Get("galleryCdnURL");
}
