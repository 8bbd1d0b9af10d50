// Compiled into every test project that uses the test kit (see tests/Directory.Build.props), so a theory with large
// rows fails in its own project.
namespace SuiteGuards;

public sealed class TheoryRowsTests
{
    [Fact]
    public void EveryTheoryRowIsSmall()
    {
        var large = TestKit.TheoryRows.Large(typeof(TheoryRowsTests).Assembly);
        Assert.True(large.Count == 0, string.Join("\n", large));
    }
}
