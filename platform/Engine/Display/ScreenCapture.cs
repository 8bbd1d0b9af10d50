namespace Platform.Engine;

/// <summary>The engine's own capture of the screen buffer to a PNG file.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Writes the screen as it was last rendered to <paramref name="path"/>; a bare file name is placed in the
    /// persistent data folder. The file is replaced atomically. Returns the full path written.
    /// </summary>
    public static string CaptureScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.IsPathRooted(path) ? path : Path.Combine(AppFolders.PersistentData, path);
        AtomicFile.WriteAllBytes(full, RenderTexture.ScreenBuffer.EncodeToPng(), createFolder: true);
        return full;
    }
}
