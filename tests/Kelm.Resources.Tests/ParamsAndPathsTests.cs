/*
 * Pins the pure rules by which a load request becomes parameters, names, sizes, paths and
 * addresses. The tuning tests call static methods of the loader that complete a parameter object;
 * the others make a helper and compare its strings with literal results or with paths built from
 * the platform folders. The last tests cover the boundary of the storage folders, through climbing
 * names, encoded names and symbolic links. A headless host with temporary folders lives for the
 * length of each test, so links and files are made under its persistent data folder.
 */
using Platform.Engine;
using TestKit;

namespace Kelm.Resources.Tests;

public sealed class ParamsAndPathsTests : IDisposable
{
    readonly HeadlessHost _host = new(tempFolders: true);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Tuning_FillsOnlyUnsetFields_OfTheCallersOwnObject()
    {
        // With no parameter object given, tuning makes one from the arguments, and a null source
        // type stays null.
        var fresh = LodResourceLoader.TuneLoadMeshParamsInternal("N", 3, null, null);
        Assert.Equal(("N", 3, (ResourceSourceType?)null), (fresh.Name, fresh.Lod, fresh.SourceType));

        // Name and Lod are already set, so the arguments "N" and 3 are ignored; the unset source
        // type is filled with LocalFile. The same instance comes back, so the caller sees the
        // change in its own object.
        var mine = new LodTextureLoadParams { Name = "Mine", Lod = 1 };
        var tuned = LodResourceLoader.TuneLoadTextureParamsInternal("N", 3, ResourceSourceType.LocalFile, mine);
        Assert.Same(mine, tuned);
        Assert.Equal(("Mine", 1, (ResourceSourceType?)ResourceSourceType.LocalFile), (mine.Name, mine.Lod, mine.SourceType));
    }

    [Fact]
    public void MaterialTuning_KeepsTheShader_AndReplacesOnlyAMissingOrDestroyedMaterial()
    {
        var given = new Material("Given");
        var own = new Material("Own");
        // Both the shader and the material are set in the parameters, so neither "Arg" nor the
        // given material may replace them.
        var p = LodResourceLoader.TuneLoadMaterialParamsInternal("M", null, null, "Arg", given, new LodMaterialLoadParams { ShaderName = "Kept", MaterialToFill = own });
        Assert.Equal("Kept", p.ShaderName);
        Assert.Same(own, p.MaterialToFill);

        // The parameters still hold a reference to the destroyed material, so a plain null check
        // would keep it. Tuning has to treat a destroyed engine object as missing.
        EngineObject.DestroyImmediate(own);
        // The result is dropped because tuning changes p itself, which the next assertion reads.
        LodResourceLoader.TuneLoadMaterialParamsInternal("M", null, null, "Arg", given, p);
        Assert.Same(given, p.MaterialToFill);
        Assert.Equal("Arg", LodResourceLoader.TuneLoadMaterialParamsInternal("M", null, null, "Arg", given, null).ShaderName);
    }

    /// <summary>
    /// The LOD is padded to two digits but not cut: 3 gives 03 and 123 stays 123. A null LOD adds
    /// nothing, which is how the plain name is formed.
    /// </summary>
    [Theory]
    [InlineData("Tree", 3, "Tree03")]
    [InlineData("Tree", 12, "Tree12")]
    [InlineData("Tree", 123, "Tree123")]
    [InlineData("Tree", null, "Tree")]
    public void NameWithLod_HasAtLeastTwoDigits(string name, int? lod, string expected) =>
        Assert.Equal(expected, new LodResourceLoaderHelper().CombineNameWithLOD(name, lod));

    /// <summary>
    /// A mesh gets the folder Mesh and a scene object the folder Prefab, placed before the last
    /// segment; a texture or no type leaves the path alone. In the last case the extension goes as
    /// well: a/b.png becomes a/Mesh/b.
    /// </summary>
    [Theory]
    [InlineData("Models/Tree03", "mesh", "Models/Mesh/Tree03")]
    [InlineData("Models/Tree03", "template", "Models/Prefab/Tree03")]
    [InlineData("Models/Tree03", "texture", "Models/Tree03")]
    [InlineData("Models/Tree03", null, "Models/Tree03")]
    [InlineData("Tree03", "mesh", "Mesh/Tree03")]
    [InlineData("a/b.png", "mesh", "a/Mesh/b")]
    public void TypeFolder_GoesBeforeTheFileName(string path, string? kind, string expected)
    {
        var t = kind switch { "mesh" => typeof(Mesh), "template" => typeof(SceneObject), "texture" => typeof(Texture2D), _ => null };
        Assert.Equal(expected, new LodResourceLoaderHelper().InsertResourceTypeBeforeLastIfNeeded(path, t));
    }

    [Fact]
    public void MaterialSlots_AreNamedFoldersAndShaderProperties()
    {
        var helper = new LodResourceLoaderHelper();
        Assert.Equal(13, helper.MaterialTextureNames.Length);
        // Inserting a folder also drops the extension of the file name.
        Assert.Equal("a/Main/b", helper.InsertItemBeforeLast("a/b.png", "Main"));
        Assert.Equal("Planets/Bump/Earth", helper.CombineMaterialTextureName("Planets/Earth", "Bump"));
        Assert.Equal("_FlowActivityTex", helper.GetShaderTextureName("FlowActivity"));
    }

    /// <summary>
    /// The size is 128 doubled once per level: level 4 gives 128 × 16 = 2048 and level 16 gives
    /// 2^23. Level 25 would be 2^32, beyond an int, so it is held at 2^30, and level -1 is treated
    /// as level 0.
    /// </summary>
    [Theory]
    [InlineData(0, 128)]
    [InlineData(4, 2048)]
    [InlineData(16, 1 << 23)]
    [InlineData(25, 1 << 30)]     // would wrap to 1
    [InlineData(-1, 128)]         // would be 64
    public void DesiredSize_DoublesPerLevel_AndNeverWraps(int lod, int size) =>
        Assert.Equal(size, new LodResourceLoaderHelper().LODToDesiredSize(lod));

    [Fact]
    public void BundlePaths_FollowTheServerAndFolderLayout()
    {
        // The prefix ends in a slash here, while the one passed in the second case does not; both
        // must give a single slash before AssetBundles.
        var helper = new LodResourceLoaderHelper { DefaultServerPrefix = "http://127.0.0.1:1/lod/" };
        Assert.Equal("http://127.0.0.1:1/lod/AssetBundles/Models/Mesh/Tree03", helper.GetAssetBundleServerUri("Models/Tree03", null, typeof(Mesh)));
        // A prefix passed in the call takes the place of the default one.
        Assert.Equal("http://other/AssetBundles/Prefab/Tree03", helper.GetAssetBundleServerUri("Tree03", "http://other", typeof(SceneObject)));
        var local = AppFolders.PersistentData.TrimEnd('/') + "/Models/Mesh/Tree03.scenic3d";
        Assert.Equal(local, helper.GetAssetBundleLocalPath("Models/Tree03", typeof(Mesh)));
        // Downloads are written to the very path that the local lookup reads, so a downloaded
        // bundle is found there later.
        Assert.Equal(local, helper.GetAssetBundleDownloadPath("Models/Tree03", typeof(Mesh)));
        Assert.Equal(Path.Combine(Utils.StreamingAssetBundlePath, "Models/Mesh/Tree03") + ".scenic3d",
            helper.GetAssetBundleStreamingAssetsPath("Models/Tree03", typeof(Mesh)));
        // The resource path takes no type folder, even though a mesh is asked for.
        Assert.Equal("Models/Tree03", helper.GetScenicResourcePath("Models/Tree03", typeof(Mesh)));
    }

    [Theory]
    [InlineData(PlatformKind.Android, "pvr")]
    [InlineData(PlatformKind.ApplePhone, "pvr")]
    [InlineData(PlatformKind.AppleDesktopEditor, "pvr")]
    [InlineData(PlatformKind.OtherDesktopPlayer, "")]
    public void TextureFilePaths_TakeThePlatformsDefaultFormat(PlatformKind platform, string format)
    {
        // The platform is set before the helper exists, because the default format and the root
        // folder both depend on it.
        RuntimeIdentity.Current = platform;
        var helper = new LodResourceLoaderHelper { DefaultServerPrefix = "http://127.0.0.1:1" };
        Assert.Equal(format, helper.DefaultTextureFileFormat);
        var ext = format.Length == 0 ? ".png" : "." + format;   // with no format the name's own extension stays
        Assert.Equal("http://127.0.0.1:1/Sky/Stars" + ext, helper.GetFileServerUri("Sky/Stars.png"));
        // An explicit format wins over the platform default and replaces the extension in the
        // name.
        Assert.Equal(AppFolders.PersistentData.TrimEnd('/') + "/Sky/Stars.dds", helper.GetFileLocalPath("Sky/Stars.png", "dds"));
        // The editor reads from the project's assets folder and a player from the streaming
        // folder, for texture files and bundles alike.
        var root = RuntimeIdentity.IsEditor ? Utils.EditorAssetsPath() : Utils.StreamingAssetBundlePath;
        Assert.Equal(root.TrimEnd('/') + "/Sky/Stars" + ext, helper.GetFileStreamingAssetsPath("Sky/Stars.png"));
        Assert.Equal(Path.Combine(root, "Sky/Stars") + ".scenic3d", helper.GetAssetBundleStreamingAssetsPath("Sky/Stars"));
    }
    public static TheoryData<string, string?> NamesThatLeaveTheirFolder => new()
    {
        { "../outside", null },
        { "Models/../../outside", null },
        { "Models/..", null },
        { "/etc/outside", null },
        { "..\\outside", null },
        { "Sky/Stars", "/../../../outside" },  // an extension that climbs
        // Forms that climb or are rooted only once a URL of them is decoded, once or twice.
        { "%2e%2e/%2e%2e/outside/secret", null },
        { "Models/%2E%2E/%2e%2e/outside", null },
        { "%252e%252e/outside", null },
        { "%2fetc/outside", null },
        { "%2e%2e%5coutside", null },
    };

    [Theory]
    [MemberData(nameof(NamesThatLeaveTheirFolder))]
    public void PathsAndAddresses_RefuseNamesThatLeaveTheirFolder(string name, string? format)
    {
        var helper = new LodResourceLoaderHelper { DefaultServerPrefix = "http://127.0.0.1:1/lod/" };
        // The order matters: the slice 2..4 below picks the two file path operations, which are
        // the ones run when a case supplies an extension.
        var operations = new Func<string>[]
        {
            () => helper.GetAssetBundleStreamingAssetsPath(name, typeof(Mesh)),
            () => helper.GetAssetBundleInPersistentDataPath(name, typeof(Mesh)),
            () => helper.GetFileStreamingAssetsPath(name, format),
            () => helper.GetFileInPersistentDataPath(name, format),
            () => helper.GetAssetBundleServerUri(name, null, typeof(Mesh)),
            () => helper.GetFileServerUri(name, format),
        };
        // An extension only shapes file paths; the server address keeps it as text after its own prefix.
        foreach (var operation in format is null ? operations : operations[2..4]) Assert.Throws<ArgumentException>(operation);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("folder")]
    [InlineData("chain")]
    public void AStoredFileLinkedOutOfItsFolder_IsRefused_AndOneLinkedWithinIt_IsKept(string link)
    {
        using var outside = new TempFolder("outside");
        File.WriteAllText(outside.Sub("Stars.png"), "not ours");
        var helper = new LodResourceLoaderHelper();
        // The path is asked for while nothing exists there, so it is accepted and tells where to
        // place the link.
        var stored = helper.GetFileInPersistentDataPath("Sky/Stars", "png");
        var sky = Path.GetDirectoryName(stored)!;
        switch (link)
        {
            case "file":
                Directory.CreateDirectory(sky);
                File.CreateSymbolicLink(stored, outside.Sub("Stars.png"));
                break;
            case "folder":
                // Here the Sky folder itself is the link, so the stored file looks ordinary and
                // only its parent leads outside.
                Directory.CreateSymbolicLink(sky, outside.Path);
                break;
            default:
                // A link to a link inside the folder, which leads out of it.
                Directory.CreateDirectory(sky);
                File.CreateSymbolicLink(Path.Combine(sky, "Hop.png"), outside.Sub("Stars.png"));
                // The target is relative, so it resolves within the Sky folder. Following a single
                // hop would therefore look harmless; the second hop is the one that leaves.
                File.CreateSymbolicLink(stored, "Hop.png");
                break;
        }

        Assert.Throws<ArgumentException>(() => helper.GetFileInPersistentDataPath("Sky/Stars", "png"));
        Assert.Throws<ArgumentException>(() => helper.GetFileLocalPath("Sky/Stars", "png"));

        // The opposite case: a link whose target also lies under the persistent data folder has to
        // stay usable.
        var kept = Path.Combine(AppFolders.PersistentData, "Kept", "Moon.png");
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.WriteAllText(kept, "ours");
        var moon = helper.GetFileInPersistentDataPath("Night/Moon", "png");
        Directory.CreateDirectory(Path.GetDirectoryName(moon)!);
        File.CreateSymbolicLink(moon, kept);
        // The path returned is that of the link, not of the file it points to.
        Assert.Equal(moon, helper.GetFileInPersistentDataPath("Night/Moon", "png"));
    }

    /// <summary>
    /// A segment of one dot or of three does not climb, so it is accepted and kept in the path as
    /// written instead of being normalised away.
    /// </summary>
    [Fact]
    public void SegmentsOfDotsOtherThanTwo_StayUsable()
    {
        var helper = new LodResourceLoaderHelper();
        Assert.Equal(AppFolders.PersistentData.TrimEnd('/') + "/Models/./.../Mesh/Tree03.scenic3d",
            helper.GetAssetBundleLocalPath("Models/./.../Tree03", typeof(Mesh)));
    }
}
