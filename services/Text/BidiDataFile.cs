/// <summary>Reads a data file by plain path, or through the streaming-assets reader for a "file:" or "jar:file:" URL.</summary>
static class BidiDataFile
{
    public static byte[] Read(string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (!fileName.Contains("://", StringComparison.Ordinal)) return File.ReadAllBytes(fileName);
        return Utils.LoadBinaryFromStreamingAssets(fileName) ?? throw new FileNotFoundException("bidi data file not found", fileName);
    }
}
