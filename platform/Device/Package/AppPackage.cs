using System.IO.Compression;

namespace Platform.Device.Package;

/// <summary>
/// The app package: a zip whose "assets/" entries are the streaming-assets folder. The device reports
/// streaming assets as the "jar:file:" URL <c>jar:file://&lt;zip&gt;!/assets</c>.
/// </summary>
public static class AppPackage
{
    public const string AssetsEntry = "assets";

    /// <summary>Zips every file under <paramref name="streamingAssetsFolder"/> into "assets/…" of a new package.</summary>
    public static void Build(string streamingAssetsFolder, string packagePath)
    {
        var source = Path.GetFullPath(streamingAssetsFolder);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(packagePath))!);
        var tmp = packagePath + ".tmp";
        File.Delete(tmp);
        using (var zip = ZipFile.Open(tmp, ZipArchiveMode.Create))
        {
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var relative = Path.GetRelativePath(source, file).Replace(Path.DirectorySeparatorChar, '/');
                zip.CreateEntryFromFile(file, AssetsEntry + "/" + relative, CompressionLevel.Optimal);
            }
        }
        File.Move(tmp, packagePath, overwrite: true);
    }

    /// <summary>The streaming-assets URL of a package.</summary>
    public static string StreamingAssetsUrl(string packagePath) => "jar:file://" + Path.GetFullPath(packagePath) + "!/" + AssetsEntry;

    /// <summary>Splits "jar:file://&lt;zip&gt;!/&lt;entry&gt;" into the package path and the entry name.</summary>
    public static bool TryParse(string url, out string packagePath, out string entry)
    {
        packagePath = entry = "";
        if (!url.StartsWith("jar:file:", StringComparison.Ordinal)) return false;
        int bang = url.IndexOf("!/", StringComparison.Ordinal);
        if (bang < 0) return false;
        var fileUrl = url["jar:".Length..bang];
        if (!Uri.TryCreate(fileUrl, UriKind.Absolute, out var uri) || !uri.IsFile) return false;
        packagePath = uri.LocalPath;
        entry = Uri.UnescapeDataString(url[(bang + 2)..]);
        return entry.Length > 0 && !entry.Split('/').Contains("..");
    }

    /// <summary>Whether the URL names a file inside an existing package.</summary>
    public static bool Exists(string url)
    {
        if (!TryParse(url, out var package, out var entry) || !File.Exists(package)) return false;
        try { return WithPackage(package, zip => zip.GetEntry(entry) is not null); }
        catch (Exception e) when (e is InvalidDataException or Platform.Engine.NotAFileException) { return false; }
    }

    /// <summary>
    /// The bytes of one entry; throws <see cref="FileNotFoundException"/> when it is absent, and an <see cref="IOException"/>
    /// for one over <paramref name="maxBytes"/>, before it is inflated when its listed size says so.
    /// </summary>
    public static byte[] Read(string url, long maxBytes = long.MaxValue)
    {
        if (!TryParse(url, out var package, out var entry)) throw new ArgumentException("not a package URL: " + url);
        return WithPackage(package, zip =>
        {
            var e = zip.GetEntry(entry) ?? throw new FileNotFoundException("no entry '" + entry + "' in the package", url);
            if (e.Length > maxBytes) throw TooLarge(entry, maxBytes);
            using var s = e.Open();
            // The listed size may be wrong: what inflates is counted too.
            return Platform.Engine.CappedRead.ReadAll(s, maxBytes, () => TooLarge(entry, maxBytes));
        });
    }

    // The package last read, its directory parsed once: the streaming assets are read entry by entry, and parsing it
    // for each would cost every read the whole directory. It is opened again once its file is another (the file at the
    // path is not the one held open, or its length or time changed).
    static readonly object Gate = new();
    static (string Path, long Length, DateTime Written, FileStream File, ZipArchive Zip)? _last;

    static AppPackage() => Platform.Engine.EngineHost.RegisterRunReset(Forget);

    static void Forget()
    {
        lock (Gate)
        {
            _last?.Zip.Dispose();
            _last = null;
        }
    }

    static T WithPackage<T>(string package, Func<ZipArchive, T> use)
    {
        var path = Path.GetFullPath(package);
        var info = new FileInfo(path);
        long length = info.Exists ? info.Length : -1;
        var written = info.Exists ? info.LastWriteTimeUtc : default;
        // One reader at a time: an archive's entries are not to be read from two threads at once.
        lock (Gate)
        {
            if (_last is not { } last || last.Path != path || last.Length != length || last.Written != written ||
                !Platform.Engine.FileEntry.IsAt(last.File.SafeFileHandle, path, followLinks: true))
            {
                Forget();
                var file = Platform.Engine.CappedRead.OpenFile(path);
                try { _last = (path, length, written, file, Open(file)); }
                catch
                {
                    file.Dispose();
                    throw;
                }
            }
            try { return use(_last.Value.Zip); }
            catch (InvalidDataException)
            {
                // A damaged archive is not kept: the next read opens the file again.
                Forget();
                throw;
            }
        }
    }

    // A package path that is a pipe or a device would hold the reading thread, or never end: it is refused unopened.
    static ZipArchive Open(FileStream package) => new(new BufferedStream(package), ZipArchiveMode.Read);

    static IOException TooLarge(string entry, long maxBytes) => new($"'{entry}' is too large (over {maxBytes} bytes)");
}
