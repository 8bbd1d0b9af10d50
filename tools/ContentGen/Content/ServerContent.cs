using System.Text;
using System.Text.Json;
using ContentGen.Geometry;
using Platform.Engine;
using Platform.Engine.ResourceFormats;

namespace ContentGen.Content;

/// <summary>
/// What the content server serves: one asset bundle per statue (built-in and server-only alike), the
/// server's catalog naming both, the sibling-app list and the rating rules; plus the bundle manifest that
/// ships in streaming assets, so every download is checked against sizes and hashes the package carries.
/// </summary>
public static class ServerContent
{
    public const string PlatformFolder = "Android";
    public const string BundleFolder = "assets/10200/" + PlatformFolder + "/";
    public const string CatalogFile = "catalog_v3.json";
    public const string AppsFile = "kelm-config/apps";
    public const string AppIdentifier = "marbloom-google";
    public const string RateRulesFile = "kelm-rate/rate-rules-" + AppIdentifier;

    /// <summary>The manifest's path in streaming assets, with '/'.</summary>
    public static string ManifestFile => BundleManifest.FileName(PlatformFolder).Replace('\\', '/');

    /// <summary>Adds the server files and the manifest for <paramref name="statues"/> (every shipped and server-only figure).</summary>
    public static void AddTo(ContentSet set, IReadOnlyList<(StatueShape Shape, SolidMesh Mesh)> statues)
    {
        var infos = new List<BundleInfo>();
        foreach (var (shape, mesh) in statues)
        {
            var bytes = StatueBundle(shape.Identifier, mesh).ToArray();
            set.ServerFiles[BundleFolder + shape.Identifier] = bytes;
            infos.Add(BundleInfo.Describe(shape.Identifier, bytes));
        }
        set.StreamingFiles[ManifestFile] = Encoding.UTF8.GetBytes(new BundleManifest(infos).Write());
        set.ServerFiles[CatalogFile] = Encoding.UTF8.GetBytes(ContentSet.Catalog(statues.Select(s => s.Shape).ToArray(), withServerOnly: true));
        set.ServerFiles[AppsFile] = Encoding.UTF8.GetBytes(Apps());
        set.ServerFiles[RateRulesFile] = Encoding.UTF8.GetBytes(RateRules());
    }

    /// <summary>
    /// A statue's bundle: its template "&lt;id&gt;" (the bundle's one asset) over the mesh "Meshes/&lt;id&gt;"; the
    /// material is the built-in default, as for built-in statues.
    /// </summary>
    public static AssetBundleWriter StatueBundle(string identifier, SolidMesh solid)
    {
        var meshKey = "Meshes/" + identifier;
        return new AssetBundleWriter(identifier)
            .AddFile(meshKey + MeshFormat.Extension, MeshFormat.Write(new[] { ContentSet.StatueMesh(identifier, solid) }))
            .AddFile(identifier + TemplateFormat.Extension, ContentSet.StatueTemplate(identifier, meshKey))
            .AddAsset(identifier, identifier + TemplateFormat.Extension);
    }

    static string Apps() => Write(w =>
    {
        w.WriteStartArray("apps");
        foreach (var (id, name, title) in new[] { ("paint", "Marbloom Paint", "Paint by Marbloom"), ("puzzle", "Marbloom Puzzle", "Puzzles by Marbloom") })
        {
            w.WriteStartObject();
            w.WriteString("bundle_id", "com.marbloom.example." + id);
            w.WriteString("name", name);
            w.WriteString("platform", "android");
            w.WriteString("title", title);
            w.WriteString("identifier", "marbloom-" + id);
            w.WriteString("scheme", "marbloom" + id);
            w.WriteString("market_id", "com.marbloom.example." + id);
            w.WriteString("icon_name", id);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    });

    // The spot the game screen asks about when a figure is complete.
    const string GameSpot = Kelm.Shardwell.UI.GameCanvasController.RateSpot;

    static string RateRules() => Write(w =>
    {
        w.WriteStartObject("Like");
        w.WriteStartArray("whereToShow"); w.WriteStringValue("launch"); w.WriteStringValue(GameSpot); w.WriteEndArray();
        w.WriteStartArray("conditions");
        w.WriteStartObject(); w.WriteNumber("LaunchAfterUpdateCount", 3); w.WriteNumber("OpenContentCount", 2); w.WriteEndObject();
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteStartObject("Update");
        w.WriteStartArray("whereToShow"); w.WriteStringValue("launch"); w.WriteStringValue(GameSpot); w.WriteEndArray();
        w.WriteStartArray("conditions");
        w.WriteStartObject(); w.WriteNumber("IsNewVersion", 1); w.WriteNumber("LaunchAfterUpdateCount", 2); w.WriteEndObject();
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteBoolean("filtering", true);
    });

    static string Write(Action<Utf8JsonWriter> members)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            members(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }
}
