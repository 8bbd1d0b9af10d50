using System.IO.Compression;

namespace TestKit.Fuzz;

/// <summary>The files of a zip archive, to damage one of them and write the archive again.</summary>
public static class ZipEntries
{
    public static List<(string Name, byte[] Bytes)> Read(byte[] archive)
    {
        using var zip = new ZipArchive(new MemoryStream(archive, writable: false), ZipArchiveMode.Read);
        var files = new List<(string, byte[])>();
        foreach (var entry in zip.Entries)
        {
            using var input = entry.Open();
            var copy = new MemoryStream();
            input.CopyTo(copy);
            files.Add((entry.FullName, copy.ToArray()));
        }
        return files;
    }

    /// <summary>The files as an archive, deflated at <paramref name="level"/>; those <paramref name="stored"/> picks, without compression.</summary>
    public static byte[] Write(IEnumerable<(string Name, byte[] Bytes)> files, CompressionLevel level = CompressionLevel.Optimal, Func<string, bool>? stored = null)
    {
        var archive = new MemoryStream();
        using (var zip = new ZipArchive(archive, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in files)
            {
                using var output = zip.CreateEntry(name, stored?.Invoke(name) == true ? CompressionLevel.NoCompression : level).Open();
                output.Write(bytes);
            }
        return archive.ToArray();
    }

    /// <summary>What the archive's directory says its files (or the one named) inflate to, or 0 when it cannot be read.</summary>
    public static long DeclaredLength(byte[] archive, string? entry = null)
    {
        try
        {
            using var zip = new ZipArchive(new MemoryStream(archive, writable: false), ZipArchiveMode.Read);
            return zip.Entries.Where(e => entry is null || e.FullName == entry).Sum(e => e.Length);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or NotSupportedException) { return 0; }
    }
}
