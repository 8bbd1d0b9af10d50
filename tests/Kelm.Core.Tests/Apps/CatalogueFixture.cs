using Platform.Device.Package;
using Platform.Engine;

namespace Kelm.Core.Tests.Apps;

/// <summary>A small catalogue document and the settings and own bundle id it is read against.</summary>
static class CatalogueFixture
{
    public const string StoreHost = "apps.store.test";
    public const string SelfBundle = "com.kelmsoft.marbloom";

    // The iOS "twin" comes first so Android-only lookups must skip it; "com.kelmsoft.tess" is a prefix of
    // "com.kelmsoft.tessa"; "oldpond" is only a base scheme.
    public const string Document = """
        {"apps":[
          {"bundle_id":"com.kelmsoft.tessa","name":"tessa","platform":"ios","scheme":"tessa","market_id":"1460000001"},
          {"bundle_id":"com.kelmsoft.marbloom","name":"marbloom","title":"Marbloom","platform":"android","scheme":"marbloom","market_id":"com.kelmsoft.marbloom","icon_name":"i0",
           "inapps":[{"id":"noads","adcore_id":"m-noads"},{"id":"broken"},null,{"id":"all","adcore_id":"m-all","title":"All"}]},
          {"bundle_id":"com.kelmsoft.pond2","name":"pond","title":"Pond","platform":"android","scheme":"pond2","base_scheme":"oldpond","market_id":"com.kelmsoft.pond2","icon_name":"i1"},
          {"bundle_id":"com.kelmsoft.tessa","name":"tessa","title":"Tessa","platform":"android","scheme":"tessa","market_id":"com.kelmsoft.tessa","icon_name":"i2"},
          {"bundle_id":"com.kelmsoft.tess","name":"tess","platform":"android","scheme":"tess","market_id":"com.kelmsoft.tess","icon_name":"i3"},
          {"bundle_id":"com.kelmsoft.tessalite","name":"tessalite","platform":"android","scheme":"tessalite","base_scheme":"tessa","market_id":"com.kelmsoft.tessalite","icon_name":"i5"},
          {"bundle_id":"com.kelmsoft.capital","name":"capital","platform":"Android","scheme":"capital"},
          {"name":"nobundle","platform":"android"},
          {"bundle_id":"com.kelmsoft.noid","name":"noid","platform":"android","scheme":"noid","market_id":"","icon_name":"i4"},
          {"bundle_id":"com.kelmsoft.noicon","name":"noicon","platform":"android","scheme":"noicon","market_id":"com.kelmsoft.noicon"}
        ]}
        """;

    /// <summary>Writes the own bundle id and the store host, and the document as the first-run copy.</summary>
    public static void Install(string? document = Document)
    {
        File.WriteAllText(Path.Combine(AppFolders.StreamingAssets, "versions.json"), "{\"version\":\"1.0.0\",\"bundleId\":\"" + SelfBundle + "\"}");
        BuildSettings.Override("androidStoreHost", StoreHost);
        BuildSettings.Override("iosStoreHosts", "apps.ios-store.test,store.ios-store.test");
        // No server unless a test maps one: the refresh then fails on a closed loopback port.
        BuildSettings.Override("couchServerURL", "http://127.0.0.1:9");
        if (document is not null) File.WriteAllText(Path.Combine(AppFolders.StreamingAssets, "apps"), document);
    }
}
