using System.Globalization;
using System.Numerics;
using Platform.Engine;

namespace Kelm;

/// <summary>
/// The settings of one level-of-detail loader and every path, URL and name it derives from a resource name.
/// Paths are joined with "/" on every OS, URLs included.
/// </summary>
public class LodResourceLoaderHelper
{
    public const string AssetBundleExtension = "scenic3d";

    public ResourceSourceType[] MeshSourceTypePriorityList { get; set; } =
        { ResourceSourceType.ScenicResource, ResourceSourceType.StreamingAssetsAssetBundle, ResourceSourceType.LocalAssetBundle };

    public ResourceSourceType[] TextureSourceTypePriorityList { get; set; } =
    {
        ResourceSourceType.ScenicResource, ResourceSourceType.StreamingAssetsAssetBundle, ResourceSourceType.StreamingAssetsFile,
        ResourceSourceType.LocalAssetBundle, ResourceSourceType.LocalFile,
    };

    public ResourceSourceType? DefaultMeshSourceType { get; set; }
    public ResourceSourceType? DefaultTextureSourceType { get; set; }

    /// <summary>The content server's base URL, from the build's settings.</summary>
    public string DefaultServerPrefix { get; set; } = Paths.ServerURL;

    public string DefaultTextureFileFormat { get; set; } = RuntimeIdentity.IsApple || RuntimeIdentity.Current == PlatformKind.Android ? "pvr" : "";

    public bool ResourceLODLookupEnabled { get; set; } = true;

    public int[] ResourceLookupSortedLODList { get; set; } = Enumerable.Range(0, 17).ToArray();

    public string[] MaterialTextureNames { get; set; } =
    {
        "Main", "Night", "Clouds", "Bump", "CloudsGlossLight", "Detail", "DetailL", "DetailR", "Shadow", "Flow", "Activity",
        "FlowActivity", "Light",
    };

    public Vector2? DefaultMaterialTextureOffset { get; set; }
    public Vector2? DefaultMaterialTextureScale { get; set; }

    // Name operations.

    public string CombineNameWithLOD(string name, int? lod, Type? t = null) =>
        lod is { } l ? name + l.ToString("00", CultureInfo.InvariantCulture) : name;

    /// <summary>The folder of <paramref name="path"/>, then the item, then the file name without its extension.</summary>
    public string InsertItemBeforeLast(string path, string itemToInsert)
    {
        int slash = path.LastIndexOf('/');
        var folder = slash >= 0 ? path[..slash] : "";
        var file = slash >= 0 ? path[(slash + 1)..] : path;
        int dot = file.LastIndexOf('.');
        if (dot >= 0) file = file[..dot];
        return Join(Join(folder, itemToInsert), file);
    }

    public string InsertResourceTypeBeforeLastIfNeeded(string path, Type? t = null)
    {
        if (t == typeof(Mesh)) return InsertItemBeforeLast(path, "Mesh");
        if (t == typeof(SceneObject)) return InsertItemBeforeLast(path, "Prefab");
        return path;
    }

    public string CombineMaterialTextureName(string name, string materialTextureName, Type? t = null) =>
        InsertItemBeforeLast(name, materialTextureName);

    public string GetShaderTextureName(string materialTextureName) => "_" + materialTextureName + "Tex";

    /// <summary>The decoded edge length a texture LOD asks for: 128 at LOD 0, doubling per level.</summary>
    /// <remarks>The shift is held within 7..30, so a LOD out of range asks for the nearest sensible size instead of wrapping to 1 or going negative.</remarks>
    public int LODToDesiredSize(int lod) => 1 << Math.Clamp(lod + 7, 7, 30);

    // Path operations.

    public string GetScenicResourcePath(string name, Type? t = null) => name;

    public string GetAssetBundleStreamingAssetsPath(string name, Type? t = null) =>
        InFolder(AssetsRoot, Utils.GetAssetBundlesPath(TypedName(name, t)));

    public string GetAssetBundleServerUri(string name, string? serverPrefix = null, Type? t = null) =>
        Join(Join(serverPrefix ?? DefaultServerPrefix, "AssetBundles"), TypedName(name, t));

    public string GetAssetBundleInPersistentDataPath(string name, Type? t = null) =>
        Below(AppFolders.PersistentData, TypedName(name, t), AssetBundleExtension);

    public string GetAssetBundleDownloadPath(string name, Type? t = null) => GetAssetBundleInPersistentDataPath(name, t);

    public string GetAssetBundleLocalPath(string name, Type? t = null) => GetAssetBundleInPersistentDataPath(name, t);

    public string GetFileStreamingAssetsPath(string name, string? format = null, Type? t = null) =>
        Below(AssetsRoot, TypedName(name, t), format ?? DefaultTextureFileFormat);

    public string GetFileServerUri(string name, string? format = null, string? serverPrefix = null, Type? t = null) =>
        Utils.ChangeExtension(Join(serverPrefix ?? DefaultServerPrefix, TypedName(name, t)), format ?? DefaultTextureFileFormat);

    public string GetFileInPersistentDataPath(string name, string? format = null, Type? t = null) =>
        Below(AppFolders.PersistentData, TypedName(name, t), format ?? DefaultTextureFileFormat);

    public string GetFileDownloadPath(string name, string? format = null, Type? t = null) => GetFileInPersistentDataPath(name, format, t);

    public string GetFileLocalPath(string name, string? format = null, Type? t = null) => GetFileInPersistentDataPath(name, format, t);

    static string AssetsRoot => RuntimeIdentity.IsEditor ? Utils.EditorAssetsPath() : Utils.StreamingAssetBundlePath;

    /// <summary>The typed name, for a name that stays inside whatever folder or address it is joined to.</summary>
    // Checked again once typed: dropping the extension can leave a ".." of its own ("a/..." becomes "a/Mesh/..").
    string TypedName(string name, Type? t) => CheckedName(InsertResourceTypeBeforeLastIfNeeded(CheckedName(name), t));

    /// <summary>The file of a typed name below <paramref name="root"/>, with <paramref name="extension"/>.</summary>
    static string Below(string root, string typed, string extension) => InFolder(root, Utils.ChangeExtension(Join(root, typed), extension));

    /// <summary>
    /// Resource names come from catalogs and servers, so they never choose where a file goes: a rooted name, which
    /// would replace the folder, and a ".." segment, which would climb out of it, are refused, also when they show only
    /// once the name is percent-decoded (as a URL of it would be, once or more).
    /// </summary>
    public static string CheckedName(string name)
    {
        for (var form = name; ; )
        {
            if (form.StartsWith('/') || form.StartsWith('\\') || Path.IsPathRooted(form) || form.Split('/', '\\').Contains(".."))
                throw new ArgumentException("The resource name \"" + name + "\" leaves its folder", nameof(name));
            var decoded = Uri.UnescapeDataString(form);
            if (decoded == form) return name;
            form = decoded;
        }
    }

    /// <summary>
    /// <paramref name="path"/>, once it is certain to lie inside <paramref name="folder"/>: compared as the file system
    /// resolves both, so a stored file that is a link to one outside the folder is refused too.
    /// </summary>
    public static string InFolder(string folder, string path)
    {
        var root = Resolved(folder);
        if (!Path.EndsInDirectorySeparator(root)) root += Path.DirectorySeparatorChar;
        if (!Resolved(path).StartsWith(root, StringComparison.Ordinal))
            throw new ArgumentException("The path \"" + path + "\" is outside " + folder, nameof(path));
        return path;
    }

    /// <summary>The full path with every link along it that exists followed; the part that does not exist yet stays as written.</summary>
    static string Resolved(string path, int depth = 0)
    {
        var full = Path.GetFullPath(path);
        // As the system gives up on a loop of links, so does this.
        if (depth > 40) throw new ArgumentException("The path \"" + path + "\" leads through too many links", nameof(path));
        var at = Path.GetPathRoot(full) ?? "";
        var parts = full[at.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            var next = Path.Combine(at, parts[i]);
            string? target;
            try { target = new FileInfo(next).LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { target = null; }
            if (target is null)
            {
                at = next;
                continue;
            }
            // A link's target is read against the folder it sits in, and may lead through links of its own.
            var rest = string.Join(Path.DirectorySeparatorChar, parts[(i + 1)..]);
            return Resolved(Path.Combine(Path.Combine(at, target), rest), depth + 1);
        }
        return at;
    }

    /// <summary>
    /// <paramref name="path"/>, when it is written below a folder of stored files (persistent data, streaming assets) and
    /// leads inside that folder as its links resolve; refused when it leads out. A path below neither is the caller's own.
    /// </summary>
    public static string InItsStoredFolder(string path)
    {
        var full = Path.GetFullPath(path);
        foreach (var folder in new[] { AppFolders.PersistentData, Utils.StreamingAssetBundlePath, RuntimeIdentity.IsEditor ? Utils.EditorAssetsPath() : null })
        {
            if (string.IsNullOrEmpty(folder)) continue;
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
            if (full.StartsWith(root, StringComparison.Ordinal)) return InFolder(folder, path);
        }
        return path;
    }

    /// <summary>A relative name joined below <paramref name="folder"/>, refused when it would lead out of it.</summary>
    public static string JoinBelow(string folder, string name) => InFolder(folder, Join(folder, CheckedName(name)));

    /// <summary>One "/" between the parts; a second part that starts with "/" replaces the first.</summary>
    public static string Join(string first, string second)
    {
        if (second.StartsWith('/') || first.Length == 0) return second;
        if (second.Length == 0) return first;
        return first.TrimEnd('/') + "/" + second;
    }
}
