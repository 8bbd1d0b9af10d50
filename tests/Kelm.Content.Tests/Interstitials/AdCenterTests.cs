using Kelm.Content.Tests.Fixtures;
using Kelm.Service;
using Platform.Engine;

namespace Kelm.Content.Tests.Interstitials;

public sealed class AdCenterTests
{
    static string Rule(string id, string members = "") =>
        "{\"adID\": \"" + id + "\", \"adUnits\": []" + (members.Length == 0 ? "" : ", " + members) + "}";

    static int Skips(AdCenter center, string id, int tries)
    {
        int skips = 0;
        for (int i = 0; i < tries; i++) if (center.ShouldIgnoreAd(id)) skips++;
        return skips;
    }

    [Theory]
    [InlineData(0.7, 1.0, 3)]
    [InlineData(0.0, 1.0, 10)]
    [InlineData(1.0, 1.0, 0)]
    [InlineData(0.45, 0.5, 6)]
    [InlineData(0.25, 3.0, 8)]
    public void ShouldIgnoreAd_Paced_SkipsTheTargetOfEveryWindowOfTen(double probability, double coef, int perWindow)
    {
        using var run = new AdsRun("[" + Rule("p", FormattableString.Invariant($"\"adProbability\": {probability}, \"coef\": {coef}")) + "]");
        var center = new AdCenter(60);

        var windows = Enumerable.Range(0, 5).Select(_ => Skips(center, "p", 10));

        Assert.All(windows, skips => Assert.Equal(perWindow, skips));
    }

    [Theory]
    [InlineData("\"adProbability\": 1.5", 0, 0)]
    [InlineData("\"adProbability\": 0", 2000, 2000)]
    [InlineData("\"adProbability\": -3", 2000, 2000)]
    [InlineData("\"adProbability\": 0.25", 1400, 1600)]
    [InlineData("", 0, 0)]
    public void ShouldIgnoreAd_WithoutCoef_SkipsByPlainChance(string members, int min, int max)
    {
        using var run = new AdsRun("[" + Rule("s", members) + "]");
        var center = new AdCenter(60);

        int skips = Skips(center, "s", 2000);

        Assert.InRange(skips, min, max);
        Assert.Equal((0, 0), (center.ads["s"].tries, center.ads["s"].blocks));
    }

    [Theory]
    [InlineData("\"adDelayInSeconds\": 60", 59, true)]
    [InlineData("\"adDelayInSeconds\": 60", 61, false)]
    [InlineData("\"adDelayInPercents\": 0.5", 29, true)]
    [InlineData("\"adDelayInPercents\": 0.5", 31, false)]
    [InlineData("\"adDelayInSeconds\": -1, \"adDelayInPercents\": -1", 0, false)]
    [InlineData("\"adDelayInSeconds\": -30", 1, false)]
    [InlineData("\"adDelayInSeconds\": 1e30", 100, true)]
    public void ShouldDelayAd_HoldsShowsForTheDelayAfterStart(string members, int seconds, bool delayed)
    {
        using var run = new AdsRun("[" + Rule("d", members) + "]", frameSeconds: 1f);
        var center = new AdCenter(60);
        run.RunSeconds(seconds);

        Assert.Equal(delayed, center.ShouldDelayAd("d"));
    }

    [Fact]
    public void UnknownAdId_IsNeitherDelayedNorIgnored()
    {
        using var run = new AdsRun("[" + Rule("d", "\"adDelayInSeconds\": 60, \"adProbability\": 0") + "]");
        var center = new AdCenter(60);

        Assert.Equal((true, true), (center.ShouldDelayAd("d"), center.ShouldIgnoreAd("d")));
        Assert.Equal((false, false), (center.ShouldDelayAd("elsewhere"), center.ShouldIgnoreAd("elsewhere")));
    }

    [Fact]
    public void LoadRules_MalformedRules_AreReportedAndLeftOut_AndTheRulesAfterThemLoad()
    {
        using var run = new AdsRun("[" + string.Join(",",
            Rule("a", "\"adProbability\": 0.5"),
            "{\"adUnits\": []}",
            Rule("b", "\"adProbability\": \"lots\""),
            Rule("a", "\"coef\": 2"),
            Rule("c", "\"adDelayInSeconds\": 1e300"),
            "{\"adID\": 7}",
            Rule("d", "\"coef\": \"2.5\"")) + "]");

        var center = new AdCenter(60);

        Assert.Equal(["a", "d"], center.ads.Keys);
        Assert.Equal((0.5f, true), (center.ads["a"].adProbability, center.ads["a"].simpleIgnore));
        Assert.Equal((2.5f, false), (center.ads["d"].coef, center.ads["d"].simpleIgnore));
        Assert.Equal(5, run.Log.Lines(LogLevel.Error).Count(l => l.StartsWith("AdCenter.LoadAds: ", StringComparison.Ordinal)));
        Assert.True(run.Log.Contains("AdCenter: Rules loaded. 2 adBlocks found."));
    }

    [Theory]
    [InlineData("[{\"adID\": \"b\", \"adUnits\": []}]", true)]
    [InlineData("", false)]
    [InlineData("[{\"adID\": \"b\"}, 3]", false)]
    public void Fetch_ReplacesTheBlocks_AndRulesThatAreMissingOrNotObjectsKeepThem(string served, bool replaced)
    {
        using var run = new AdsRun("[" + Rule("a", "\"coef\": 1, \"adProbability\": 0.5") + "]") { ServedRules = served };
        var center = new AdCenter(60);
        var seenAtUpdate = new List<string>();
        center.OnRulesUpdated += () => seenAtUpdate.Add(string.Join(",", center.ads.Keys));
        Skips(center, "a", 3);

        run.SettleFetch();

        Assert.Equal(2, run.Log.Count("Getting rules"));
        Assert.Equal(replaced ? ["b"] : ["a"], center.ads.Keys);
        // The event comes before the new blocks are parsed.
        Assert.Equal(replaced ? ["a"] : [], seenAtUpdate);
        Assert.Equal(replaced, center.Rules is not null);
        if (!replaced) Assert.Equal(3, center.ads["a"].tries);
    }

    [Fact]
    public void Destroy_EndsTheFollowingOfFetches()
    {
        using var run = new AdsRun("[" + Rule("a") + "]") { ServedRules = "[" + Rule("b") + "]" };
        var center = new AdCenter(60);

        center.Destroy();
        run.SettleFetch();

        Assert.Equal(["a"], center.ads.Keys);
        Assert.True(run.Log.Contains("ads : Destroy adcenter"));
    }
}
