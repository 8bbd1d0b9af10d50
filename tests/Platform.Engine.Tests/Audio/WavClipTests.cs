/*
 * Checks the path from WAV bytes to an AudioClip: WavFormat writes and measures the bytes, and
 * Resources loads them from the temporary root that HeadlessHost makes when tempFolders is set.
 * Damaged bytes must throw from WavFormat.ReadLength, yet come back from Resources.Load as null
 * with a log line. The last test covers the loudness a one-shot records.
 */
using System.Buffers.Binary;
using Platform.Engine.ResourceFormats;
using TestKit;

namespace Platform.Engine.Tests.Audio;

public class WavClipTests
{
    static byte[] Wav(int samples, int rate = 8000) => WavFormat.WriteMono16(new short[samples], rate);

    static byte[] Stereo8Bit(int frames, int rate)
    {
        // Wav(4000) holds 8,000 data bytes; at two bytes a frame they are still 4,000 frames, so
        // 0.5 s at 8,000 Hz. A reader that ignored the channel count would get 1 s.
        var b = Wav(frames, rate);
        // Same data bytes read as two 8-bit channels: one frame per two bytes.
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), 2);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 8);
        return b;
    }

    [Fact]
    public void ClipsLoadFromWavFiles_WithTheLengthTheFileHolds_SyncAndAsync()
    {
        using var host = new HeadlessHost(tempFolders: true);
        Directory.CreateDirectory(Path.Combine(Resources.Root!, "Sounds"));
        File.WriteAllBytes(Path.Combine(Resources.Root!, "Sounds", "beep.wav"), Wav(12000));
        File.WriteAllBytes(Path.Combine(Resources.Root!, "Sounds", "pair.wav"), Stereo8Bit(4000, 8000));

        var clip = Resources.Load<AudioClip>("Sounds/beep")!;
        Assert.Equal(("Sounds/beep", 1.5f), (clip.Path, clip.Length));
        Assert.Equal(0.5f, Resources.Load<AudioClip>("Sounds/pair")!.Length);

        var request = Resources.LoadAsync<AudioClip>("Sounds/beep", 1);
        host.RunUntilWithIo(() => request.IsDone, "async clip load");
        Assert.Same(clip, request.Asset);
        var missing = Resources.LoadAsync<AudioClip>("Sounds/none");
        host.RunUntilWithIo(() => missing.IsDone, "async load of a missing clip");
        Assert.Null(missing.Asset);
    }

    /// <summary>
    /// Offset 20 is the format tag, 34 the bits per sample and 40 the data size. "half a frame"
    /// also cuts the file to 44 + 3 bytes, so its size field agrees with the file and only the odd
    /// byte is wrong.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "not RIFF", b => { b[0] = (byte)'X'; return b; } },
        { "not PCM", b => { b[20] = 3; return b; } },
        { "24 bits", b => { b[34] = 24; return b; } },
        { "chunk past the end", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), 1 << 20); return b; } },
        { "no samples", b => b[..44] },
        { "half a frame", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), 3); return b[..47]; } },
        { "truncated header", b => b[..30] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedFiles_AreRefused(string damage, Func<byte[], byte[]> spoil)
    {
        var bytes = spoil(Wav(100));
        Assert.Throws<InvalidDataException>(() => WavFormat.ReadLength(bytes));
        using var host = new HeadlessHost(tempFolders: true);
        File.WriteAllBytes(Path.Combine(Resources.Root!, "bad.wav"), bytes);
        Assert.Null(Resources.Load<AudioClip>("bad"));
        Assert.True(host.Log.Contains("cannot load 'bad'"), damage);
    }

    [Fact]
    public void OneShots_RecordTheirLoudness()
    {
        using var host = new HeadlessHost();
        var source = new SceneObject("S").AddComponent<AudioSource>();
        source.Volume = 0.5f;
        source.PlayOneShot(new AudioClip("Sounds/a", 0.1f), 0.3f);
        // Volume times scale, 0.5 × 0.3, compared to five decimals because the float product need
        // not be exactly 0.15.
        Assert.Equal(0.15f, AudioLog.Snapshot().Single().Volume, 5);
    }
}
