using System.Buffers.Binary;

namespace TestKit.Fuzz;

/// <summary>
/// Damages bytes the way disks, networks and hostile servers do: flipped bits, cuts, a run repeated many times,
/// a long insert, and words overwritten with counts a reader must not trust. All draws come from the generator
/// given, so one seed gives one input.
/// </summary>
public sealed class Mutator(Random random)
{
    public Random Random { get; } = random;

    /// <summary>Counts and lengths that break readers which trust them.</summary>
    public static readonly uint[] HugeWords = [0xFFFFFFFFu, 0x7FFFFFFFu, 0x80000000u, 0x10000000u, 0x00FFFFFFu, 0x10000u, 0xFFFFu, 0u, 1u];

    /// <summary>One to three edits of random kinds.</summary>
    public byte[] Mutate(byte[] input)
    {
        var bytes = input;
        int edits = 1 + Random.Next(3);
        for (int e = 0; e < edits; e++)
            bytes = Random.Next(6) switch
            {
                0 => FlipBits(bytes, 1 + Random.Next(8)),
                1 => Truncate(bytes),
                2 => Repeat(bytes, 1 + Random.Next(64), 2 + Random.Next(200)),
                3 => Insert(bytes, 1 + Random.Next(4096)),
                4 => OverwriteWord(bytes, Random.Next(bytes.Length + 1), HugeWords[Random.Next(HugeWords.Length)]),
                _ => OverwriteWord(bytes, Random.Next(Math.Min(bytes.Length, 64) + 1), HugeWords[Random.Next(HugeWords.Length)]),
            };
        return bytes;
    }

    public byte[] FlipBits(byte[] input, int flips)
    {
        var bytes = (byte[])input.Clone();
        for (int i = 0; i < flips && bytes.Length > 0; i++) bytes[Random.Next(bytes.Length)] ^= (byte)(1 << Random.Next(8));
        return bytes;
    }

    /// <summary>The first part of the input, cut anywhere (to nothing, too).</summary>
    public byte[] Truncate(byte[] input) => input[..Random.Next(input.Length + 1)];

    /// <summary>A run of <paramref name="length"/> bytes at a random place, written <paramref name="times"/> times over.</summary>
    public byte[] Repeat(byte[] input, int length, int times)
    {
        if (input.Length == 0) return input;
        int at = Random.Next(input.Length);
        length = Math.Min(length, input.Length - at);
        return Splice(input, at, 0, Enumerable.Repeat(input[at..(at + length)], times).SelectMany(x => x).ToArray());
    }

    /// <summary><paramref name="length"/> bytes put in at a random place: random, zero or one byte repeated.</summary>
    public byte[] Insert(byte[] input, int length)
    {
        var run = new byte[length];
        switch (Random.Next(3))
        {
            case 0: Random.NextBytes(run); break;
            case 1: break;
            default: Array.Fill(run, (byte)Random.Next(256)); break;
        }
        return Splice(input, Random.Next(input.Length + 1), 0, run);
    }

    /// <summary>A little-endian 32-bit word written at <paramref name="at"/> (as far as the input reaches).</summary>
    public static byte[] OverwriteWord(byte[] input, int at, uint word)
    {
        var bytes = (byte[])input.Clone();
        for (int k = 0; k < 4 && at + k < bytes.Length; k++) bytes[at + k] = (byte)(word >> (8 * k));
        return bytes;
    }

    public static byte[] Splice(byte[] input, int at, int remove, ReadOnlySpan<byte> insert)
    {
        var bytes = new byte[input.Length - remove + insert.Length];
        input.AsSpan(0, at).CopyTo(bytes);
        insert.CopyTo(bytes.AsSpan(at));
        input.AsSpan(at + remove).CopyTo(bytes.AsSpan(at + insert.Length));
        return bytes;
    }

    public static uint ReadWord(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadUInt32LittleEndian(bytes[at..]);
}
