/*
 * Construction creates a uniquely named folder on disk, and disposal removes it with its contents.
 */
namespace TestKit;

/// <summary>A fresh folder under the system temp folder, deleted with the test.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string? prefix = null)
    {
        // The Path property hides System.IO.Path here, hence the full names.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), (prefix ?? "marbloom") + "-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string Sub(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        // A locked or already missing folder doesn't fail the test; leftovers may stay.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
