namespace Platform.Engine.Resources.Formats;

/// <summary>
/// Reads resources from a folder laid out as the built-in resources are: a resource's path is its file
/// path below the folder, with "/" separators and without the extension. Loaded objects are kept, so a
/// shared mesh or material is one object. Paths are looked up in the folder's own file list, never
/// joined onto the file system, so a path from outside cannot leave the folder.
/// </summary>
public sealed class ResourceFolder
{
    readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    readonly Dictionary<string, EngineObject?> _loaded = new(StringComparer.Ordinal);

    public ResourceFolder(string root)
    {
        Root = Path.GetFullPath(root);
        foreach (var file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var ext = Path.GetExtension(file);
            if (!IsKnown(ext)) continue;
            var rel = Path.GetRelativePath(Root, file).Replace('\\', '/');
            var key = rel[..^ext.Length];
            // Text is keyed by its name; other kinds too. The first file for a key wins, in file-name order.
            _files.TryAdd(key, file);
        }
    }

    public string Root { get; }
    public IEnumerable<string> Paths => _files.Keys.OrderBy(k => k, StringComparer.Ordinal);

    public static bool IsKnown(string ext) => ext is MeshFormat.Extension or MaterialFormat.Extension or TemplateFormat.Extension
        or DataAssetFormat.Extension or TextureFormat.Extension or ".json" or ".txt";

    /// <summary>The file behind a resource path, or nothing.</summary>
    public string? FileOf(string path) => _files.TryGetValue(path, out var f) ? f : null;

    public EngineObject? Load(string path)
    {
        if (_loaded.TryGetValue(path, out var done)) return done;
        var file = FileOf(path);
        var obj = file is null ? null : LoadFile(file, Load, path);
        _loaded[path] = obj;
        return obj;
    }

    public T? Load<T>(string path) where T : EngineObject => Load(path) as T;

    /// <summary>Reads one resource file by its extension, resolving references through <paramref name="resolve"/>.</summary>
    public static EngineObject? LoadFile(string file, ResourceResolver resolve, string name)
    {
        switch (Path.GetExtension(file))
        {
            case MeshFormat.Extension: return new MeshSet(MeshFormat.Read(File.ReadAllBytes(file))) { Name = name };
            case MaterialFormat.Extension: return MaterialFormat.Read(File.ReadAllText(file), resolve, name);
            case TemplateFormat.Extension: return TemplateFormat.Read(File.ReadAllText(file), resolve);
            case DataAssetFormat.Extension: return DataAssetFormat.Read(File.ReadAllText(file), resolve, name);
            case TextureFormat.Extension: return TextureFormat.DecodePng(File.ReadAllBytes(file), name);
            case ".json" or ".txt": return new TextResource(File.ReadAllText(file)) { Name = name };
            default: return null;
        }
    }
}

/// <summary>A text resource as read from a folder (the registry's own text asset type takes its place there).</summary>
public sealed class TextResource : EngineObject
{
    public TextResource(string text) { Text = text; }
    public string Text { get; }
}
