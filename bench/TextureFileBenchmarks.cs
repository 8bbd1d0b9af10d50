using BenchmarkDotNet.Attributes;
using Kelm.ScenicRawLoader;
using TestKit;
using TestKit.Fixtures;

namespace Marbloom.Bench;

/// <summary>
/// Choosing and reading the 256×256 level of a 1024×1024 DXT5 file from a warm file: the larger levels are skipped
/// by seeking, so only the header and that level are read (checked once in the setup).
/// </summary>
[MemoryDiagnoser]
public class TextureFileBenchmarks
{
    const int header_bytes = 128, level_bytes = 65536;
    TempFolder _folder = null!;
    string _path = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = new TempFolder("bench-texture-file");
        _path = _folder.Sub("large.dds");
        File.WriteAllBytes(_path, TextureFileWriter.Dds(1024, 1024, TextureFileWriter.FourCcDxt5, 11));
        using var counting = new CountingStream(new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read, 1));
        using var reader = new BinaryReader(counting);
        var image = new DDSImage();
        image.Parse(reader);
        image.ReadDataLevel(reader, 256);
        if (image.ImageData.Length != level_bytes || counting.BytesRead > header_bytes + level_bytes)
            throw new InvalidOperationException($"read {counting.BytesRead} bytes for a level of {image.ImageData.Length}");
    }

    [GlobalCleanup]
    public void Cleanup() => _folder.Dispose();

    [Benchmark]
    public int ReadLevel256()
    {
        using var file = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        using var reader = new BinaryReader(file);
        var image = new DDSImage();
        image.Parse(reader);
        image.ReadDataLevel(reader, 256);
        return image.ImageData.Length;
    }
}
