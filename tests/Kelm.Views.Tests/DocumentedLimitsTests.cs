/*
 * Sets each size or time cap of the view classes against a number written out by hand, one theory
 * row per cap. Every row goes to LimitsTable.Check together with the code location and the wording
 * it belongs to, so a constant changed alone no longer agrees with its row.
 */
using Kelm.Interface;
using TestKit;

namespace Kelm.Interface.Tests;

/// <summary>Each cap of the views on outside bytes is the number docs/limits.md states for it, written here.</summary>
public sealed class DocumentedLimitsTests
{
    /// <summary>
    /// The third column must stay a literal: replaced by the constant, a row would compare the
    /// constant with itself.
    /// </summary>
    public static TheoryData<string, string, long, long> Caps => new()
    {
        { "SearchIndex.cs:AddPhrase", "1,024 UTF-16 units a phrase", 1024, SearchIndex.MaxPhraseLength },
        { "SearchIndex.cs:AddPhrase", "256 a query", 256, SearchIndex.MaxQueryLength },
        { "SearchResultsTab.cs:TakeExternal", "10,000 kept", 10_000, SearchResultsTab.MaxKeptExternalResults },
        { "FAQProvider.cs:ReadQuestions", "100 entries", 100, FAQProvider.MaxEntries },
        { "FAQProvider.cs:ReadQuestions", "512 UTF-16 units a question", 512, FAQProvider.MaxQuestionLength },
        { "FAQProvider.cs:ReadQuestions", "4,096 an answer", 4096, FAQProvider.MaxAnswerLength },
        { "AdsPanel.cs:UpdateRemoteConfigParameters", "3,600 s", 3600, AdsPanel.MaxShowTimeSeconds },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public void EachCap_IsTheNumberItsRowInTheLimitsTableStates(string where, string stated, long documented, long actual) =>
        LimitsTable.Check(where, stated, documented, actual);
}
