using System.Buffers.Binary;
using Platform.Engine;
using TestKit.Unicode;

namespace Kelm.Services.Tests.Text;

/// <summary>
/// Writes the two right-to-left data files from the character database shipped with TestKit (Unicode 15.0):
/// the class file from DerivedBidiClass.txt (defaults for unassigned code points included), one record per
/// range of equal class over all planes; the bracket file from BidiBrackets.txt, one-byte brackets only.
/// Run the tests with MARBLOOM_WRITE_BIDI_ASSETS=1 to write them into assets/StreamingAssets.
/// </summary>
static class BidiAssetGenerator
{
    public static byte[] ClassFile()
    {
        var classes = UcdFiles.BidiClasses();
        using var stream = new MemoryStream();
        Span<byte> record = stackalloc byte[5];
        for (var code = 0; code < classes.Length; code++)
        {
            if (code > 0 && classes[code] == classes[code - 1]) continue;
            BinaryPrimitives.WriteInt32LittleEndian(record, code);
            record[4] = classes[code];
            stream.Write(record);
        }
        return stream.ToArray();
    }

    public static byte[] BracketFile()
    {
        var bytes = new List<byte>();
        foreach (var (code, pair, type) in UcdFiles.Brackets())
        {
            if (code >= 0x80 || pair >= 0x80) continue;
            bytes.AddRange([(byte)code, (byte)pair, type]);
        }
        return bytes.ToArray();
    }

    public static string StreamingAssets =>
        Path.Combine(AppFolders.FindUp(AppContext.BaseDirectory, "assets") ?? throw new DirectoryNotFoundException("assets"), "StreamingAssets");

    public static bool WriteRequested => Environment.GetEnvironmentVariable("MARBLOOM_WRITE_BIDI_ASSETS") == "1";
}
