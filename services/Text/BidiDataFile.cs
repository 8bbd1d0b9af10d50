/// <summary>Reads a data file by plain path, or through the streaming-assets reader for a "file:" or "jar:file:" URL.</summary>
static class BidiDataFile
{
    /// <summary>
    /// The largest data file read: each is read whole, and the shipped ones are some 6 KB (the class ranges of the
    /// whole code space stay far below it). A larger file is refused before a byte of it is read.
    /// </summary>
    internal const long MaxFileBytes = 1 << 20;

    public static byte[] Read(string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (!fileName.Contains("://", StringComparison.Ordinal))
            return Platform.Engine.CappedRead.ReadFile(fileName, MaxFileBytes, () => new IOException($"{fileName} is larger than {MaxFileBytes} bytes"));
        return Utils.LoadBinaryFromStreamingAssets(fileName, MaxFileBytes) ?? throw new FileNotFoundException("bidi data file not found", fileName);
    }
}
