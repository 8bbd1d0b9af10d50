/*
 * Holds the two bidi data files in StreamingAssets to the character database. The first test
 * rebuilds each file in memory with BidiAssetGenerator and compares it byte for byte, writing it
 * to the assets folder beforehand when that was requested. The other two read the files on disk,
 * one through BidiCharmap and one as raw bytes, and compare them with values written out by hand,
 * so they do not depend on the generator being right.
 */
namespace Kelm.Services.Tests.Text;

public sealed class BidiAssetTests
{
    [Theory]
    [InlineData(BidiConvert.ClassFileName)]
    [InlineData(BidiConvert.BracketFileName)]
    public void ShippedFile_EqualsRegeneratedFromCharacterDatabase(string fileName)
    {
        var generated = fileName == BidiConvert.ClassFileName ? BidiAssetGenerator.ClassFile() : BidiAssetGenerator.BracketFile();
        var path = Path.Combine(BidiAssetGenerator.StreamingAssets, fileName);
        // Written before the checks below, so a requested run creates an absent file and then
        // compares it with itself.
        if (BidiAssetGenerator.WriteRequested) File.WriteAllBytes(path, generated);
        Assert.True(File.Exists(path), $"{path} is missing; run the tests with MARBLOOM_WRITE_BIDI_ASSETS=1");
        Assert.Equal(generated, File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData(0x0000, BidiCharmap.BN)]
    [InlineData(0x0028, BidiCharmap.ON)]
    [InlineData(0x0031, BidiCharmap.EN)]
    [InlineData(0x05D0, BidiCharmap.R)]
    [InlineData(0x05FF, BidiCharmap.R)] // unassigned, in the Hebrew block
    [InlineData(0x0627, BidiCharmap.AL)]
    [InlineData(0x0661, BidiCharmap.AN)]
    [InlineData(0x064B, BidiCharmap.NSM)]
    [InlineData(0x20CF, BidiCharmap.ET)] // unassigned, in the currency block
    [InlineData(0xD800, BidiCharmap.L)]
    [InlineData(0xFDD0, BidiCharmap.BN)] // noncharacter
    [InlineData(0xFEFB, BidiCharmap.AL)]
    [InlineData(0x2067, BidiCharmap.RLI)]
    [InlineData(0x1E900, BidiCharmap.R)]
    public void ShippedClassFile_GivesTheCharacterDatabaseClass(int code, byte expected)
    {
        var charmap = new BidiCharmap(Path.Combine(BidiAssetGenerator.StreamingAssets, BidiConvert.ClassFileName));
        Assert.Equal(1199, charmap.newind.Length);
        Assert.Equal(expected, charmap.getMappedChar(code));
    }

    [Fact]
    public void ShippedBracketFile_HoldsTheAsciiPairs()
    {
        var brackets = File.ReadAllBytes(Path.Combine(BidiAssetGenerator.StreamingAssets, BidiConvert.BracketFileName));
        // Each record is three bytes: a bracket, its partner and a type, 1 for opening and 2 for
        // closing. Six records make eighteen bytes, compared as chars so that a failure prints
        // legibly.
        Assert.Equal("()\u0001)(\u0002[]\u0001][\u0002{}\u0001}{\u0002", new string(brackets.Select(b => (char)b).ToArray()));
    }
}
