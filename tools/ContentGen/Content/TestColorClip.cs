using Platform.Engine;

namespace ContentGen.Content;

/// <summary>
/// The video probe's clip "Video/Test_Color.mp4" (in the engine's frame format, whatever its name says): four
/// seconds of four coloured quarters, blue lower left, white upper left, green lower right, red upper right.
/// </summary>
public static class TestColorClip
{
    public const string StreamingPath = "Video/Test_Color.mp4";
    const int Size = 64, FramesPerSecond = 2, Seconds = 4;

    public static byte[] Build()
    {
        var frame = new Texture2D(Size, Size);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                frame.SetPixel(x, y, Quarter(x < Size / 2, y < Size / 2));
        return VideoClip.Write(FramesPerSecond, Enumerable.Repeat(frame, FramesPerSecond * Seconds).ToArray());
    }

    static Color32 Quarter(bool left, bool lower) => (left, lower) switch
    {
        (true, true) => new Color32(0, 0, 255, 255),
        (true, false) => new Color32(255, 255, 255, 255),
        (false, true) => new Color32(0, 255, 0, 255),
        _ => new Color32(255, 0, 0, 255),
    };

    /// <summary>Writes the clip under the streaming-assets folder unless the same bytes are there.</summary>
    public static void Write(string streamingAssetsRoot)
    {
        var path = Path.Combine(streamingAssetsRoot, StreamingPath);
        var bytes = Build();
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
