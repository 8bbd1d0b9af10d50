namespace TestKit.Tests;

public sealed class FreshSeedsTests
{
    /// <summary>The same commit and table draw the same seeds, apart from each other and from the fixed ones below the range.</summary>
    [Fact]
    public void ACommitDrawsTheSameSeedsForATable_AnotherTableOthers()
    {
        var seeds = FreshSeeds.Draw("a table", 6);
        Assert.Equal(seeds, FreshSeeds.Draw("a table", 6));
        if (FreshSeeds.Commit is null) { Assert.Empty(seeds); return; }
        Assert.Equal(6, seeds.Distinct().Count());
        Assert.All(seeds, s => Assert.InRange(s, 10_000, 999_999));
        Assert.NotEqual(seeds, FreshSeeds.Draw("another table", 6));
    }
}
