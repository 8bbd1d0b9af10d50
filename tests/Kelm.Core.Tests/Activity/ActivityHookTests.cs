/*
 * Tests the static entry points that take activity calls from outside the app, and the fixed
 * answers of the icon, search and badge services in a headless run. xUnit builds a new instance
 * for each case, so each one starts with its own host and temporary folders and drops them in
 * Dispose. A call runs from a static method through the ExternalActivity object to the subscribers
 * of its kind, and the tests record what arrives in a list. Failures are read back from the host's
 * log.
 */
using Platform.Engine;
using TestKit;

namespace Kelm.Core.Tests.Activity;

public sealed class ActivityHookTests : IDisposable
{
    /// <summary>
    /// Prefix of the shortcut log lines. The error check cuts it off by length, so the expected
    /// texts in the rows hold only what follows it.
    /// </summary>
    const string Log = "ExternalActivity.ShortcutCallAccepted: ";
    readonly HeadlessHost _host = new(tempFolders: true);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("{\"type\":\"carve\"}", "carve", null)]
    [InlineData("{\"type\":\"\"}", null, "can't parse type")]
    [InlineData("{\"type\":3}", null, "can't parse type")]
    [InlineData("[\"carve\"]", null, "can't parse userInfo")]
    [InlineData("carve", null, "can't parse userInfo")]
    [InlineData("{\"kind\":\"carve\"}", null, "exeption: ")]
    public void Shortcut_RaisesItsTypeOrLogsWhyNot(string userInfo, string? raised, string? error)
    {
        var seen = new List<string>();
        ExternalActivity.Instance!.Subscribe(ExternalActivity.Type.Shortcut, seen.Add);
        ExternalActivity.Instance.Subscribe(ExternalActivity.Type.Spotlight, s => seen.Add("spotlight " + s));

        ExternalActivity.ShortcutCallAccepted(userInfo);

        Assert.Equal(raised is null ? [] : [raised], seen);
        // The exception's own message is cut down to its lead-in, so the row does not depend on
        // the parser's wording. The misspelling is part of the logged text and has to match.
        Assert.Equal(error is null ? [] : [error], _host.Log.Lines(LogLevel.Error).Select(l => l[Log.Length..]).Select(l => l.StartsWith("exeption: ", StringComparison.Ordinal) ? "exeption: " : l));
        // The raw text is logged once in each row, whether it was raised or refused.
        Assert.Equal(1, _host.Log.Count(Log + userInfo));
    }

    [Fact]
    public void EntryPoints_WithoutTheObject_CreateNone()
    {
        // Instance must not be read in this test, as the check is that the static calls alone
        // leave HasInstance false. Even a well-formed shortcut then logs nothing.
        ExternalActivity.ShortcutCallAccepted("{\"type\":\"carve\"}");
        ExternalActivity.SpotlightCallAccepted("hit");
        ExternalActivity.UserActivityCallAccepted("handover");

        Assert.False(ExternalActivity.HasInstance);
        Assert.Empty(_host.Log.Entries);
    }

    [Fact]
    public void SearchAndUserActivity_PassTheTextUnchangedToTheirOwnSubscribers()
    {
        var seen = new List<string>();
        var activity = ExternalActivity.Instance!;
        activity.Subscribe(ExternalActivity.Type.Spotlight, s => seen.Add("spotlight " + s));
        activity.Subscribe(ExternalActivity.Type.UserActivity, s => seen.Add("activity " + s));
        ExternalActivity.OnActivityApplicationHandler removed = s => seen.Add("removed " + s);
        activity.Subscribe(ExternalActivity.Type.UserActivity, removed);
        activity.Unsubscribe(ExternalActivity.Type.UserActivity, removed);
        // Subscribing under a value that neither call below uses is accepted without throwing, and
        // its handler stays silent.
        activity.Subscribe((ExternalActivity.Type)7, s => seen.Add("unknown " + s));

        // Broken JSON on purpose: unlike a shortcut, this text is handed on unparsed.
        ExternalActivity.SpotlightCallAccepted("{not json");
        ExternalActivity.UserActivityCallAccepted("hand");

        Assert.Equal(["spotlight {not json", "activity hand"], seen);
    }

    /// <summary>
    /// "classic" fails as the current icon and "gold" as one not in the list. Both orders of a
    /// mixed vote are needed: invoking a multicast delegate directly returns just the last answer,
    /// so { false, true } would wrongly pass as available.
    /// </summary>
    [Theory]
    [InlineData("classic", new bool[0], false)]
    [InlineData("gold", new bool[0], false)]
    [InlineData("marble", new bool[0], true)]
    [InlineData("marble", new[] { true, true }, true)]
    [InlineData("marble", new[] { false, true }, false)]
    [InlineData("marble", new[] { true, false }, false)]
    public void IsAvaliable_AnAlternateOtherThanTheCurrentThatNoSubscriberVetoes(string icon, bool[] answers, bool available)
    {
        var icons = new AlternateIcons(["classic", "marble"], "classic");
        foreach (var answer in answers) icons.AvaliableIconEvent += _ => answer;

        Assert.Equal(available, icons.IsAvaliable(icon));
        // Setting is refused and the current icon stays, even in the rows where the icon counts as
        // available.
        Assert.False(icons.SetIcon(icon));
        Assert.Equal("classic", icons.CurrentIcon);
        Assert.False(icons.IsSupportOnDevice);
    }

    [Fact]
    public void SearchIndexAndBadge_AnswerInTheirFixedWays()
    {
        // Has to be written before an item is created, because the item's Domain is this bundle id
        // plus ".searchobjects".
        File.WriteAllText(Path.Combine(AppFolders.StreamingAssets, "versions.json"), "{\"bundleId\":\"com.kelmsoft.marbloom\"}");
        var spotlight = Spotlight.Instance!;
        var results = new List<bool>();

        spotlight.IndexItems([new Spotlight.Item("statue-1")], results.Add);
        spotlight.DeleteItems(["statue-1"], results.Add);
        spotlight.DeleteAllItems(results.Add);
        Assert.False(spotlight.CheckAvailability(results.Add));
        Assert.False(spotlight.CheckAvailability(null));
        Spotlight.OnActionComplete(true);

        // Three operations and one availability check answer false, before any frame is run. The
        // null callback and OnActionComplete(true) add nothing to the list.
        Assert.Equal([false, false, false, false], results);
        Assert.False(spotlight.IsIndexingAvailable || spotlight.IsBusy);
        Assert.Equal("com.kelmsoft.marbloom.searchobjects", new Spotlight.Item("statue-1").Domain);

        Assert.Equal(0, ApplicationBadge.GetApplicationBadgeNumber());
        ApplicationBadge.SetApplicationBadgeNumber(3);
        Assert.Equal(["ApplicationBadge.GetApplicationBadgeNumber: Not implemented", "ApplicationBadge.SetApplicationBadgeNumber: Not implemented"],
            _host.Log.Lines(LogLevel.Error));
    }
}
