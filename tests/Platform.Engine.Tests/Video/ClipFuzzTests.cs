using System.Buffers.Binary;
using TestKit;
using TestKit.Fuzz;

namespace Platform.Engine.Tests.Video;

/// <summary>
/// The server's clip, damaged (in its header, its frame records, its frames' PNG bytes), with its frames repeated and
/// with larger frames: each is read or refused with <see cref="FormatException"/>, and a read costs at most twice what
/// the costliest undamaged clip costs for its bytes and the decoded frames its header declares: a frame is decoded
/// into its texture, not copied there.
/// </summary>
public sealed class ClipFuzzTests
{
    const int HeaderBytes = 20;

    static byte[] Shipped => File.ReadAllBytes(Path.Combine(ShippedAssets.ServerRoot, "cdn", "medium_2_tour", "clip"));

    /// <summary>The frames the header declares, decoded, when the header is one the reader takes.</summary>
    static long Decoded(byte[] clip)
    {
        if (clip.Length < HeaderBytes) return 0;
        long w = BinaryPrimitives.ReadInt32LittleEndian(clip.AsSpan(4)), h = BinaryPrimitives.ReadInt32LittleEndian(clip.AsSpan(8));
        long count = BinaryPrimitives.ReadInt32LittleEndian(clip.AsSpan(16));
        if (w is < 1 or > 4096 || h is < 1 or > 4096 || count is < 1 or > 10000) return 0;
        return Math.Min(w * h * 4 * count, VideoClip.MaxDecodedBytes);
    }

    static bool Read(byte[] clip) => VideoClip.Read(clip).Frames.Count > 0;

    /// <summary>The clip's frame records, each its length word and PNG.</summary>
    static List<byte[]> Frames(byte[] clip)
    {
        var frames = new List<byte[]>();
        for (int at = HeaderBytes; at < clip.Length;)
        {
            int length = BinaryPrimitives.ReadInt32LittleEndian(clip.AsSpan(at));
            frames.Add(clip[at..(at + 4 + length)]);
            at += 4 + length;
        }
        return frames;
    }

    static byte[] WithFrames(byte[] clip, IReadOnlyList<byte[]> frames)
    {
        var bytes = clip[..HeaderBytes].Concat(frames.SelectMany(f => f)).ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), frames.Count);
        return bytes;
    }

    /// <summary>The clip's frames drawn again at <paramref name="scale"/> times their side (each pixel a square).</summary>
    static byte[] Enlarged(byte[] clip, int scale)
    {
        var read = VideoClip.Read(clip);
        var frames = read.Frames.Select(f =>
        {
            var big = new Texture2D(f.Width * scale, f.Height * scale);
            for (int y = 0; y < big.Height; y++)
                for (int x = 0; x < big.Width; x++) big.SetPixel(x, y, f.GetPixel(x / scale, y / scale));
            return big;
        }).ToList();
        return VideoClip.Write(read.FrameRate, frames);
    }

    [Fact]
    public void Damaged_clips_are_read_or_refused_within_budget()
    {
        var shipped = Shipped;
        var frames = Frames(shipped);
        var enlarged = Enlarged(shipped, 8);
        // A read builds the frames its header declares (up to the reader's cap) out of its bytes: both are its measure.
        var fuzz = new DecoderFuzz("clip", 6401)
        {
            CostFactor = 2,
            Measure = b => b.Length + Decoded(b),
            FixedBytes = 256 << 10,
            Documented = e => e is FormatException,
        };
        fuzz.Original("shipped clip", shipped, Read);
        fuzz.Original("clip of 8x frames", enlarged, Read);
        fuzz.Original("clip with its frames 20 times over", WithFrames(shipped, [.. Enumerable.Repeat(frames, 20).SelectMany(f => f)]), Read);
        fuzz.Run(120, random =>
        {
            var mutator = new Mutator(random);
            var clip = random.Next(4) == 0 ? enlarged : shipped;
            switch (random.Next(5))
            {
                case 0:
                    // A header word: size, rate or count.
                    return Mutator.OverwriteWord(clip, 4 * (1 + random.Next(4)), Mutator.HugeWords[random.Next(Mutator.HugeWords.Length)]);
                case 1:
                    var list = Frames(clip);
                    int at = random.Next(list.Count);
                    list.InsertRange(at, Enumerable.Repeat(list[at], random.Next(1, 400)));
                    return WithFrames(clip, list);
                case 2:
                    var damaged = Frames(clip);
                    int which = random.Next(damaged.Count);
                    var png = mutator.Mutate(damaged[which][4..]);
                    damaged[which] = [.. BitConverter.GetBytes(png.Length), .. png];
                    return WithFrames(clip, damaged);
                default:
                    return mutator.Mutate(clip);
            }
        }, Read);
        fuzz.AssertClean();
    }
}
