using System.Buffers.Binary;

namespace Platform.Engine;

/// <summary>
/// A clip in the engine's own frame format, the one format its video player plays (whatever the file is named):
/// <code>
/// offset  size  field
///  0       4    magic "KVF1" (ASCII)
///  4       4    frame width in pixels   (int32, little-endian, 1..4096)
///  8       4    frame height in pixels  (int32, little-endian, 1..4096)
/// 12       4    frame rate, frames per second (float32, little-endian, 1..240)
/// 16       4    frame count             (int32, little-endian, 1..10000)
/// 20       …    per frame: its byte length (int32, little-endian), then a PNG of exactly width × height
/// </code>
/// Nothing may follow the last frame. Frame i is shown from i / rate seconds on. A clip plays for at most
/// <see cref="MaxLength"/> seconds, and its frames decode to at most <see cref="MaxDecodedBytes"/>; a header saying
/// more is refused before any frame is decoded. A clip file is at most <see cref="MaxFileBytes"/> long.
/// </summary>
public sealed class VideoClip
{
    const int MaxSide = 4096, MaxFrames = 10000, HeaderSize = 20;
    const float MinRate = 1f, MaxRate = 240f;
    static readonly byte[] Magic = "KVF1"u8.ToArray();

    /// <summary>The longest clip, in seconds: a movie in front of the game always comes back.</summary>
    public const double MaxLength = 600;

    /// <summary>The most the frames of one clip may take decoded (width × height × 4 × frames).</summary>
    public const long MaxDecodedBytes = 256L << 20;

    /// <summary>The longest clip file read, wherever it comes from.</summary>
    internal static long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    // What the decoded budget can need: frames stored without compression take their pixels, a byte a row and some
    // hundred bytes of PNG around each. Read whole and then decoded, the largest clip allowed peaks near twice its budget.
    const long DefaultMaxFileBytes = MaxDecodedBytes + MaxDecodedBytes / 64 + (2 << 20);

    static VideoClip() => EngineHost.RegisterRunReset(() => MaxFileBytes = DefaultMaxFileBytes);

    VideoClip(int width, int height, float frameRate, Texture2D[] frames)
    {
        Width = width; Height = height; FrameRate = frameRate; Frames = frames;
    }

    public int Width { get; }
    public int Height { get; }
    public float FrameRate { get; }
    public IReadOnlyList<Texture2D> Frames { get; }
    public double Length => Frames.Count / (double)FrameRate;

    /// <summary>
    /// Reads a clip; <see cref="FormatException"/> names what is wrong with bytes that are not one. A cancel stops the
    /// decode between frames.
    /// </summary>
    public static VideoClip Read(ReadOnlySpan<byte> bytes, CancellationToken cancel = default)
    {
        if (bytes.Length < HeaderSize || !bytes[..4].SequenceEqual(Magic)) throw new FormatException("not a clip of the engine's frame format");
        int width = BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]);
        int height = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        float rate = BinaryPrimitives.ReadSingleLittleEndian(bytes[12..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes[16..]);
        if (width is < 1 or > MaxSide || height is < 1 or > MaxSide) throw new FormatException($"frame size {width}x{height} out of range");
        if (!(rate >= MinRate && rate <= MaxRate)) throw new FormatException($"frame rate {rate} out of range");
        if (count is < 1 or > MaxFrames) throw new FormatException($"frame count {count} out of range");
        if (count / (double)rate > MaxLength) throw new FormatException($"length {count / (double)rate:0.#} s over {MaxLength} s");
        long decoded = (long)width * height * 4 * count;
        if (decoded > MaxDecodedBytes) throw new FormatException($"decoded size {decoded >> 20} MB over {MaxDecodedBytes >> 20} MB");

        var frames = new Texture2D[count];
        int at = HeaderSize;
        for (int i = 0; i < count; i++)
        {
            cancel.ThrowIfCancellationRequested();
            if (bytes.Length - at < 4) throw new FormatException($"frame {i} is missing");
            int length = BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]);
            at += 4;
            if (length <= 0 || length > bytes.Length - at) throw new FormatException($"frame {i} is cut short");
            if (!PngCodec.TryDecode(bytes.Slice(at, length), width, height, out int w, out int h, out var pixels) || w != width || h != height)
                throw new FormatException($"frame {i} is not a {width}x{height} PNG");
            // The decoded pixels are the frame's own: no second buffer of them.
            frames[i] = new Texture2D(width, height, pixels);
            at += length;
        }
        if (at != bytes.Length) throw new FormatException("bytes after the last frame");
        return new VideoClip(width, height, rate, frames);
    }

    /// <summary>Writes frames of one size as a clip file's bytes.</summary>
    public static byte[] Write(float frameRate, IReadOnlyList<Texture2D> frames)
    {
        ArgumentNullException.ThrowIfNull(frames);
        if (frames.Count == 0) throw new ArgumentException("a clip needs a frame", nameof(frames));
        int width = frames[0].Width, height = frames[0].Height;
        using var stream = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        stream.Write(Magic);
        BinaryPrimitives.WriteInt32LittleEndian(word, width); stream.Write(word);
        BinaryPrimitives.WriteInt32LittleEndian(word, height); stream.Write(word);
        BinaryPrimitives.WriteSingleLittleEndian(word, frameRate); stream.Write(word);
        BinaryPrimitives.WriteInt32LittleEndian(word, frames.Count); stream.Write(word);
        foreach (var frame in frames)
        {
            if (frame.Width != width || frame.Height != height) throw new ArgumentException("frames differ in size", nameof(frames));
            var png = PngCodec.Encode(frame);
            BinaryPrimitives.WriteInt32LittleEndian(word, png.Length); stream.Write(word);
            stream.Write(png);
        }
        return stream.ToArray();
    }
}
