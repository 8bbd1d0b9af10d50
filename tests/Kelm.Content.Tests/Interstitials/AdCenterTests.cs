/*
 * Drives an AdCenter through rules written as JSON text and checks which ad placements it holds
 * back or skips. A test serves the rules through an AdsRun, builds the centre over them, moves
 * time or settles a fetch, then reads the answers, the loaded blocks and the error log. The run
 * must exist before the centre, which loads its rules while it is constructed. Rules served for
 * the fetch take effect only once SettleFetch has run.
 */
using Kelm.Content.Tests.Fixtures;
using Kelm.Service;
using Platform.Engine;

namespace Kelm.Content.Tests.Interstitials;

public sealed class AdCenterTests
{
    /// <summary>
    /// The members are pasted in as raw JSON, so they must be valid "name": value pairs; an empty
    /// text drops the comma as well, which would otherwise break the object.
    /// </summary>
    static string Rule(string id, string members = "") =>
        "{\"adID\": \"" + id + "\", \"adUnits\": []" + (members.Length == 0 ? "" : ", " + members) + "}";

    /// <summary>
    /// Each call of ShouldIgnoreAd is itself a try and moves a paced rule's window on, so the
    /// number of tries made here decides where the next call starts.
    /// </summary>
    static int Skips(AdCenter center, string id, int tries)
    {
        int skips = 0;
        for (int i = 0; i < tries; i++) if (center.ShouldIgnoreAd(id)) skips++;
        return skips;
    }

    /// <summary>
    /// The target is ten times the chance of a skip: 0.7 leaves 3 skips in ten, 0.45 leaves 5.5,
    /// counted as 6, and 0.25 leaves 7.5, counted as 8. The coef shifts where in the window the
    /// skips fall, not how many there are.
    /// </summary>
    [Theory]
    [InlineData(0.7, 1.0, 3)]
    [InlineData(0.0, 1.0, 10)]
    [InlineData(1.0, 1.0, 0)]
    [InlineData(0.45, 0.5, 6)]
    [InlineData(0.25, 3.0, 8)]
    public void ShouldIgnoreAd_Paced_SkipsTheTargetOfEveryWindowOfTen(double probability, double coef, int perWindow)
    {
        // Invariant formatting keeps the decimal point; a culture that writes 0,7 would break the
        // JSON.
        using var run = new AdsRun("[" + Rule("p", FormattableString.Invariant($"\"adProbability\": {probability}, \"coef\": {coef}")) + "]");
        var center = new AdCenter(60);

        // The query is lazy, so the fifty tries run when the assertion walks it, window after
        // window without a gap.
        var windows = Enumerable.Range(0, 5).Select(_ => Skips(center, "p", 10));

        Assert.All(windows, skips => Assert.Equal(perWindow, skips));
    }

    /// <summary>
    /// Without a coef each try is drawn on its own. A probability of 0.25 gives about 1500 skips in
    /// 2000 with a deviation near 19, so the bounds of 100 either way leave room for chance. Values
    /// past 0 or 1 act like the nearer end, and a missing probability skips nothing.
    /// </summary>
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
        // Plain chance leaves the window counters untouched; only paced rules count tries and
        // blocks.
        Assert.Equal((0, 0), (center.ads["s"].tries, center.ads["s"].blocks));
    }

    /// <summary>
    /// A delay in percents is a share of the 60 given to the centre: 0.5 means 30 seconds, so 29 is
    /// held and 31 is not. The values -1 and 0 mean no delay, and 86400 seconds and a share of 10
    /// are the largest accepted.
    /// </summary>
    [Theory]
    [InlineData("\"adDelayInSeconds\": 60", 59, true)]
    [InlineData("\"adDelayInSeconds\": 60", 61, false)]
    [InlineData("\"adDelayInPercents\": 0.5", 29, true)]
    [InlineData("\"adDelayInPercents\": 0.5", 31, false)]
    [InlineData("\"adDelayInSeconds\": -1, \"adDelayInPercents\": -1", 0, false)]
    [InlineData("\"adDelayInSeconds\": 0, \"adDelayInPercents\": 0", 0, false)]
    [InlineData("\"adDelayInSeconds\": 86400", 100, true)]
    [InlineData("\"adDelayInPercents\": 10", 100, true)]
    public void ShouldDelayAd_HoldsShowsForTheDelayAfterStart(string members, int seconds, bool delayed)
    {
        using var run = new AdsRun("[" + Rule("d", members) + "]", frameSeconds: 1f);
        var center = new AdCenter(60);
        run.RunSeconds(seconds);

        Assert.Equal(delayed, center.ShouldDelayAd("d"));
        // The values at the edge of the range must pass without a report, or a wrongly rejected
        // one could go unseen in the rows that expect no delay.
        Assert.DoesNotContain(run.Log.Lines(LogLevel.Error), l => l.StartsWith("AdCenter.LoadAds: ", StringComparison.Ordinal));
    }

    // A delay past a day, or past ten mean sessions, would hold the placement for good; a negative one other
    // than -1 means nothing. Such a value is reported and left out: the rule stands without that delay.
    [Theory]
    [InlineData("adDelayInSeconds", "1e30")]
    [InlineData("adDelayInSeconds", "86401")]
    [InlineData("adDelayInSeconds", "-30")]
    [InlineData("adDelayInPercents", "1e6")]
    [InlineData("adDelayInPercents", "-0.5")]
    public void ShouldDelayAd_ADelayOutsideItsRange_IsReportedAndLeftOut(string member, string value)
    {
        using var run = new AdsRun("[" + Rule("d", "\"" + member + "\": " + value + ", \"adProbability\": 0") + "]", frameSeconds: 1f);
        var center = new AdCenter(60);
        run.RunSeconds(100);

        Assert.False(center.ShouldDelayAd("d"));
        // An id without a rule is never ignored, so a true here proves that the rule itself was
        // kept and lost only its delay.
        Assert.True(center.ShouldIgnoreAd("d"));
        Assert.Single(run.Log.Lines(LogLevel.Error), l => l.StartsWith("AdCenter.LoadAds: d: " + member + " ", StringComparison.Ordinal));
    }

    // The pacing factor weighs the chance by coef to the power of the skips still due: with 0.7 and 0.5 the first
    // try of a window is skipped with chance 0.3 × 0.5³, not 0.3 (no factor) nor 0.15 (no power).
    [Fact]
    public void ShouldIgnoreAd_Paced_TheFactorCountsOncePerSkipStillDue()
    {
        using var run = new AdsRun("[" + Rule("p", "\"adProbability\": 0.7, \"coef\": 0.5") + "]");
        var center = new AdCenter(60);
        const int Windows = 4000;

        int firstTrySkips = 0;
        for (int w = 0; w < Windows; w++)
        {
            if (center.ShouldIgnoreAd("p")) firstTrySkips++;
            // Nine more tries finish the window of ten, so the next pass begins with a first try
            // again.
            Skips(center, "p", 9);
        }

        // Three skips are due, so the chance is 0.3 × 0.125 = 0.0375. Over 4000 windows the
        // deviation is about 0.003, which keeps the margin of 0.015 wide for chance yet far from
        // 0.15 and 0.3.
        Assert.InRange(firstTrySkips / (double)Windows, 0.0375 - 0.015, 0.0375 + 0.015);
    }

    [Fact]
    public void UnknownAdId_IsNeitherDelayedNorIgnored()
    {
        using var run = new AdsRun("[" + Rule("d", "\"adDelayInSeconds\": 60, \"adProbability\": 0") + "]");
        var center = new AdCenter(60);

        // The known id answers true to both at the same moment, so the false answers below come
        // from the id alone.
        Assert.Equal((true, true), (center.ShouldDelayAd("d"), center.ShouldIgnoreAd("d")));
        Assert.Equal((false, false), (center.ShouldDelayAd("elsewhere"), center.ShouldIgnoreAd("elsewhere")));
    }

    /// <summary>
    /// Five rules fall out: one without an id, one with a numeric id, one whose probability is no
    /// number, a repeated id and a delay of 1e300. That delay is past the range of a float and
    /// costs the whole rule, while 1e30 costs only the delay.
    /// </summary>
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
        // The first rule for an id wins: had the second "a" been taken, its coef would have made
        // simpleIgnore false.
        Assert.Equal((0.5f, true), (center.ads["a"].adProbability, center.ads["a"].simpleIgnore));
        // A number written as text is accepted.
        Assert.Equal((2.5f, false), (center.ads["d"].coef, center.ads["d"].simpleIgnore));
        Assert.Equal(5, run.Log.Lines(LogLevel.Error).Count(l => l.StartsWith("AdCenter.LoadAds: ", StringComparison.Ordinal)));
        Assert.True(run.Log.Contains("AdCenter: Rules loaded. 2 adBlocks found."));
    }

    /// <summary>
    /// Each row holds the served value, the ids held afterwards, whether a value was read at all
    /// and the one error expected.
    /// </summary>
    public static TheoryData<string, string[], bool, string?> Fetches => new()
    {
        { "[{\"adID\": \"b\", \"adUnits\": []}]", ["b"], true, null },
        // A missing key keeps the blocks of the last load, counters and all.
        { "", ["a"], false, null },
        // Elements are read one by one: one that is not an object is reported and left out.
        { "[{\"adID\": \"b\"}, 5, {\"adID\": \"c\"}]", ["b", "c"], true, "AdCenter.LoadAds: Rule 5 is not an object" },
        { "[[{\"adID\": \"b\"}], {\"adID\": \"c\"}]", ["c"], true, "AdCenter.LoadAds: Rule [{\"adID\":\"b\"}] is not an object" },
        // A value that is no list empties the blocks.
        { "{\"adID\": \"b\"}", [], true, "AdCenter.LoadAds: Can't find AdBlocks" },
        { "5", [], true, "AdCenter.LoadAds: Can't find AdBlocks" },
    };

    [Theory]
    [MemberData(nameof(Fetches))]
    public void Fetch_ReplacesTheBlocks_AndAMissingKeyKeepsThem(string served, string[] blocks, bool rulesRead, string? error)
    {
        // The coef makes "a" a paced rule, so its tries are counted and can show whether the block
        // outlives the fetch.
        using var run = new AdsRun("[" + Rule("a", "\"coef\": 1, \"adProbability\": 0.5") + "]") { ServedRules = served };
        var center = new AdCenter(60);
        var seenAtUpdate = new List<string>();
        center.OnRulesUpdated += () => seenAtUpdate.Add(string.Join(",", center.ads.Keys));
        Skips(center, "a", 3);

        run.SettleFetch();

        // One line comes from the load in the constructor, the other from the load after the
        // fetch.
        Assert.Equal(2, run.Log.Count("Getting rules"));
        Assert.Equal(blocks, center.ads.Keys);
        // The event comes before the new blocks are parsed.
        Assert.Equal(rulesRead ? ["a"] : [], seenAtUpdate);
        // With the key missing, Rules is null although the earlier blocks stay in use.
        Assert.Equal(rulesRead, center.Rules is not null);
        if (!rulesRead) Assert.Equal(3, center.ads["a"].tries);
        var errors = run.Log.Lines(LogLevel.Error).Where(l => l.StartsWith("AdCenter.", StringComparison.Ordinal));
        Assert.Equal(error is null ? [] : [error], errors);
    }

    [Fact]
    public void Destroy_EndsTheFollowingOfFetches()
    {
        using var run = new AdsRun("[" + Rule("a") + "]") { ServedRules = "[" + Rule("b") + "]" };
        var center = new AdCenter(60);

        // The centre is destroyed while the fetch is still open, so the served rule "b" arrives
        // with nobody following it.
        center.Destroy();
        run.SettleFetch();

        Assert.Equal(["a"], center.ads.Keys);
        Assert.True(run.Log.Contains("ads : Destroy adcenter"));
    }

    [Fact]
    public void RulesUpdated_ASubscriberThatThrows_CostsTheOthersNothing()
    {
        using var run = new AdsRun("[" + Rule("p") + "]");
        var center = new AdCenter(60);
        int heard = 0;
        // The thrower subscribes first; an exception let through would keep the second subscriber
        // from being called.
        center.OnRulesUpdated += () => throw new InvalidOperationException("subscriber");
        center.OnRulesUpdated += () => heard++;

        center.LoadRules();

        Assert.Equal(1, heard);
        Assert.True(run.Log.Contains("AdCenter: an OnRulesUpdated subscriber failed: subscriber"));
    }
}
