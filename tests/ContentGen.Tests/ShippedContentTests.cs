using ContentGen.Validation;

namespace ContentGen.Tests;

/// <summary>The content under assets/Resources obeys the rules the carving algorithms rely on.</summary>
public class ShippedContentTests
{
    [Fact]
    public void ShippedBlocksStatuesAndCatalogAreValidAtLod500()
    {
        var report = ShippedContent.ValidateAll(Repo.Resources, allLods: false);
        Assert.True(report.Ok, string.Join("\n", report.Errors.Take(30)));
        // Two designs at lod 500, each against every catalog statue.
        Assert.Equal(2 * 8, report.Lines.Count(l => l.Contains(" + ") && l.Contains("unsupported 0")));
        Assert.Contains(report.Lines, l => l.StartsWith("materials: 73 of 73", StringComparison.Ordinal));
    }
}
