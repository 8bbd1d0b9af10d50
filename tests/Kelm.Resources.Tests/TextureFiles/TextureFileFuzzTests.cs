using Kelm.ScenicRawLoader;
using TestKit.Fixtures;
using static TestKit.Fixtures.TextureFileWriter;

namespace Kelm.Resources.Tests.TextureFiles;

public class TextureFileFuzzTests
{
    const int inputs = 3000;
    const long allocation_limit = 64L << 20;

    [Fact]
    public void Mutated_files_only_ever_fail_as_texture_files_and_never_allocate_much()
    {
        byte[][] seeds =
        [
            File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Data", "dxt1-256x128.dds")),
            File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Data", "rgba-64.dds")),
            Dds(64, 64, FourCcDxt5, 7),
            Pvr(64, 64, 25, 1, 7, 4),
            Pvr(32, 32, 18, 0, 6, 32),
        ];
        var random = new Random(20261218);
        int refused = 0;
        for (int i = 0; i < inputs; i++)
        {
            var file = Mutate(seeds[random.Next(seeds.Length)], random);
            RawReader reader = random.Next(2) == 0 ? new DDSImage() : new PVRImage();
            int texSize = random.Next(3) switch { 0 => random.Next(-2, 70000), 1 => 1 << random.Next(15), _ => 4096 };
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                using var br = new BinaryReader(new MemoryStream(file));
                reader.Parse(br);
                reader.ReadDataLevel(br, texSize);
                Assert.True(reader.ImageData.Length <= file.Length, $"input {i}: more data than the file holds");
            }
            catch (TextureFileException) { refused++; }
            catch (Exception ex) { Assert.Fail($"input {i} ({reader.GetType().Name}, size {texSize}): {ex}"); }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated < allocation_limit, $"input {i} allocated {allocated} bytes");
        }
        // Both paths were exercised: some inputs loaded, some were refused.
        Assert.InRange(refused, 1, inputs - 1);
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
