using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Platform.Engine.ResourceFormats;

namespace Platform.Engine;

/// <summary>
/// An opened asset bundle: a zip archive holding "bundle.json" and resource files in the engine's own formats
/// (".tpl" templates, ".mesh" meshes, ".mat" materials, ".png" textures, ".asset" data assets, ".wav" PCM audio
/// clips). Nothing in a
/// bundle is code. References inside its files name other entries by their path without extension, then go to
/// the resolver it was opened with (the bundles it depends on, then the built-in resources: a bundled statue
/// may use a built-in material).
/// <code>
/// bundle.json: {"format": "bundle", "version": 1, "name": text, "assets": [{"name": text, "file": entry path}]}
/// </code>
/// An entry is inflated when its file is first loaded, and the loaded file is kept for the bundle's life. What
/// the archive may inflate to in all is bounded at open, by its size and by a fixed ceiling.
/// </summary>
public sealed partial class AssetBundle
{
    public const string Extension = ".scenic3d";
    public const string ManifestEntry = "bundle.json";
    const int Version = 1;

    /// <summary>Per entry, inflated: a larger one is refused rather than read into memory.</summary>
    public const long MaxEntryBytes = 64L << 20;

    /// <summary>Files in one bundle, its manifest included.</summary>
    public const int MaxEntries = 1024;

    /// <summary>All entries together, inflated, whatever the archive's size.</summary>
    public const long MaxTotalBytes = 256L << 20;

    /// <summary>
    /// All entries together may inflate to this many times the archive's size (and to <see cref="MinTotalBudget"/>
    /// at least): the shipped bundles inflate about 2 to 1, and a zero-filled bomb about 1,000 to 1.
    /// </summary>
    public const int MaxInflationRatio = 100;

    public const long MinTotalBudget = 4L << 20;

    /// <summary>
    /// The central directory, read from its end record before it is parsed: the cap's entries with names of the longest
    /// key (512 characters, up to 1,536 bytes of UTF-8) take some 1.6 MB; the shipped bundles' directories, 3 entries, about 200 bytes.
    /// </summary>
    public const int MaxDirectoryBytes = 2 << 20;

    /// <summary>
    /// Entries decoded inside one another's decode, each through a reference, counted on one thread across every bundle
    /// the references lead through: the shipped ones go 2 deep (a template and its mesh or material); a long chain of
    /// them would exhaust a worker's stack.
    /// </summary>
    public const int MaxNestedLoads = 16;

    /// <summary>
    /// Held, before its bundle's lock, by the decode of an entry that resolves references (a template, a material, a data
    /// asset) and so through every decode they lead to, in this bundle or any other: two bundles referring into each other
    /// from two threads cannot each hold what the other waits for. A picture, mesh or sound resolves nothing, so its decode
    /// holds its bundle's lock alone and waits for no other lock while it does: it keeps no load of another bundle waiting.
    /// </summary>
    static readonly object ResolutionGate = new();

    /// <summary>The entries this thread is decoding, outermost first, of whatever bundle.</summary>
    [ThreadStatic] static List<(AssetBundle Bundle, string File)>? t_decoding;

    static readonly HashSet<string> DataExtensions = new(StringComparer.Ordinal)
    {
        TemplateFormat.Extension, MeshFormat.Extension, MaterialFormat.Extension, ResourceFormats.TextureFormat.Extension, DataAssetFormat.Extension,
        WavFormat.Extension,
    };

    readonly object _lock = new();                        // the bundle's decodes, its archive and what it decoded
    readonly ZipArchive _zip;                             // read under _lock
    readonly Dictionary<string, ZipArchiveEntry> _files;  // entry path -> entry, inflated when loaded
    readonly Dictionary<string, string> _byKey;           // path without extension -> entry path
    readonly Dictionary<string, string> _assets;          // asset name -> entry path
    readonly Dictionary<string, EngineObject?> _decoded = new(StringComparer.Ordinal);  // under _lock
    readonly DecodeBudget _budget;                                    // what the decoded entries built, under _lock
    readonly Dictionary<string, DecodeBudget> _shares = new(StringComparer.Ordinal);    // what each decoded entry took of it

    readonly ResourceResolver _outside;

    AssetBundle(string name, ZipArchive zip, Dictionary<string, ZipArchiveEntry> files, Dictionary<string, string> byKey,
        Dictionary<string, string> assets, ResourceResolver outside)
    {
        Name = name;
        _outside = outside;
        _zip = zip;
        _files = files;
        _byKey = byKey;
        _assets = assets;
        _budget = DecodeBudget.ForBundle(ReleaseDestroyed);
    }

    public string Name { get; }

    /// <summary>The named assets, in manifest order.</summary>
    public IReadOnlyCollection<string> AssetNames => _assets.Keys;

    public bool Contains(string assetName) => _assets.ContainsKey(assetName);

    /// <summary>Opens a bundle from its bytes; anything malformed or unsafe throws <see cref="InvalidDataException"/>.</summary>
    /// <remarks>
    /// The bundle reads its entries from <paramref name="bytes"/> for as long as it is loaded. References the bundle
    /// cannot resolve itself go to <paramref name="outside"/>; by default the built-in resources.
    /// </remarks>
    public static AssetBundle Open(byte[] bytes, ResourceResolver? outside = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return OpenArchive(new MemoryStream(bytes, writable: false), outside);
    }

    /// <summary>Opens a bundle from a stream, which is read to its end and may be closed afterwards.</summary>
    public static AssetBundle Open(Stream stream, ResourceResolver? outside = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var copy = CappedRead.ToMemory(stream, MaxTotalBytes, () => new InvalidDataException($"bundle archive is larger than {MaxTotalBytes} bytes"));
        return OpenArchive(copy, outside);
    }

    static AssetBundle OpenArchive(MemoryStream archive, ResourceResolver? outside)
    {
        ZipArchive? zip = null;
        try
        {
            var files = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            try
            {
                CheckDirectory(archive);
                zip = new ZipArchive(archive, ZipArchiveMode.Read, leaveOpen: false);
                var entries = zip.Entries;
                if (entries.Count > MaxEntries) throw new InvalidDataException($"bundle has {entries.Count} entries, more than {MaxEntries}");
                long budget = Math.Min(MaxTotalBytes, Math.Max(MinTotalBudget, archive.Length * MaxInflationRatio));
                long total = 0;
                foreach (var entry in entries)
                {
                    // Every name is a plain relative path: an entry that would land outside the bundle is refused.
                    if (!IsSafeEntryName(entry.FullName)) throw new InvalidDataException($"bundle entry '{entry.FullName}' leaves the bundle");
                    if (entry.FullName != ManifestEntry && !DataExtensions.Contains(Path.GetExtension(entry.FullName)))
                        throw new InvalidDataException($"bundle entry '{entry.FullName}' is not a resource file");
                    if (entry.Length > MaxEntryBytes) throw new InvalidDataException($"bundle entry '{entry.FullName}' is larger than {MaxEntryBytes} bytes");
                    // The declared sizes bound the whole bundle; reading an entry holds it to its declared size.
                    total += entry.Length;
                    if (total > budget) throw new InvalidDataException($"bundle would inflate to more than {budget} bytes");
                    if (!files.TryAdd(entry.FullName, entry)) throw new InvalidDataException($"bundle entry '{entry.FullName}' repeats");
                }
            }
            catch (Exception e) when (e is not InvalidDataException and (IOException or ArgumentException or NotSupportedException))
            {
                throw new InvalidDataException("not a bundle archive: " + e.Message, e);
            }
            if (!files.TryGetValue(ManifestEntry, out var manifest)) throw new InvalidDataException("bundle has no " + ManifestEntry);
            var (name, assets) = ReadManifest(ReadEntry(manifest), files);
            files.Remove(ManifestEntry);
            var byKey = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var f in files.Keys)
                if (!byKey.TryAdd(KeyOf(f), f)) throw new InvalidDataException($"bundle entries share the path '{KeyOf(f)}'");
            return new AssetBundle(name, zip, files, byKey, assets, outside ?? (path => Resources.Load(path)));
        }
        catch
        {
            if (zip is not null) zip.Dispose();
            else archive.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Refuses an archive whose directory holds more than <see cref="MaxEntries"/> entries or
    /// <see cref="MaxDirectoryBytes"/> bytes, from the end record and the entries' fixed headers alone, before the archive
    /// parses it. A bundle stays far below what the zip64 form is for, so an archive in that form is refused too.
    /// </summary>
    static void CheckDirectory(Stream archive)
    {
        const int endRecordBytes = 22, headerBytes = 46;
        const uint endSignature = 0x06054b50, headerSignature = 0x02014b50;
        long length = archive.Length;
        // The end record closes the archive, followed only by its comment (at most 65,535 bytes).
        int tail = (int)Math.Min(length, endRecordBytes + ushort.MaxValue);
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(tail);
        try
        {
            archive.Position = length - tail;
            archive.ReadExactly(buffer, 0, tail);
            int at = tail - endRecordBytes;
            while (at >= 0 && BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(at)) != endSignature) at--;
            if (at < 0) throw new InvalidDataException("not a bundle archive: it has no end of directory");
            var end = buffer.AsSpan(at, endRecordBytes);
            ushort disk = BinaryPrimitives.ReadUInt16LittleEndian(end[4..]), directoryDisk = BinaryPrimitives.ReadUInt16LittleEndian(end[6..]);
            ushort onDisk = BinaryPrimitives.ReadUInt16LittleEndian(end[8..]), entries = BinaryPrimitives.ReadUInt16LittleEndian(end[10..]);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(end[12..]), offset = BinaryPrimitives.ReadUInt32LittleEndian(end[16..]);
            if (entries == ushort.MaxValue || onDisk == ushort.MaxValue || size == uint.MaxValue || offset == uint.MaxValue)
                throw new InvalidDataException("bundle archive is in the zip64 form, which no bundle needs");
            if (disk != 0 || directoryDisk != 0 || onDisk != entries) throw new InvalidDataException("bundle archive spans several disks");
            if (entries > MaxEntries) throw new InvalidDataException($"bundle has {entries} entries, more than {MaxEntries}");
            if (size > MaxDirectoryBytes) throw new InvalidDataException($"bundle directory has {size} bytes, more than {MaxDirectoryBytes}");
            long endAt = length - tail + at;
            if (offset + (long)size != endAt) throw new InvalidDataException("bundle directory does not end where its end record begins");

            // The directory holds exactly the entries its end record counts, so the archive parses no more than those.
            Span<byte> header = stackalloc byte[headerBytes];
            long position = offset;
            for (int i = 0; i < entries; i++)
            {
                if (position + headerBytes > endAt) throw new InvalidDataException("bundle directory is shorter than its entry count");
                archive.Position = position;
                archive.ReadExactly(header);
                if (BinaryPrimitives.ReadUInt32LittleEndian(header) != headerSignature) throw new InvalidDataException("bundle directory is damaged");
                position += headerBytes + BinaryPrimitives.ReadUInt16LittleEndian(header[28..]) + BinaryPrimitives.ReadUInt16LittleEndian(header[30..])
                            + BinaryPrimitives.ReadUInt16LittleEndian(header[32..]);
            }
            if (position != endAt) throw new InvalidDataException("bundle directory holds more than its entry count");
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            archive.Position = 0;
        }
    }

    static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        try
        {
            using var input = entry.Open();
            // The zip stream ends at the declared length (bounded at open), so an entry holding more cannot inflate past
            // it; one holding less, or more with another checksum, fails here on its own.
            var buffer = new byte[entry.Length];
            if (input.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false) != buffer.Length)
                throw new InvalidDataException($"bundle entry '{entry.FullName}' is shorter than declared");
            return buffer;
        }
        catch (Exception e) when (e is not InvalidDataException and (IOException or NotSupportedException))
        {
            throw new InvalidDataException($"bundle entry '{entry.FullName}' is damaged: " + e.Message, e);
        }
    }

    static (string Name, Dictionary<string, string> Assets) ReadManifest(byte[] bytes, Dictionary<string, ZipArchiveEntry> files)
    {
        string text;
        try { text = new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException e) { throw new InvalidDataException("bundle manifest is not UTF-8", e); }
        return Header.Read(text, "bundle", Version, root =>
        {
            var name = root.GetProperty("name").GetString() ?? "";
            var assets = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var a in root.GetProperty("assets").EnumerateArray())
            {
                var assetName = a.GetProperty("name").GetString();
                var file = a.GetProperty("file").GetString();
                if (string.IsNullOrEmpty(assetName) || file is null || !files.ContainsKey(file) || file == ManifestEntry)
                    throw new InvalidDataException($"bundle asset '{assetName}' names no file of the bundle");
                if (!assets.TryAdd(assetName, file)) throw new InvalidDataException($"bundle asset '{assetName}' repeats");
            }
            return (name, assets);
        });
    }

    /// <summary>A relative path of plain segments, as the resource registry's keys are: nothing rooted, no "..", no back-slash.</summary>
    public static bool IsSafeEntryName(string? name) =>
        !string.IsNullOrEmpty(name) && !name.EndsWith('/') && !Path.IsPathRooted(name) && Resources.IsValidKey(name);

    static string KeyOf(string entry)
    {
        var dot = entry.LastIndexOf('.');
        return dot > entry.LastIndexOf('/') + 1 ? entry[..dot] : entry;
    }

    /// <summary>The named asset as <typeparamref name="T"/>, or null when the bundle has no such asset of that type.</summary>
    public T? LoadAsset<T>(string assetName) where T : EngineObject => LoadAsset(assetName, typeof(T)) as T;

    public EngineObject? LoadAsset(string assetName, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (assetName is null || !_assets.TryGetValue(assetName, out var file)) return null;
        var asset = Locked(file, type);
        // As with the built-in resources, a mesh file answers a mesh load with its first mesh.
        if (asset is MeshSet set && type == typeof(Mesh)) return set.Meshes.FirstOrDefault();
        return asset is not null && type.IsInstanceOfType(asset) ? asset : null;
    }

    /// <summary>The file of the bundle at <paramref name="path"/> (an entry path without extension), or null.</summary>
    public EngineObject? LoadPath(string path)
    {
        return _byKey.TryGetValue(path, out var file) ? Locked(file, typeof(EngineObject)) : null;
    }

    static bool ResolvesReferences(string file) =>
        Path.GetExtension(file) is TemplateFormat.Extension or MaterialFormat.Extension or DataAssetFormat.Extension;

    /// <summary>The entry decoded (or as decoded before) under its locks; async loads decode on worker threads.</summary>
    EngineObject? Locked(string file, Type wanted)
    {
        if (ResolvesReferences(file))
        {
            lock (ResolutionGate) lock (_lock) return IsUnloaded ? null : Decode(file, wanted);
        }
        lock (_lock) return IsUnloaded ? null : Decode(file, wanted);
    }

    EngineObject? Resolve(string path)
    {
        // A reference back to an entry being decoded is missing, not looked for outside the bundle.
        if (_byKey.TryGetValue(path, out var file) && IsDecoding(file)) return ReferredWhileDecoding(file);
        return LoadPath(path) ?? _outside(path);
    }

    EngineObject? ReferredWhileDecoding(string file)
    {
        Log.Error($"AssetBundle {Name}: '{file}' is referred to while it loads");
        return null;
    }

    bool IsDecoding(string file) => t_decoding?.Contains((this, file)) == true;

    // A mesh file's entry serves its meshes, each of which its user may destroy on its own; a destroyed one is never served.
    static bool Lives(EngineObject decoded) =>
        EngineObject.Exists(decoded) && (decoded is not MeshSet set || Array.TrueForAll(set.Meshes, EngineObject.Exists));

    /// <summary>
    /// Gives back the shares of entries their users destroyed (each decoded again when next loaded): run before a take
    /// past the bundle's budget is refused, so that what is gone never keeps another entry from loading.
    /// </summary>
    void ReleaseDestroyed()
    {
        List<string>? gone = null;
        foreach (var (file, asset) in _decoded)
            if (asset is not null && !Lives(asset)) (gone ??= new()).Add(file);
        if (gone is not null) foreach (var file in gone) Forget(file);
    }

    /// <summary>Kinds of which the bundle counts more or less taken than its kept entries' shares hold, with both counts.</summary>
    internal string[] BudgetNotOfItsShares()
    {
        lock (_lock)
            return Enum.GetValues<Budgeted>()
                .Select(k => (Kind: k, Taken: _budget.TakenOf(k), Kept: _shares.Values.Sum(s => s.TakenOf(k))))
                .Where(t => t.Taken != t.Kept).Select(t => $"{t.Kind}: {t.Taken} taken, {t.Kept} kept").ToArray();
    }

    void Forget(string file)
    {
        if (_shares.Remove(file, out var share)) share.Release();
        _decoded.Remove(file);
    }

    EngineObject? Decode(string file, Type wanted)
    {
        if (_decoded.TryGetValue(file, out var known))
        {
            if (known is null || Lives(known)) return known;
            // Destroyed by its user: what it built is gone, so its share goes back before it is decoded again.
            Forget(file);
        }
        var decoding = t_decoding ??= new();
        if (decoding.Count >= MaxNestedLoads)
        {
            // Not recorded: loaded first, or from a shallower entry, it may decode.
            Log.Error($"AssetBundle {Name}: '{file}' is referred to {MaxNestedLoads} entries deep");
            return null;
        }
        // Reached again through the references it follows (here or through another bundle): a cycle, which fails that load.
        if (IsDecoding(file)) return ReferredWhileDecoding(file);
        decoding.Add((this, file));
        EngineObject? asset;
        var budget = _budget.ForFileOf();
        try
        {
            var bytes = ReadEntry(_files[file]);
            var name = Path.GetFileNameWithoutExtension(file);
            asset = Path.GetExtension(file) switch
            {
                ".tpl" => TemplateFormat.Read(Encoding.UTF8.GetString(bytes), Resolve, budget),
                ".mesh" => new MeshSet(MeshFormat.Read(bytes, budget)),
                ".mat" => MaterialFormat.Read(Encoding.UTF8.GetString(bytes), Resolve, name, budget),
                ".png" => ResourceFormats.TextureFormat.DecodePng(bytes, name, budget),
                ".asset" => DataAssetFormat.Read(Encoding.UTF8.GetString(bytes), Resolve, name, budget),
                ".wav" => new AudioClip(KeyOf(file), WavFormat.ReadLength(bytes)),
                _ => null,
            };
        }
        catch (InvalidDataException e)
        {
            Log.Error($"AssetBundle {Name}: cannot load '{file}': {e.Message}");
            asset = null;
        }
        finally { decoding.RemoveAt(decoding.Count - 1); }
        // A failed entry keeps nothing, so what it took goes back to the bundle; a kept one keeps its share until it is destroyed.
        if (asset is null) budget.Release();
        else _shares[file] = budget;
        if (asset is not null && string.IsNullOrEmpty(asset.Name)) asset.Name = Path.GetFileNameWithoutExtension(file);
        _decoded[file] = asset;
        return asset;
    }
}
