/*
 * Works out the playing time of a PCM WAV held in memory, and builds mono 16-bit ones. The reader
 * walks the chunks once, only noting the format fields and the data size, and judges them after
 * the walk, so the two chunks may come in either order. The writer lays a fixed 44-byte header
 * before the samples. The two share no state.
 */
using System.Buffers.Binary;

namespace Platform.Engine.ResourceFormats;

/// <summary>
/// Uncompressed PCM WAV ("RIFF"/"WAVE" with "fmt " and "data" chunks; 8 or 16 bits, one or two channels).
/// The reader takes only what a clip needs, its length in seconds, and refuses anything else as malformed.
/// </summary>
public static class WavFormat
{
    public const string Extension = ".wav";

    /// <summary>The playing time of the PCM data in seconds.</summary>
    public static float ReadLength(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        int channels = 0, rate = 0, bits = 0, blockAlign = 0;
        // Stays -1 when no data chunk is met, so a missing chunk and an empty one fail the same
        // test below.
        long data = -1;
        int at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(at + 4, 4));
            at += 8;
            // Compared unsigned, so a size above int.MaxValue is refused here and the casts to int
            // below lose nothing.
            if (size > (uint)(bytes.Length - at)) throw new InvalidDataException("a chunk runs past the end of the file");
            var body = bytes.Slice(at, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16) throw new InvalidDataException("short format chunk");
                if (BinaryPrimitives.ReadUInt16LittleEndian(body) != 1) throw new InvalidDataException("only PCM is supported");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8)) data = size;
            // Chunks start on even offsets and the size leaves out the pad byte: a size of 5
            // advances 6.
            at += (int)size + (int)(size & 1);
        }
        // Without a format chunk the zeros fail here, which also keeps zero out of the divisions
        // below. 16-bit stereo needs a blockAlign of 2 * 16 / 8 = 4.
        if (channels is < 1 or > 2 || bits is not (8 or 16) || rate is < 1000 or > 192000 || blockAlign != channels * bits / 8)
            throw new InvalidDataException("unsupported PCM layout");
        if (data <= 0 || data % blockAlign != 0) throw new InvalidDataException("no whole sample frames");
        // 176400 bytes in 4-byte frames are 44100 frames, one second at a rate of 44100.
        return (float)(data / blockAlign / (double)rate);
    }

    /// <summary>A mono 16-bit PCM file of the samples.</summary>
    public static byte[] WriteMono16(ReadOnlySpan<short> samples, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // Counts what follows this field: the 44 header bytes less the first 8, plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second, at 2 bytes a frame.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], samples[i]);
        return bytes;
    }
}
