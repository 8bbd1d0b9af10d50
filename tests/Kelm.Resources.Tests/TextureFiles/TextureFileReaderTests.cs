/*
 * Checks the DDS and PVR texture readers on stored sample files and on files generated with chosen
 * headers. The tests that read a level go through one helper, which parses the header, then reads
 * the level picked for a desired size, and counts the bytes taken from the stream. Generated files
 * fill each mip level with its own number, counted from 1, so a wrong offset shows up as a wrong
 * byte value. Further tests cover refusals, sizes that overflow, raw data reading and the
 * numbering of the PVR pixel types.
 */
using Kelm.ScenicRawLoader;
using Platform.Engine;
using TestKit;
using TestKit.Fixtures;
using static TestKit.Fixtures.TextureFileWriter;

namespace Kelm.Resources.Tests.TextureFiles;

public class TextureFileReaderTests
{
    static string DataFile(string name) => Path.Combine(AppContext.BaseDirectory, "Data", name);

    /// <summary>
    /// Parse has to come first: it leaves the stream after the header and fills the fields from
    /// which ReadDataLevel finds its level. The streams are disposed on return, but the image keeps
    /// its level data.
    /// </summary>
    static (RawReader reader, long bytesRead) Read(RawReader image, byte[] file, int texSize)
    {
        using var stream = new CountingStream(new MemoryStream(file));
        using var br = new BinaryReader(stream);
        image.Parse(br);
        image.ReadDataLevel(br, texSize);
        return (image, stream.BytesRead);
    }

    // Files written by an outside encoder, with their full mip chains.
    [Theory]
    [InlineData("dxt1-256.dds", 256, 128, 32768, 256, 256, TextureFormat.DXT1)]
    [InlineData("dxt1-256.dds", 2048, 128, 32768, 256, 256, TextureFormat.DXT1)]
    [InlineData("dxt1-256.dds", 64, 128 + 32768 + 8192, 2048, 64, 64, TextureFormat.DXT1)]
    [InlineData("dxt1-256.dds", 100, 128 + 32768 + 8192, 2048, 64, 64, TextureFormat.DXT1)]
    [InlineData("dxt1-256.dds", 2, 128 + 43688, 8, 2, 2, TextureFormat.DXT1)]       // 2×2 still takes a whole block
    [InlineData("dxt1-256.dds", 1, 128 + 43696, 8, 1, 1, TextureFormat.DXT1)]       // the last 8 bytes of the file
    [InlineData("dxt1-256.dds", 0, 128 + 43696, 8, 1, 1, TextureFormat.DXT1)]
    [InlineData("dxt5-256.dds", 128, 128 + 65536, 16384, 128, 128, TextureFormat.DXT5)]
    [InlineData("dxt1-256x128.dds", 64, 128 + 16384 + 4096, 1024, 64, 32, TextureFormat.DXT1)]
    public void Dds_files_give_the_bytes_of_the_chosen_level(string name, int texSize, int offset, int length, int w, int h, TextureFormat format)
    {
        // The level taken is the largest whose longer side does not exceed the desired size, so
        // 100 gives 64, and 0 falls back to the smallest. A 256×256 DXT1 level has 64×64 blocks of
        // 8 bytes, 32768 in all, and the next has 8192; the 64×64 level therefore starts at 128 +
        // 32768 + 8192.
        var file = File.ReadAllBytes(DataFile(name));
        var (image, bytesRead) = Read(new DDSImage(), file, texSize);
        Assert.Equal(file[offset..(offset + length)], image.ImageData);
        Assert.Equal((w, h, format), (image.LevelWidth, image.LevelHeight, image.TexFormat));
        // The header holds the width at byte 16. Width keeps that full size even when a smaller
        // level is read.
        Assert.Equal(file.Length > 0 ? BitConverter.ToInt32(file, 16) : 0, image.Width);
        Assert.Equal(128 + length, bytesRead);   // the larger levels are skipped, not read
    }

    [Theory]
    [InlineData(FourCcDxt1, 256, 128 + 524288 + 131072, 32768, 3)]
    [InlineData(FourCcDxt5, 256, 128 + 1048576 + 262144, 65536, 3)]
    [InlineData(FourCcDxt5, 4096, 128, 1048576, 1)]
    public void Large_dds_layouts_read_only_the_chosen_level(uint fourCc, int texSize, int offset, int length, int marker)
    {
        // The levels are 1024, 512 and 256 wide, so a desired size of 256 picks the third, filled
        // with the value 3. In DXT1 the two skipped levels take 524288 and 131072 bytes.
        var file = Dds(1024, 1024, fourCc, 11);
        var (image, bytesRead) = Read(new DDSImage(), file, texSize);
        Assert.Equal(length, image.ImageData.Length);
        // Checks the generated file first: the expected range must hold a single marker, or the
        // comparison below would prove little.
        Assert.Equal([marker], MarkerRun(file, offset, length));
        Assert.All(image.ImageData, b => Assert.Equal(marker, b));
        Assert.Equal(128 + length, bytesRead);
    }

    [Fact]
    public void Pvrtc4_file_reads_its_top_level_right_after_the_header()
    {
        // The PVR header is 52 bytes long, and at 4 bits a pixel the top level takes 512 × 512 / 2
        // = 131072 bytes.
        var file = Pvr(512, 512, 25, 0, 10, 4);
        var (image, bytesRead) = Read(new PVRImage(), file, 512);
        Assert.Equal(file[52..(52 + 131072)], image.ImageData);
        Assert.Equal(52 + 131072, bytesRead);
        Assert.Equal((512, 512, 512, TextureFormat.PVRTC_RGB4), (image.Width, image.LevelWidth, image.LevelHeight, image.TexFormat));

        // Size 128 is two halvings below 512, so it is the third level: 128 × 128 / 2 = 8192 bytes
        // of value 3.
        var third = Read(new PVRImage(), file, 128).reader;
        Assert.Equal(8192, third.ImageData.Length);
        Assert.All(third.ImageData, b => Assert.Equal(3, b));
    }

    /// <summary>
    /// For the PVRTC types the alpha field decides between the RGB and the RGBA format: type 25
    /// with alpha 1 gives RGBA4, type 13 with alpha 0 gives RGB4.
    /// </summary>
    [Theory]
    [InlineData(24u, 0u, TextureFormat.PVRTC_RGB2, 2)]
    [InlineData(12u, 0xFFu, TextureFormat.PVRTC_RGBA2, 2)]
    [InlineData(25u, 1u, TextureFormat.PVRTC_RGBA4, 4)]
    [InlineData(13u, 0u, TextureFormat.PVRTC_RGB4, 4)]
    [InlineData(21u, 0u, TextureFormat.RGB24, 24)]
    [InlineData(22u, 0u, TextureFormat.Alpha8, 8)]
    [InlineData(27u, 0u, TextureFormat.Alpha8, 8)]
    [InlineData(32u, 0u, TextureFormat.DXT1, 4)]
    [InlineData(36u, 0u, TextureFormat.DXT5, 8)]
    [InlineData(54u, 0u, TextureFormat.ETC_RGB4, 4)]
    [InlineData(0x1200u | 18u, 0u, TextureFormat.RGBA32, 32)]   // flags above the low byte are not the type
    public void Pvr_pixel_types_give_their_texture_format_and_level_size(uint flags, uint alpha, TextureFormat format, int bits)
    {
        var file = Pvr(64, 64, flags, alpha, 7, bits);
        // Reading a 64×64 file at 32 takes the second level, hence the marker 2. At 2 bits a pixel
        // it holds 32 × 32 × 2 / 8 = 256 bytes.
        var (image, _) = Read(new PVRImage(), file, 32);
        Assert.Equal(format, image.TexFormat);
        Assert.Equal(32 * 32 * bits / 8, image.ImageData.Length);
        Assert.All(image.ImageData, b => Assert.Equal(2, b));
    }

    [Fact]
    public void A_file_that_is_no_dds_keeps_a_zero_header_and_reads_nothing()
    {
        var file = File.ReadAllBytes(DataFile("dxt1-256.dds"));
        // Breaks the last byte of the four-byte DDS tag and leaves the rest of the file valid.
        file[3] = (byte)'X';
        var image = new DDSImage();
        // The image is made outside the call so that its state can be examined after the
        // exception.
        var ex = Record.Exception(() => Read(image, file, 256));
        Assert.IsType<TextureFileException>(ex);
        Assert.Equal((0u, 0, TextureFormat.RGBA32), (image.header.size, image.Width, image.TexFormat));
        Assert.Empty(image.ImageData);
    }

    /// <summary>
    /// The cuts are chosen to fail at different points. A full 256×256 DXT1 chain is 43704 bytes;
    /// without its last 40000 the file ends before the 64×64 level, which starts 40960 bytes into
    /// the data. The PVR cut to 51 bytes is one short of its header.
    /// </summary>
    public static TheoryData<string, Func<RawReader>, byte[]> Refused => new()
    {
        { "uncompressed dds", () => new DDSImage(), File.ReadAllBytes(DataFile("rgba-64.dds")) },
        { "dxt3 dds", () => new DDSImage(), Dds(64, 64, FourCcDxt3, 7) },
        { "dds levels end early", () => new DDSImage(), Dds(256, 256, FourCcDxt1, 9, cutBytes: 40000) },
        { "dds chosen level cut", () => new DDSImage(), Dds(64, 64, FourCcDxt1, 1, cutBytes: 1) },
        { "dds shorter than its header", () => new DDSImage(), File.ReadAllBytes(DataFile("dxt1-256.dds"))[..60] },
        { "empty file", () => new DDSImage(), [] },
        { "pvr with a wrong tag", () => new PVRImage(), Pvr(64, 64, 25, 0, 1, 4, tag: 0x3C68746D) },
        { "pvr with a wrong header size", () => new PVRImage(), Pvr(64, 64, 25, 0, 1, 4, headerSize: 44) },
        { "pvr type without a texture format", () => new PVRImage(), Pvr(64, 64, 16, 0, 1, 16) },
        { "pvr shorter than its header", () => new PVRImage(), Pvr(64, 64, 25, 0, 1, 4)[..51] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Files_whose_data_cannot_fit_are_refused(string why, Func<RawReader> make, byte[] file)
    {
        var image = make();
        var ex = Record.Exception(() => Read(image, file, 64));
        // The case name and the actual exception type go into the message, so a reader that
        // accepts a bad file is reported as "no failure".
        Assert.True(ex is TextureFileException, $"{why}: {ex?.GetType().Name ?? "no failure"}");
    }

    [Fact]
    public void Dds_of_a_format_the_tables_lack_logs_it()
    {
        using var log = new LogCapture();
        // Parse alone accepts this file and logs the unknown format, so the refusal seen in the
        // previous test comes from reading the level.
        new DDSImage().Parse(new BinaryReader(new MemoryStream(File.ReadAllBytes(DataFile("rgba-64.dds")))));
        Assert.Equal(1, log.Count("PixelFormat: UNKNOWN"));
    }

    [Theory]
    [InlineData(65536, 65536)]
    [InlineData(16385, 4)]
    [InlineData(0x7FFFFFFF, 0x7FFFFFFF)]
    [InlineData(0, 64)]
    public void Oversized_headers_fail_fast_without_a_large_buffer(int w, int h)
    {
        // Both files start as valid 4×4 images and have only their dimensions overwritten: height
        // then width, at bytes 12 and 16 in a DDS and at bytes 4 and 8 in a PVR. A zero side is
        // refused like an oversized one.
        var dds = Dds(4, 4, FourCcDxt5, 1);
        BitConverter.GetBytes(h).CopyTo(dds, 12);
        BitConverter.GetBytes(w).CopyTo(dds, 16);
        var pvr = Pvr(4, 4, 18, 0, 1, 32);
        BitConverter.GetBytes(h).CopyTo(pvr, 4);
        BitConverter.GetBytes(w).CopyTo(pvr, 8);
        foreach (var (image, file) in new (RawReader, byte[])[] { (new DDSImage(), dds), (new PVRImage(), pvr) })
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.Throws<TextureFileException>(() => Read(image, file, 4096));
            // The limit is 1 MiB for the whole attempt, so the size must be checked against the
            // file before a buffer is made for it.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "refused only after a large allocation");
        }
    }
    [Theory]
    [InlineData(0x80000000u, 0x80000000u, 4u, 32u)]     // 2^66 bytes: wraps to 0 in 64 bits
    [InlineData(0xFFFFFFFFu, 0xFFFFFFFFu, 0xFFFFFFFFu, 0xFFFFFFFFu)]
    [InlineData(0x40000000u, 0x40000000u, 0x40u, 32u)]   // 2^64 bytes: wraps to 0 as well
    public void Dds_data_sized_beyond_any_number_fails_rather_than_reading_nothing(uint width, uint height, uint depth, uint bits)
    {
        // The header is built by hand and passed straight to ReadData, so no check made while
        // parsing can catch the sizes first.
        var header = new DDSImage.DDSStruct
        {
            size = 124, width = width, height = height, depth = depth,
            pixelformat = new DDSImage.DDSPixelFormat { rgbbitcount = bits },
        };
        // With 64 bytes available, a size wrapped to 0 would read nothing and succeed; the test
        // demands an exception instead.
        using var reader = new BinaryReader(new MemoryStream(new byte[64]));
        Assert.Throws<TextureFileException>(() => DDSImage.ReadData(reader, header));
    }

    [Fact]
    public void Dds_data_of_an_uncompressed_file_is_its_rows_by_pitch()
    {
        var file = File.ReadAllBytes(DataFile("rgba-64.dds"));
        var image = new DDSImage();
        using var reader = new BinaryReader(new MemoryStream(file));
        image.Parse(reader);
        // Without this flag the size is worked out from rows of pixels: 64 × 64 × 3 = 12288 bytes.
        // The reader already stands behind the 128-byte header, so ReadData continues from there.
        image.header.flags &= ~DDSImage.DDSD_LINEARSIZE;
        Assert.Equal(file[128..(128 + 64 * 64 * 3)], DDSImage.ReadData(reader, image.header));   // 24 bits a pixel
    }

    [Theory]
    [InlineData(0u, "MGLPT_ARGB_4444")]
    [InlineData(11u, "MGLPT_Y1VY0U")]
    [InlineData(19u, "OGL_RGB_565")]
    [InlineData(28u, "OGL_PVRTCII4")]
    [InlineData(44u, "D3D_AWVU_2101010")]
    [InlineData(55u, "ETC_RGBA_EXPLICIT")]
    [InlineData(67u, "D3D_L8")]
    [InlineData(98u, "DX10_R8G8B8A8_UNORM_SRGB")]
    [InlineData(127u, "DX10_G8R8_G8B8_UNORM")]
    [InlineData(156u, "ePT_VG_BW_1")]
    [InlineData(181u, "ePT_VG_lABGR_8888_PRE")]
    [InlineData(182u, "END_OF_PIXEL_TYPES")]
    public void Pvr_pixel_types_are_named_by_their_number(uint value, string name) =>
        Assert.Equal(name, ((PVRImage.PixelFormat)value).ToString());

    /// <summary>
    /// The numbering has gaps, for instance at 14 and 15 and from 57 to 63. A number missing, added
    /// or named twice makes the ordered lists differ.
    /// </summary>
    [Fact]
    public void Pvr_pixel_types_name_every_number_of_their_ranges_once()
    {
        int[] ranges = [.. Enumerable.Range(0, 14), .. Enumerable.Range(16, 14), .. Enumerable.Range(32, 25), .. Enumerable.Range(64, 7),
            .. Enumerable.Range(80, 58), .. Enumerable.Range(144, 39)];
        var named = Enum.GetValues<PVRImage.PixelFormat>().Where(v => v != PVRImage.PixelFormat.UNKNOWN).Select(v => (int)v).ToArray();
        Assert.Equal(ranges, named.Order());
        // The list above leaves out UNKNOWN, so this count fails if a second name shares its
        // value.
        Assert.Equal(named.Length, Enum.GetNames<PVRImage.PixelFormat>().Length - 1);
    }
}
