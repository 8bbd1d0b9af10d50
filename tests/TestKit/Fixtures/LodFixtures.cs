using System.Globalization;
using System.Numerics;
using Platform.Engine;
using Platform.Engine.ResourceFormats;
using Png = Platform.Engine.ResourceFormats.TextureFormat;

namespace TestKit.Fixtures;

/// <summary>
/// Level-of-detail content laid out where each source keeps it, under the app folders of the running host:
/// built-in resources ("Dir/Name03"), bundles in streaming assets or persistent data ("Dir/Mesh/Name03.scenic3d",
/// one asset named like the file), texture files ("Dir/Slot/Name.pvr") and the content server's tree
/// ("AssetBundles/Dir/Mesh/Name03", "Dir/Slot/Name.pvr"). A mesh tells its LOD by its vertex count.
/// </summary>
public static class LodFixtures
{
    /// <summary>A shader whose materials have exactly the slots "Main" and "Bump".</summary>
    public const string PlanetShader = "Lod/Planet";
    /// <summary>A shader with the "Main" slot only.</summary>
    public const string PlainShader = "Lod/Plain";

    static LodFixtures()
    {
        Shaders.Register(new SlotShader(PlanetShader, "_MainTex", "_BumpTex"));
        Shaders.Register(new SlotShader(PlainShader, "_MainTex"));
    }

    /// <summary>Makes sure the fixture's shaders are registered.</summary>
    public static void RegisterShaders() { }

    public static int VerticesFor(int? lod) => lod is { } l ? l + 4 : 3;

    /// <summary>A fan of <see cref="VerticesFor"/> vertices.</summary>
    public static Mesh MeshFor(int? lod)
    {
        int n = VerticesFor(lod);
        var vertices = new Vector3[n];
        var triangles = new List<int>();
        for (int i = 0; i < n; i++) vertices[i] = new Vector3(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n), 0f);
        for (int i = 1; i + 1 < n; i++) triangles.AddRange([0, i, i + 1]);
        var mesh = new Mesh("lod" + lod) { Vertices = vertices, Triangles = triangles.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }

    public static string WithLod(string name, int? lod) => lod is { } l ? name + l.ToString("00", CultureInfo.InvariantCulture) : name;

    /// <summary>"Dir/Name" with <paramref name="folder"/> before the file name: "Dir/Mesh/Name".</summary>
    public static string Typed(string name, string folder)
    {
        int slash = name.LastIndexOf('/');
        return slash < 0 ? folder + "/" + name : name[..slash] + "/" + folder + name[slash..];
    }

    // Built-in resources.

    public static void BuiltInMesh(string name, int? lod) =>
        WriteBuiltIn(WithLod(name, lod) + MeshFormat.Extension, MeshFormat.Write([MeshFor(lod)]));

    public static void BuiltInTexture(string name, int? lod, int size = 4) =>
        WriteBuiltIn(WithLod(name, lod) + Png.Extension, Png.EncodePng(new Texture2D(size, size)));

    public static void BuiltInTemplate(string name, int? lod) =>
        WriteBuiltIn(WithLod(name, lod) + TemplateFormat.Extension, System.Text.Encoding.UTF8.GetBytes(TemplateJson(Path.GetFileName(WithLod(name, lod)))));

    /// <summary>
    /// Writes a file into the built-in resources folder and has the folder indexed afresh. The folder is indexed on
    /// first use, and a load still running from an earlier test may have made that use before this file existed.
    /// </summary>
    public static void WriteBuiltIn(string relativeFile, byte[] bytes)
    {
        Write(Path.Combine(Resources.Root!, relativeFile), bytes);
        Resources.Root = Resources.Root;
    }

    // Bundles.

    /// <summary>A bundle holding the mesh of <paramref name="lod"/> as the asset <paramref name="assetName"/>.</summary>
    public static AssetBundleWriter MeshBundle(string assetName, int? lod) =>
        new AssetBundleWriter(assetName)
            .AddFile("m" + MeshFormat.Extension, MeshFormat.Write([MeshFor(lod)]))
            .AddAsset(assetName, "m" + MeshFormat.Extension);

    /// <summary>A bundle holding a template with a mesh filter over the mesh of <paramref name="lod"/>.</summary>
    public static AssetBundleWriter TemplateBundle(string assetName, int? lod) =>
        new AssetBundleWriter(assetName)
            .AddFile("Meshes/m" + MeshFormat.Extension, MeshFormat.Write([MeshFor(lod)]))
            .AddFile("t" + TemplateFormat.Extension, TemplateJson(assetName, "Meshes/m"))
            .AddAsset(assetName, "t" + TemplateFormat.Extension);

    public static string StreamingMeshBundle(string name, int? lod) => WriteMeshBundle(AppFolders.StreamingAssets, name, lod);

    public static string LocalMeshBundle(string name, int? lod) => WriteMeshBundle(AppFolders.PersistentData, name, lod);

    public static string LocalTemplateBundle(string name, int? lod)
    {
        var file = WithLod(Typed(name, "Prefab"), lod);
        var path = Path.Combine(AppFolders.PersistentData, file + ".scenic3d");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        TemplateBundle(Path.GetFileName(file), lod).WriteTo(path);
        return path;
    }

    static string WriteMeshBundle(string root, string name, int? lod)
    {
        var file = WithLod(Typed(name, "Mesh"), lod);
        var path = Path.Combine(root, file + ".scenic3d");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        MeshBundle(Path.GetFileName(file), lod).WriteTo(path);
        return path;
    }

    /// <summary>The server path of a mesh bundle: "/AssetBundles/Dir/Mesh/Name03".</summary>
    public static string ServerMeshBundlePath(string name, int? lod) => "/AssetBundles/" + WithLod(Typed(name, "Mesh"), lod);

    // Texture files.

    /// <summary>A PVR texture file of 256×256 with its full chain of levels.</summary>
    public static byte[] TextureFile() => TextureFileWriter.Pvr(256, 256, 25, 0, 9, 4);

    /// <summary>The texture Dir/Slot/Name: "Planet/Earth" and "Main" give "Planet/Main/Earth".</summary>
    public static string SlotTexture(string name, string slot) => Typed(name, slot);

    public static string LocalTextureFile(string textureName) => WriteTexture(AppFolders.PersistentData, textureName);

    public static string StreamingTextureFile(string textureName) => WriteTexture(AppFolders.StreamingAssets, textureName);

    static string WriteTexture(string root, string textureName)
    {
        var path = Path.Combine(root, textureName + ".pvr");
        Write(path, TextureFile());
        return path;
    }

    static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    static string TemplateJson(string name, string? meshRef = null) =>
        "{\"format\":\"template\",\"version\":1,\"root\":{\"name\":\"" + name + "\",\"components\":[" +
        (meshRef is null ? "" : "{\"type\":\"" + typeof(MeshFilter).FullName + "\",\"fields\":{\"SharedMesh\":{\"ref\":\"" + meshRef + "\"}}}") +
        "]}}";

    sealed class SlotShader : ShaderProgram
    {
        readonly string[] _properties;

        public SlotShader(string name, params string[] properties) : base(name) => _properties = properties;

        public override IReadOnlyList<string> Properties => _properties;

        public override Vector4 Fragment(int pass, in FragmentInput input) => input.SampleMain();
    }
}
