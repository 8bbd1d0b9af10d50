/*
 * Compares limits compiled into the resource loaders with the numbers written here, and passes
 * both, with the row's place and wording, to LimitsTable.Check.
 */
using System.Reflection;
using Kelm;
using TestKit;

namespace Kelm.Resources.Tests;

/// <summary>Each cap of the resource loaders on outside bytes is the number docs/limits.md states for it, written here.</summary>
public sealed class DocumentedLimitsTests
{
    /// <summary>
    /// Reads a private constant by reflection and widens it to long. A renamed field fails with its
    /// name instead of being skipped.
    /// </summary>
    static long Private(Type type, string name) =>
        Convert.ToInt64((type.GetField(name, BindingFlags.NonPublic | BindingFlags.Static) ?? throw new MissingFieldException(type.Name, name)).GetRawConstantValue());

    /// <summary>
    /// The third value is written by hand, for example 16L &lt;&lt; 20 = 16,777,216 bytes; taking
    /// it from the loader would make the comparison prove nothing.
    /// </summary>
    public static TheoryData<string, string, long, long> Caps => new()
    {
        { "Web/TextureLoader.cs:Load", "8192 × 8192", 8192, Private(typeof(TextureLoader), "max_picture_side") },
        { "WebFetch.cs:Start (http, from TextureLoader.Load)", "16 MiB, as it streams", 16L << 20, Private(typeof(TextureLoader), "max_picture_bytes") },
        { "WebRequestQueue.cs:BeginFetch, TakeDecodeBudget", "4 fetches of a queue at once", 4, TextureLoader.MaxFetching },
        { "WebRequestQueue.cs:BeginFetch, TakeDecodeBudget", "4 MiB of bodies read from disk or decoded a frame", 4L << 20, TextureLoader.DecodeBytesPerFrame },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public void EachCap_IsTheNumberItsRowInTheLimitsTableStates(string where, string stated, long documented, long actual) =>
        LimitsTable.Check(where, stated, documented, actual);
}
