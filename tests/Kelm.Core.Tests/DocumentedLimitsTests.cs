using Kelm;
using TestKit;

namespace Kelm.Core.Tests;

/// <summary>Each cap of the core on outside bytes is the number docs/limits.md states for it, written here.</summary>
public sealed class DocumentedLimitsTests
{
    public static TheoryData<string, string, long, long> Caps => new()
    {
        { "Utils.Streaming.cs:LoadTextFromStreamingAssets", "16 MiB unless the caller passes less", 16L << 20, Utils.MaxStreamingAssetBytes },
        { "OpenURLManager.cs:OnOpenedByURL", "64 not yet offered and 64 nobody took", 64, OpenURLManager.MaxWaitingLinks },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public void EachCap_IsTheNumberItsRowInTheLimitsTableStates(string where, string stated, long documented, long actual) =>
        LimitsTable.Check(where, stated, documented, actual);
}
