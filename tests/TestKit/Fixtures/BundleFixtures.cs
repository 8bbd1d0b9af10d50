using System.Text;
using Platform.Engine;
using Platform.Engine.ResourceFormats;

namespace TestKit.Fixtures;

/// <summary>Statue bundles as the content generator shapes them, and a bundle server tree with its manifest.</summary>
public static class BundleFixtures
{
    public const string Platform = "Android";

    /// <summary>
    /// A bundle named <paramref name="name"/> whose asset <paramref name="assetName"/> (default: the name) is a
    /// template over the U statue mesh "Meshes/&lt;name&gt;" and the material at <paramref name="materialPath"/>.
    /// </summary>
    public static AssetBundleWriter Statue(string name, string materialPath = "Materials/Stone", string? assetName = null)
    {
        var mesh = StatueFixtures.U();
        var template = "{\"format\":\"template\",\"version\":1,\"root\":{\"name\":\"" + (assetName ?? name) + "\",\"components\":[" +
                       "{\"type\":\"" + typeof(MeshFilter).FullName + "\",\"fields\":{\"SharedMesh\":{\"ref\":\"Meshes/" + name + "\"}}}," +
                       "{\"type\":\"" + typeof(MeshRenderer).FullName + "\",\"fields\":{\"SharedMaterials\":[{\"ref\":\"" + materialPath + "\"}]}}]}}";
        return new AssetBundleWriter(name)
            .AddFile("Meshes/" + name + MeshFormat.Extension, MeshFormat.Write(new[] { mesh }))
            .AddFile(name + TemplateFormat.Extension, template)
            .AddAsset(assetName ?? name, name + TemplateFormat.Extension);
    }

    /// <summary>A bundle holding only the material "Materials/Stone" (for dependency cases).</summary>
    public static AssetBundleWriter Materials(string name)
    {
        var m = new Material("Standard") { Name = "Stone" };
        return new AssetBundleWriter(name).AddFile("Materials/Stone" + MaterialFormat.Extension, MaterialFormat.Write(m, t => t.Name));
    }

    /// <summary>Writes the manifest for <paramref name="bundles"/> into the streaming-assets folder; returns each bundle's bytes by name.</summary>
    public static Dictionary<string, byte[]> WriteManifest(string streamingAssets, params (AssetBundleWriter Bundle, string[] Dependencies)[] bundles)
    {
        var bytes = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var infos = new List<BundleInfo>();
        foreach (var (bundle, deps) in bundles)
        {
            var b = bundle.ToArray();
            bytes[bundle.Name] = b;
            infos.Add(BundleInfo.Describe(bundle.Name, b, deps));
        }
        var path = Path.Combine(streamingAssets, BundleManifest.FileName(Platform));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, new BundleManifest(infos).Write(), Encoding.UTF8);
        return bytes;
    }

    /// <summary>The path a bundle has on a server whose base is "/assets".</summary>
    public static string ServerPath(string name) => "/assets/" + Platform + "/" + name;
}
