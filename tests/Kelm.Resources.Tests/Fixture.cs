using Platform.Engine;
using Platform.Engine.ResourceFormats;
using TestKit;
using Png = Platform.Engine.ResourceFormats.TextureFormat;
using TestKit.Fixtures;

namespace Kelm.Resources.Tests;

/// <summary>A headless run with a dispatcher, temp app folders, built-in resources and bundle files on disk.</summary>
public sealed class Fixture : IDisposable
{
    public Fixture()
    {
        Host = new HeadlessHost(tempFolders: true);
        Dispatcher.Instance!.Ensure();
    }

    public HeadlessHost Host { get; }
    public LogCapture Log => Host.Log;
    public string Root => Host.Folders!.Path;

    public void Dispose() => Host.Dispose();

    public void Frames(int n = 1) => Host.RunFrames(n);

    public void Until(Func<bool> condition, string what) => Host.RunUntilWithIo(condition, what);

    /// <summary>A built-in PNG texture at <paramref name="key"/>.</summary>
    public void AddBuiltInTexture(string key) => LodFixtures.WriteBuiltIn(key + Png.Extension, Png.EncodePng(new Texture2D(2, 2)));

    /// <summary>A built-in template object at <paramref name="key"/>.</summary>
    public void AddBuiltInTemplate(string key) =>
        LodFixtures.WriteBuiltIn(key + TemplateFormat.Extension,
            System.Text.Encoding.UTF8.GetBytes("{\"format\":\"template\",\"version\":1,\"root\":{\"name\":\"" + Path.GetFileName(key) + "\",\"components\":[]}}"));

    /// <summary>Writes a bundle with the mesh asset "Tree" and the texture asset "Bark"; returns its path.</summary>
    public string WriteBundle(string relative)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        BundleBytes().WriteTo(path);
        return path;
    }

    public static AssetBundleWriter BundleBytes() =>
        new AssetBundleWriter("trees")
            .AddFile("Meshes/Tree" + MeshFormat.Extension, MeshFormat.Write(new[] { StatueFixtures.U() }))
            .AddFile("Bark" + Png.Extension, Png.EncodePng(new Texture2D(4, 4)))
            .AddAsset("Tree", "Meshes/Tree" + MeshFormat.Extension)
            .AddAsset("Bark", "Bark" + Png.Extension);
}
