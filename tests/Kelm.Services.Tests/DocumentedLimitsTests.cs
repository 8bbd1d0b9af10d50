/*
 * Passes each cap's constant to LimitsTable.Check with the row and wording that document it, so
 * that code and table cannot drift apart unnoticed.
 */
using Kelm;
using TestKit;

namespace Kelm.Services.Tests;

/// <summary>Each cap of the services on outside bytes is the number docs/limits.md states for it, written here.</summary>
public sealed class DocumentedLimitsTests
{
    /// <summary>
    /// The third value is a literal on purpose: taken from the constant, it would only be compared
    /// with itself. A changed cap therefore needs its row here and in the table changed too. 1L
    /// &lt;&lt; 20 is 1,048,576 bytes.
    /// </summary>
    public static TheoryData<string, string, long, long> Caps => new()
    {
        { "NotificationScript.cs:OnRemotePushAccepted", "`MaxPayloadChars` 65,536 characters", 65_536, NotificationScript.MaxPayloadChars },
        { "NotificationScript.cs:Pool", "`MaxPooledPayloads` 64", 64, NotificationScript.MaxPooledPayloads },
        { "RemoteConfig.Links.cs:HandleOpenedByURL", "64, each key and index once", 64, Kelm.Service.RemoteConfig.MaxWaitingLinks },
        { "BidiDataFile.cs:Read", "1 MiB, before reading", 1L << 20, BidiDataFile.MaxFileBytes },
        { "RemoteConfig.cs:PreferenceOf", "64 characters as it is", 64, Kelm.Service.RemoteConfig.MaxVersionChars },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public void EachCap_IsTheNumberItsRowInTheLimitsTableStates(string where, string stated, long documented, long actual) =>
        LimitsTable.Check(where, stated, documented, actual);
}
