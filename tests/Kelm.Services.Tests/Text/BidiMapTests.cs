/*
 * Tests the readers of the two bidi map formats, BidiCharmap and BidiBracketMap, on small files
 * made for each test. ClassFile encodes records into the class format and passes them to Write,
 * which stores bytes in the temporary folder. xUnit creates an instance per test case, so each
 * case gets its own folder and Dispose removes it afterwards.
 */
using System.Buffers.Binary;
using TestKit;

namespace Kelm.Services.Tests.Text;

public sealed class BidiMapTests : IDisposable
{
    readonly TempFolder _folder = new("bidi");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// A record is a four-byte little-endian start code and one class byte; the class holds until
    /// the next record's code. Records are written in the order given, unsorted, so that a test can
    /// build a file the loader must refuse. A second call in one test overwrites sym.bin.
    /// </summary>
    string ClassFile(params (int Code, byte Class)[] records)
    {
        var bytes = new byte[records.Length * 5];
        for (var r = 0; r < records.Length; r++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(r * 5), records[r].Code);
            bytes[r * 5 + 4] = records[r].Class;
        }
        return Write("sym.bin", bytes);
    }

    string Write(string name, byte[] bytes)
    {
        var path = _folder.Sub(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Theory]
    [InlineData(0x10, BidiCharmap.L)] // below the first record
    [InlineData(0x30, BidiCharmap.EN)]
    [InlineData(0x39, BidiCharmap.EN)]
    [InlineData(0x40, BidiCharmap.ON)]
    [InlineData(0x5CF, BidiCharmap.ON)]
    [InlineData(0x5D0, BidiCharmap.R)]
    [InlineData(0x10FFFF, BidiCharmap.R)] // the last range runs to the end
    public void GetMappedChar_GivesTheClassOfTheRangeHoldingTheCode(int code, byte expected)
    {
        var map = new BidiCharmap(ClassFile((0x30, BidiCharmap.EN), (0x40, BidiCharmap.ON), (0x5D0, BidiCharmap.R)));
        Assert.Equal(expected, map.getMappedChar(code));
    }

    [Fact]
    public void GetCodes_SurrogatePair_BothUnitsTakeTheCodePointsClass()
    {
        var map = new BidiCharmap(ClassFile((0x5D0, BidiCharmap.R), (0x600, BidiCharmap.L), (0x1E900, BidiCharmap.R), (0x1E960, BidiCharmap.L)));
        var text = "a\U0001E900\uD800b".ToCharArray(); // a, an Adlam letter, a lone surrogate, b
        // The pair is looked up as 0x1E900, which is R, for both of its chars. The lone surrogate
        // is looked up as 0xD800 and falls into the L range starting at 0x600.
        Assert.Equal([BidiCharmap.L, BidiCharmap.R, BidiCharmap.R, BidiCharmap.L, BidiCharmap.L], map.getCodes(text));
        Assert.Equal([BidiCharmap.R], map.getCodes(text, 2, 1)); // the pair's low half alone still belongs to the pair
        var into = new byte[4];
        // Two chars from index 0 go to index 2 of the target, whose first two bytes stay as they
        // were.
        map.convert(text, 0, into, 2, 2);
        Assert.Equal([0, 0, BidiCharmap.L, BidiCharmap.R], into);
        // The text has five chars, so two from index 4 would run past its end.
        Assert.Throws<ArgumentOutOfRangeException>(() => map.convert(text, 4, into, 0, 2));
    }

    /// <summary>
    /// Seven bytes are one record and two bytes over; four lack the class byte.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(4)]
    public void Charmap_FileNotWholeRecords_FailsToLoad(int length) =>
        Assert.Throws<InvalidDataException>(() => new BidiCharmap(Write("short.bin", new byte[length])));

    /// <summary>
    /// A range ends where the next record starts, so the codes must ascend.
    /// </summary>
    [Fact]
    public void Charmap_RecordsOutOfOrder_FailToLoad() =>
        Assert.Throws<InvalidDataException>(() => new BidiCharmap(ClassFile((0x40, BidiCharmap.R), (0x30, BidiCharmap.L))));

    [Fact]
    public void Maps_MissingFile_ThrowTheFileError()
    {
        Assert.Throws<FileNotFoundException>(() => new BidiCharmap(_folder.Sub("none.bin")));
        Assert.Throws<FileNotFoundException>(() => new BidiBracketMap(_folder.Sub("none.bin")));
    }

    [Fact]
    public void Dumps_WriteTheirFormats()
    {
        var path = ClassFile((0, BidiCharmap.L));
        var map = new BidiCharmap(path);
        var writer = new StringWriter { NewLine = "\n" };
        // Printable ASCII is written as it is, except the three characters that get a name; the
        // rest becomes unpadded hex, so a line feed gives 0xA.
        foreach (var code in new[] { ' ', '-', ',', 'A', '~', '!', '\u007F', '\u05D0', '\n' }) BidiCharmap.dumpChar(code, writer);
        writer.Write('|');
        map.dumpInfo(writer);
        map.dumpCodes(writer, [BidiCharmap.L, BidiCharmap.AL, BidiCharmap.PDI]);
        Assert.Equal($"[space][hyphen][comma]A~!0x7F0x5D00xA|{path}\n\n[0 L, 4 AL, 22 PDI]\n", writer.ToString());
    }

    [Fact]
    public void BracketMap_ReadsRecords_LaterRecordWins()
    {
        // Thirteen bytes: four records and a lone '>' that fills no record and does not stop the
        // load. The fourth record gives '<' the partner ']' in place of '>'.
        var map = new BidiBracketMap(Write("bra.bin", "()\u0001)(\u0002<>\u0001<]\u0001>".Select(c => (byte)c).ToArray()));
        Assert.Equal(1, map.getBracketType('('));
        Assert.Equal(2, map.getBracketType(')'));
        Assert.Equal(']', map.getPairedBracket('<'));
        Assert.Equal(0, map.getBracketType('x'));
        Assert.Equal('x', map.getPairedBracket('x'));
        Assert.Equal([1, 0, 2, 1], map.getBracketTypes("(x)<"));
        // Both brackets of a pair yield the opening one, so they can be matched by equality; a
        // character without a record yields itself.
        Assert.Equal(['(', 'x', '(', '<'], map.getBracketValues("(x)<"));
    }
}
