/*
 * Checks that TheoryRows.Large, given a method found by reflection, names the data rows over the
 * size limit and leaves the small one out.
 */
using System.Reflection;

namespace TestKit.Tests;

public sealed class TheoryRowsCheckTests
{
    public static TheoryData<string, byte[]> Rows => new()
    {
        { "small", new byte[16] },
        { "archive", new byte[TheoryRows.MaxRowBytes + 1] },
    };

    public static IEnumerable<object[]> Nested => [["texts", new[] { new string('x', 20_000), new string('y', 20_000) }]];

    // Not a theory, so discovery leaves it be: the check reads its rows as it reads a theory's.
#pragma warning disable xUnit1008
    [MemberData(nameof(Rows))]
    [MemberData(nameof(Nested))]
    static void Fixture(string name, object data) => _ = (name, data);
#pragma warning restore xUnit1008

    [Fact]
    public void RowsOverTheLimit_AreNamedWithTheirSize()
    {
        var method = typeof(TheoryRowsCheckTests).GetMethod(nameof(Fixture), BindingFlags.NonPublic | BindingFlags.Static)!;
        var large = TheoryRows.Large(method);
        Assert.True(large.Count == 2, string.Join("\n", large));
        // A row's size sums its arguments, with two bytes for each character: 65,537 + 7 × 2 for
        // "archive" is 65,551, and 2 × 20,000 × 2 + 5 × 2 for "texts" is 80,010. Row numbers start
        // at 0 in each source.
        Assert.Contains(large, l => l.Contains("row 1 (\"archive\", Byte[65,537]): 65,551 bytes", StringComparison.Ordinal));
        Assert.Contains(large, l => l.Contains("row 0 (\"texts\", String[2]): 80,010 bytes", StringComparison.Ordinal));
    }
}
