/*
 * Compares limits on sizes, counts and nesting depth with figures typed out by hand, one row of
 * data to a limit. Two helpers fetch the values that need more than a plain member access: one
 * reads private constants by reflection, the other asks the decode budget for its limit per file.
 * The single test hands each row to LimitsTable.Check. To change a limit, change the constant, the
 * row in the document and the figures here together.
 */
using System.Reflection;
using Platform.Engine.ResourceFormats;
using TestKit;

namespace Platform.Engine.Tests;

/// <summary>
/// Each cap of the engine on outside bytes is the number docs/limits.md states for it, written here: a cap changed
/// without its row (multiplied by four, say) fails, though the tests that build their input from the cap still pass.
/// </summary>
public sealed class DocumentedLimitsTests
{
    /// <summary>
    /// Finds a non-public static field by name and reads the value compiled into it, so the field
    /// must be a const. Renaming it or making it public ends in MissingFieldException, thrown while
    /// the table of rows is being built, so it spoils the whole table and not just its own row. The
    /// conversion to long lets constants of different integer types share one column.
    /// </summary>
    static long Private(Type type, string name) =>
        Convert.ToInt64((type.GetField(name, BindingFlags.NonPublic | BindingFlags.Static) ?? throw new MissingFieldException(type.Name, name)).GetRawConstantValue());

    /// <summary>
    /// Shortens the rows for limits that hold for one file; the limit for a whole bundle is asked
    /// for separately.
    /// </summary>
    static long File(Budgeted kind) => DecodeBudget.FileLimit(kind);

    // The row (a part of its first cell), the number as the row states it, the number, and the cap itself.
    public static TheoryData<string, string, long, long> Caps => new()
    {
        { "Json.cs:Read (", "262,144 values", 262_144, Json.MaxValues },
        { "Json.cs:ReadOptions", "256 deep", 256, Json.ReadOptions.MaxDepth },
        { "DecodeBudget.cs", "16,384 meshes", 16_384, File(Budgeted.Meshes) },
        { "DecodeBudget.cs", "2 Mi vertices", 2L << 20, File(Budgeted.Vertices) },
        { "DecodeBudget.cs", "4 Mi indices", 4L << 20, File(Budgeted.Indices) },
        { "DecodeBudget.cs", "16,384 objects", 16_384, File(Budgeted.SceneObjects) },
        { "DecodeBudget.cs", "32,768 components", 32_768, File(Budgeted.Components) },
        { "DecodeBudget.cs", "131,072 values", 131_072, File(Budgeted.Values) },
        { "DecodeBudget.cs", "4096² pixels", 4096 * 4096, File(Budgeted.Pixels) },
        { "DecodeBudget.cs", "a bundle's files together twice that", 2 * 16_384, DecodeBudget.BundleLimit(Budgeted.Meshes) },
        { "MaterialFormat.cs:Header.Read", "1 Mi tokens", 1 << 20, DecodeBudget.MaxJsonTokens },
        { "TemplateFormat.cs:ReadObject", "64 deep", 64, TemplateFormat.MaxNesting },
        { "AssetBundle.cs:Decode", "16 entries decoded inside one another", 16, AssetBundle.MaxNestedLoads },
        { "AssetBundleLoading.cs:OpenFromUrl", "`MaxDownloadBytes` 16 MiB", 16L << 20, AssetBundle.MaxDownloadBytes },
        { "AssetBundleLoading.cs:OpenFile", "`MaxDownloadBytes` 16 MiB", 16L << 20, AssetBundle.MaxDownloadBytes },
        { "AssetBundle.cs:OpenArchive", "64 MiB an entry", 64L << 20, AssetBundle.MaxEntryBytes },
        { "AssetBundle.cs:OpenArchive", "1024 entries", 1024, AssetBundle.MaxEntries },
        { "AssetBundle.cs:OpenArchive", "min(256 MiB", 256L << 20, AssetBundle.MaxTotalBytes },
        { "AssetBundle.cs:OpenArchive", "max(4 MiB", 4L << 20, AssetBundle.MinTotalBudget },
        { "AssetBundle.cs:OpenArchive", "100 × the archive", 100, AssetBundle.MaxInflationRatio },
        { "MoviePlayer.cs:History", "`MoviePlayer.MaxPlayed` (32)", 32, MoviePlayer.MaxPlayed },
        { "AssetBundle.cs:CheckDirectory", "1024 entries, 2 MiB", 2L << 20, AssetBundle.MaxDirectoryBytes },
        { "AssetBundleManager.cs:ReadPlainFolder", "4 MiB, before reading", 4L << 20, AssetBundleManager.MaxManifestBytes },
        { "PngCodec.cs:TryDecode", "(1032 times it)", 1032, Private(typeof(PngCodec), "MaxInflation") },
        { "PngCodec.cs:TryDecode", "its pixels within 64 MiB", 64L << 20, PngCodec.MaxDecodedBytes },
        { "VideoPlayer.cs:ReadUrl", "`VideoClip.MaxFileBytes` 262 MiB", 262L << 20, Private(typeof(VideoClip), "DefaultMaxFileBytes") },
        { "VideoClip.cs:Read", "within 256 MiB", 256L << 20, VideoClip.MaxDecodedBytes },
        { "CappedRead.cs:ToMemory", "up to 4 MiB (`MaxPresize`)", 4L << 20, CappedRead.MaxPresize },
        { "Resources.cs:LoadWith", "64 MiB, before reading", 64L << 20, Resources.MaxFileBytes },
        { "Engine/Storage/Preferences.cs:Load", "16 MiB, before reading", 16L << 20, Preferences.MaxFileBytes },
    };

    /// <summary>
    /// The third argument must stay a literal: taken from the engine's constant, it would compare
    /// the limit with itself. Mi and MiB are binary here, so 2 Mi vertices is 2 &lt;&lt; 20 =
    /// 2,097,152, and 4096² pixels is 16,777,216. A bundle's meshes are twice a file's, 2 * 16,384
    /// = 32,768.
    /// </summary>
    [Theory]
    [MemberData(nameof(Caps))]
    public void EachCap_IsTheNumberItsRowInTheLimitsTableStates(string where, string stated, long documented, long actual) =>
        LimitsTable.Check(where, stated, documented, actual);
}
