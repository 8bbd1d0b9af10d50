/*
 * Compares each cap constant with a number written out here and with its row in the limits table
 * through LimitsTable.Check, so a cap can't change without its documentation and this test.
 */
using Kelm.Service.Core.GraphQL;
using Kelm.Service.Gallery;
using TestKit;

namespace Kelm.Content.Tests;

/// <summary>Each cap of the content services is the number docs/limits.md states for it, written here.</summary>
public sealed class DocumentedLimitsTests
{
    /// <summary>
    /// Columns are the table's location text, the stated wording, the expected number and the live
    /// constant; 16L &lt;&lt; 20 is 16,777,216.
    /// </summary>
    public static TheoryData<string, string, long, long> Caps => new()
    {
        { "QueryCache.cs:SaveResponse", "`MaxAnswers` 64", 64, QueryCache.MaxAnswers },
        { "GalleryProvider.cs:Keep", "256 documents", 256, GalleryProvider.max_documents_kept },
        { "GalleryProvider.cs:Keep", "16 Mi UTF-16 units", 16L << 20, GalleryProvider.max_document_chars_kept },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public void EachCap_IsTheNumberItsRowInTheLimitsTableStates(string where, string stated, long documented, long actual) =>
        LimitsTable.Check(where, stated, documented, actual);
}
