using Platform.Device.Package;
using TestKit;

namespace Platform.Device.Tests;

/// <summary>Each cap of the device layer on outside bytes is the number docs/limits.md states for it, written here.</summary>
public sealed class DocumentedLimitsTests
{
    public static TheoryData<string, string, long, long> Caps => new()
    {
        { "UrlReader.cs:Start", "64 MiB unless the caller says less", 64L << 20, UrlReader.MaxBytes },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public void EachCap_IsTheNumberItsRowInTheLimitsTableStates(string where, string stated, long documented, long actual) =>
        LimitsTable.Check(where, stated, documented, actual);
}
