using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Platform.Engine;

/// <summary>
/// Writes an <see cref="AssetBundle"/>: resource files by entry path plus the named assets. The same content
/// always gives the same bytes (entries sorted, fixed time stamps), so a generated bundle and its hash only
/// change when its content does.
/// </summary>
public sealed class AssetBundleWriter
{
    static readonly DateTimeOffset Stamp = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    readonly SortedDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    readonly List<(string Name, string File)> _assets = new();

    public AssetBundleWriter(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>Adds a resource file; <paramref name="entryPath"/> is a plain relative path with the format's extension.</summary>
    public AssetBundleWriter AddFile(string entryPath, byte[] bytes)
    {
        if (!AssetBundle.IsSafeEntryName(entryPath) || entryPath == AssetBundle.ManifestEntry)
            throw new ArgumentException($"'{entryPath}' is not a bundle entry path", nameof(entryPath));
        ArgumentNullException.ThrowIfNull(bytes);
        _files[entryPath] = bytes;
        return this;
    }

    public AssetBundleWriter AddFile(string entryPath, string text) => AddFile(entryPath, Encoding.UTF8.GetBytes(text));

    /// <summary>Names an added file as an asset that <see cref="AssetBundle.LoadAsset{T}"/> finds.</summary>
    public AssetBundleWriter AddAsset(string assetName, string entryPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        if (!_files.ContainsKey(entryPath)) throw new ArgumentException($"'{entryPath}' was not added", nameof(entryPath));
        _assets.Add((assetName, entryPath));
        return this;
    }

    public byte[] ToArray()
    {
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, AssetBundle.ManifestEntry, Manifest());
            foreach (var (path, bytes) in _files) Write(zip, path, bytes);
        }
        return output.ToArray();
    }

    /// <summary>Writes the bundle to <paramref name="path"/> and returns its manifest record.</summary>
    public BundleInfo WriteTo(string path, IReadOnlyList<string>? dependencies = null)
    {
        var bytes = ToArray();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, bytes);
        return BundleInfo.Describe(Name, bytes, dependencies);
    }

    byte[] Manifest()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", "bundle");
            w.WriteNumber("version", 1);
            w.WriteString("name", Name);
            w.WriteStartArray("assets");
            foreach (var (name, file) in _assets)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteString("file", file);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    static void Write(ZipArchive zip, string path, byte[] bytes)
    {
        var entry = zip.CreateEntry(path, CompressionLevel.SmallestSize);
        entry.LastWriteTime = Stamp;
        using var s = entry.Open();
        s.Write(bytes);
    }
}
