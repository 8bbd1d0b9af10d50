using Kelm.ScenicRawLoader;
using TestKit.Fuzz;
using static TestKit.Fixtures.TextureFileWriter;

namespace Kelm.Resources.Tests.TextureFiles;

/// <summary>
/// Texture files with damaged header words, sometimes cut, read by both readers at a random size: each level is read
/// (no larger than the file) or refused with <see cref="TextureFileException"/>, within a budget of three times what the
/// costliest undamaged file of that reader costs for each of its bytes: a level is read out of the file, not made up.
/// </summary>
public class TextureFileFuzzTests
{
    const int inputs = 1500;

    static byte[] Data(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Data", name));

    public static TheoryData<string> Readers => new() { "dds", "pvr" };

    [Theory]
    [MemberData(nameof(Readers))]
    public void Mutated_files_only_ever_fail_as_texture_files_and_never_allocate_much(string kind)
    {
        // The uncompressed one is refused by the reader (it has no texture format), so it is damaged, not an original.
        byte[][] dds = [Data("dxt1-256x128.dds"), Dds(64, 64, FourCcDxt5, 7)];
        byte[][] pvr = [Pvr(64, 64, 25, 1, 7, 4), Pvr(32, 32, 18, 0, 6, 32)];
        byte[][] seeds = [.. dds, Data("rgba-64.dds"), .. pvr];
        Func<RawReader> reader = kind == "dds" ? () => new DDSImage() : () => new PVRImage();
        // A level costs its bytes, which the file holds: its length is the measure.
        var fuzz = new DecoderFuzz(kind + " texture", kind == "dds" ? 20261218 : 20261219)
        {
            CostFactor = 3,
            FixedBytes = 256 << 10,
            Documented = e => e is TextureFileException,
        };
        int texSize = 4096;
        bool Read(byte[] file)
        {
            var image = reader();
            using var br = new BinaryReader(new MemoryStream(file));
            image.Parse(br);
            image.ReadDataLevel(br, texSize);
            Assert.True(image.ImageData.Length <= file.Length, "more data than the file holds");
            return true;
        }
        foreach (var (file, i) in (kind == "dds" ? dds : pvr).Select((f, i) => (f, i))) fuzz.Original($"{kind} file {i}", file, Read);
        fuzz.Run(inputs, random =>
        {
            var file = Mutate(seeds[random.Next(seeds.Length)], random);
            texSize = random.Next(3) switch { 0 => random.Next(-2, 70000), 1 => 1 << random.Next(15), _ => 4096 };
            return file;
        }, Read);
        // Both paths were exercised: some inputs loaded, some were refused.
        fuzz.AssertClean(bothOutcomes: true);
    }

    /// <summary>Header words overwritten with edge values or random bytes, and sometimes a cut at a random point.</summary>
    static byte[] Mutate(byte[] seed, Random random)
    {
        var file = (byte[])seed.Clone();
        int edits = random.Next(1, 5);
        for (int e = 0; e < edits; e++)
        {
            int at = random.Next(Math.Min(file.Length, 128) / 4) * 4;
            uint value = random.Next(4) switch
            {
                0 => 0u, 1 => uint.MaxValue, 2 => 1u << random.Next(32), _ => (uint)random.Next() ^ (uint)random.Next(2) << 31,
            };
            BitConverter.GetBytes(value).CopyTo(file, at);
        }
        if (random.Next(4) == 0) file = file[..random.Next(file.Length + 1)];
        return file;
    }
}
