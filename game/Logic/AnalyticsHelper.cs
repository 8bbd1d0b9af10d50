using System.Globalization;
using Kelm.Metrics;
using Kelm.Shardwell.Data;

namespace Kelm.Shardwell.Logic;

/// <summary>
/// Turns the game's moments into analytics events with their parameters in a fixed order, counts the app's
/// starts in the preference "Analytics.SessionCount" and measures the play time of a game, paused while the app is.
/// </summary>
/// <remarks>
/// The counter is written to the preferences at the first event of a run and again only when it changed, rather
/// than saving the preferences after every event of the app. A stop without a running game logs nothing.
/// </remarks>
public sealed class AnalyticsHelper : IDisposable
{
    public const string SessionCountKey = "Analytics.SessionCount";

    readonly ICatalogDataProvider _dataProvider;
    readonly PlayStopwatch _watch;
    bool _isGameActive;
    int? _savedCount;
    bool _subscribed;

    public AnalyticsHelper(ICatalogDataProvider dataProvider) : this(dataProvider, new PlayStopwatch()) { }

    internal AnalyticsHelper(ICatalogDataProvider dataProvider, PlayStopwatch watch)
    {
        _dataProvider = dataProvider ?? throw new ArgumentNullException(nameof(dataProvider));
        _watch = watch;
        if (Analytics.Instance is { } analytics)
        {
            analytics.OnLogEvent += SaveSessionCount;
            _subscribed = true;
        }
        SessionCount = PlayerPrefsEx.GetInt(SessionCountKey, 0) + 1;
        LogStartSession();
    }

    /// <summary>The number of app starts, this one included.</summary>
    public int SessionCount { get; set; }

    /// <summary>The composition root's pause notice: the play clock pauses with the app; a resume is a new session.</summary>
    public void OnPauseChanged(bool pause)
    {
        if (pause)
        {
            if (_isGameActive) _watch.Stop();
            return;
        }
        LogStartSession();
        if (_isGameActive) _watch.Start();
    }

    public void StartGame(WorkItem item)
    {
        Analytics.LogEvent("StartGame", GameParameters(item));
        _isGameActive = true;
        _watch.Restart();
    }

    public void StopGame(WorkItem item)
    {
        // A second close would report the last game's time again.
        if (!_isGameActive) return;
        _watch.Stop();
        _isGameActive = false;
        var parameters = GameParameters(item);
        parameters["Duration"] = DurationBucket(_watch.Elapsed);
        Analytics.LogEvent("StopGame", parameters);
    }

    public void Share(WorkItem item) => Analytics.LogEvent("Share", GameParameters(item));

    public void DownloadModel(CatalogItem item, bool success) =>
        Analytics.LogEvent("DownloadModel", new Dictionary<string, string> { ["Identifier"] = item.Identifier, ["Success"] = Flag(success) });

    public void OpenCategory(CategoryItem category) =>
        Analytics.LogEvent("OpenCategory", new Dictionary<string, string> { ["Identifier"] = category.Identifier });

    public void BannerClick(string appName) =>
        Analytics.LogEvent("Banner", new Dictionary<string, string> { ["AppName"] = appName });

    public void Rate(bool success) =>
        Analytics.LogEvent("Rate", new Dictionary<string, string> { ["Success"] = Flag(success) });

    /// <summary>⌊p × 100 / 10⌋ × 10 in single precision: "0", "10", …, "100".</summary>
    public static string ProgressBucket(float progress) =>
        ((int)MathF.Floor(progress * 100f / 10f) * 10).ToString(CultureInfo.InvariantCulture);

    /// <summary>⌈t / 20⌉ × 20 for a play time in seconds: "0" for none, "20" up to 20 s, and so on.</summary>
    public static string DurationBucket(double seconds) =>
        ((long)Math.Ceiling(seconds / 20) * 20).ToString(CultureInfo.InvariantCulture);

    /// <summary>Stops listening to the facade, if it still exists.</summary>
    public void Dispose()
    {
        if (!_subscribed) return;
        _subscribed = false;
        if (!Analytics.IsDestroyed && Analytics.HasInstance) Analytics.Instance!.OnLogEvent -= SaveSessionCount;
    }

    void LogStartSession()
    {
        int unfinished = _dataProvider.WorkItems.Count(w => w.Progress < 1);
        Analytics.LogEvent("StartSession", new Dictionary<string, string> { ["Count"] = unfinished.ToString(CultureInfo.InvariantCulture) });
    }

    void SaveSessionCount()
    {
        if (_savedCount == SessionCount) return;
        _savedCount = SessionCount;
        PlayerPrefsEx.SetInt(SessionCountKey, SessionCount);
        PlayerPrefsEx.Save();
    }

    static Dictionary<string, string> GameParameters(WorkItem item) => new()
    {
        ["Identifier"] = item.SourceItemIdentifier,
        ["Lod"] = item.Container.Lod ?? "",
        ["Container"] = item.Container.Name ?? "",
        ["Material"] = item.Material ?? "",
        ["Progress"] = ProgressBucket(item.Progress),
    };

    static string Flag(bool value) => value ? "True" : "False";
}
