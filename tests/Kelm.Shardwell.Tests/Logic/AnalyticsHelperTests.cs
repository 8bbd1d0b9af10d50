/*
 * Checks the events that AnalyticsHelper logs, the session counter it stores and the buckets it
 * rounds values into. The event tests build the helper through CreateSut, drive it, and compare
 * the recorder's whole event list as text, so an extra, missing or misplaced event fails them. The
 * restartable host keeps stored preferences across simulated launches and supplies the frame clock
 * that play time is measured with.
 */
using Kelm.Metrics;
using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Kelm.Shardwell.Tests.Screens;
using Platform.Engine;
using TestKit;

namespace Kelm.Shardwell.Tests.Logic;

public sealed class AnalyticsHelperTests : IDisposable
{
    readonly RestartableHost _run = new("analytics");
    RecordingAnalytics _analytics = null!;

    public void Dispose() => _run.Dispose();

    static WorkItem Work(string id, float progress) =>
        new(new CatalogItem(id), "Granite_1_0", "Cube4", "1000") { Progress = progress };

    AnalyticsHelper CreateSut(params WorkItem[] items)
    {
        // The recorder has to be attached before the helper is built, because building it already
        // logs StartSession. Each call replaces the recorder, so after a restart the list holds
        // that launch's events only.
        _analytics = RecordingAnalytics.Attach();
        return new AnalyticsHelper(new FixedCatalog(items));
    }

    /// <summary>
    /// Finds the preferences file by its content, so it works only once the counter is stored;
    /// Single throws when no file or more than one holds the key.
    /// </summary>
    string PrefsFile => Directory.EnumerateFiles(AppFolders.PersistentData, "*", SearchOption.AllDirectories)
        .Single(f => File.ReadAllText(f).Contains(AnalyticsHelper.SessionCountKey));

    [Fact]
    public void ThirdStart_CountsUnfinishedWork_AndStoresTheCounterAtTheFirstEventOnly()
    {
        for (int run = 1; run <= 3; run++)
        {
            if (run > 1) _run.Restart();
            // Two of the three items count as unfinished: owl at 0.4 and dog at 0 are below 1,
            // while cat at 1 is done.
            var helper = CreateSut(Work("owl", 0.4f), Work("cat", 1f), Work("dog", 0f));
            Assert.Equal(run, helper.SessionCount);
            Assert.Equal(new[] { "StartSession{Count=2}" }, _analytics.Events);
        }
        Assert.Equal(3, PlayerPrefsEx.GetInt(AnalyticsHelper.SessionCountKey));

        // Later events leave the stored file alone unless the counter changed.
        var file = PrefsFile;
        // With the file gone, any write during the next event would create it again and show up in
        // the check.
        File.Delete(file);
        Analytics.LogEvent("Other", new Dictionary<string, string>());
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void Resume_LogsANewSession_WithoutCounting()
    {
        var helper = CreateSut(Work("owl", 0.2f));
        // Pausing logs nothing; the second StartSession comes from the return to the foreground,
        // and the counter stays at 1.
        helper.OnPauseChanged(true);
        helper.OnPauseChanged(false);
        Assert.Equal(new[] { "StartSession{Count=1}", "StartSession{Count=1}" }, _analytics.Events);
        Assert.Equal(1, helper.SessionCount);
        Assert.Equal(1, PlayerPrefsEx.GetInt(AnalyticsHelper.SessionCountKey));
    }

    /// <summary>
    /// Rounds down to tens of a percent, so 0.95 gives 90 and 0.999 still gives 90; 100 is kept for
    /// finished work.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(0.05f, "0")]
    [InlineData(0.1f, "10")]
    [InlineData(0.5f, "50")]
    [InlineData(0.95f, "90")]
    [InlineData(0.999f, "90")]
    [InlineData(1f, "100")]
    public void ProgressBucket_IsTheLowerTen(float progress, string bucket) => Assert.Equal(bucket, AnalyticsHelper.ProgressBucket(progress));

    /// <summary>
    /// Rounds up to a multiple of 20 seconds: exactly 20 stays 20, 20.5 becomes 40, and 0 stays 0.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(0.2, "20")]
    [InlineData(20, "20")]
    [InlineData(20.5, "40")]
    [InlineData(75, "80")]
    [InlineData(185, "200")]
    public void DurationBucket_IsTheUpperTwenty(double seconds, string bucket) => Assert.Equal(bucket, AnalyticsHelper.DurationBucket(seconds));

    /// <summary>
    /// Frames last one second here. 75 played seconds are split into 37 before the pause and 38
    /// after it, giving 80; counting the 30 paused seconds as well would make 105 and give 120.
    /// </summary>
    [Theory]
    [InlineData(75, 30, "80")]
    [InlineData(185, 0, "200")]
    [InlineData(10, 600, "20")]
    public void PlayTime_CountsOnlyTheForegroundBetweenStartAndStop(int playedSeconds, int pausedSeconds, string duration)
    {
        _run.Host.FrameSeconds = 1f;
        var item = Work("owl", 0.95f);
        var helper = CreateSut(item);
        _run.Host.RunFrames(5);
        helper.StartGame(item);
        _run.Host.RunFrames(playedSeconds / 2);
        helper.OnPauseChanged(true);
        _run.Host.RunFrames(pausedSeconds);
        helper.OnPauseChanged(false);
        _run.Host.RunFrames(playedSeconds - playedSeconds / 2);
        helper.StopGame(item);
        _run.Host.RunFrames(30);
        // The game is already stopped, so this second stop must add no event.
        helper.StopGame(item);

        const string game = "Identifier=owl,Lod=1000,Container=Cube4,Material=Granite_1_0,Progress=90";
        Assert.Equal(new[]
        {
            "StartSession{Count=1}", "StartGame{" + game + "}", "StartSession{Count=1}", "StopGame{" + game + ",Duration=" + duration + "}",
        }, _analytics.Events);
    }

    [Fact]
    public void OtherMoments_LogTheirParametersInOrder()
    {
        var item = Work("owl", 1f);
        // The catalog is empty, hence Count=0; Share reads its values from the item passed in.
        var helper = CreateSut();
        helper.Share(item);
        helper.DownloadModel(new CatalogItem("owl"), true);
        helper.DownloadModel(new CatalogItem("cat"), false);
        helper.OpenCategory(new CategoryItem("Birds", [new CatalogItem("owl")]));
        helper.BannerClick("quillpond");
        helper.Rate(true);
        helper.Rate(false);
        Assert.Equal(new[]
        {
            "StartSession{Count=0}",
            "Share{Identifier=owl,Lod=1000,Container=Cube4,Material=Granite_1_0,Progress=100}",
            "DownloadModel{Identifier=owl,Success=True}", "DownloadModel{Identifier=cat,Success=False}",
            "OpenCategory{Identifier=Birds}", "Banner{AppName=quillpond}", "Rate{Success=True}", "Rate{Success=False}",
        }, _analytics.Events);
    }
}
