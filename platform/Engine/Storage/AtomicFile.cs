using System.Text;

namespace Platform.Engine;

/// <summary>Writes a file through "&lt;path&gt;.tmp" and a rename, so a failed or interrupted write never destroys the previous copy.</summary>
public static class AtomicFile
{
    /// <param name="createFolder">Whether a missing parent folder is made; without it the write fails as the file system fails.</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool createFolder = true)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (createFolder && !string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = full + ".tmp";
        try
        {
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    public static void WriteAllText(string path, string text, bool createFolder = true) =>
        WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text), createFolder);
}
