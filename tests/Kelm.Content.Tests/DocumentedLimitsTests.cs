using Kelm.Service.Core.GraphQL;
using TestKit;

namespace Kelm.Content.Tests;

/// <summary>Each cap of the content services is the number docs/limits.md states for it, written here.</summary>
public sealed class DocumentedLimitsTests
{
    public static TheoryData<string, string, long, long> Caps => new()
    {
        { "QueryCache.cs:SaveResponse", "`MaxAnswers` 64", 64, QueryCache.MaxAnswers },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public void EachCap_IsTheNumberItsRowInTheLimitsTableStates(string where, string stated, long documented, long actual) =>
        LimitsTable.Check(where, stated, documented, actual);
}
