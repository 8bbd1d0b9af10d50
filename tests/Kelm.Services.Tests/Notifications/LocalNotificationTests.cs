/*
 * Checks how NotificationScript loads, cleans, numbers and saves scheduled local notifications.
 * Each test gets its own ServiceHost and a clock fixed at Now, so future and past dates do not
 * depend on the day of the run. The store file or the stored id must be in place before
 * NotificationScript.Instance is first read. What was loaded is then compared with what saving
 * writes back.
 */
using Platform.Engine;

namespace Kelm.Services.Tests.Notifications;

public sealed class LocalNotificationTests : IDisposable
{
    readonly ServiceHost _h = new();
    static readonly DateTime Now = new(2030, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Field initializers run before this body, so the host exists when the clock is replaced.
    /// </summary>
    public LocalNotificationTests() => NotificationScript.UtcNow = () => Now;

    public void Dispose() => _h.Dispose();

    static string StorePath => Path.Combine(AppFolders.PersistentData, NotificationScript.LocalNotificationsFileName);

    /// <summary>
    /// Each entry breaks at most one rule, so a failure points to it. 9223372036854775807 is above
    /// DateTime.MaxValue.Ticks and gives no date. Id 7 is well formed but past, so it loads and
    /// goes only when saving.
    /// </summary>
    [Fact]
    public void TheStore_KeepsValidEntries_AndSkipsBadOnesOneByOne()
    {
        long future = Now.AddDays(1).Ticks, past = Now.AddDays(-1).Ticks;
        File.WriteAllText(StorePath, $$"""
            [
              {"id": 1, "fireDateTicks": {{future}}, "alertBody": "kept", "title": "T", "userInfoJson": "{\"a\":1,\"b\":[1,2],\"c\":null,\"d\":\"s\"}"},
              {"id": 2, "fireDateTicks": {{future}}, "jd": 2451545.5, "alertBody": "ticks still give the date"},
              {"id": 3, "fireDateTicks": {{future}}, "alertBody": ""},
              {"id": 4.5, "fireDateTicks": {{future}}, "alertBody": "fractional id"},
              {"id": 5, "fireDateTicks": 9223372036854775807, "alertBody": "ticks out of range"},
              {"id": 6, "alertBody": "no date"},
              {"id": 7, "fireDateTicks": {{past}}, "alertBody": "already past"},
              {"id": 1, "fireDateTicks": {{future}}, "alertBody": "later duplicate wins", "userInfoJson": "{\"a\":1}"},
              "not an object"
            ]
            """);
        var service = NotificationScript.Instance!;

        Assert.Equal(new[] { 1, 2, 7 }, service.ScheduledLocalNotifications.Select(n => n.Id));
        Assert.Equal("later duplicate wins", service.GetScheduledLocalNotification(1)!.AlertBody);
        Assert.Null(service.GetScheduledLocalNotification(3));
        Assert.True(_h.Log.Contains("ConvertJDToUTC is null"));
        Assert.True(_h.Log.Contains("NotificationScript.UtcDateTimeFromTicks: error: 9223372036854775807"));

        service.SaveLocalNotifications();
        var saved = (List<object?>)Json.Deserialize(File.ReadAllText(StorePath))!;
        // Saving drops the past entry from the file and from memory alike.
        Assert.Equal(new object?[] { 1L, 2L }, saved.Select(e => ((Dictionary<string, object?>)e!)["id"]));
        Assert.Equal(new[] { 1, 2 }, service.ScheduledLocalNotifications.Select(n => n.Id));
        // The number 1 comes back as the text "1", since members become texts on loading.
        Assert.Equal("{\"a\":\"1\"}", ((Dictionary<string, object?>)saved[0]!)["userInfoJson"]);
    }

    /// <summary>
    /// A nested list is kept as its JSON text, null becomes an empty text, and true is written in
    /// lower case.
    /// </summary>
    [Fact]
    public void UserInfoMembers_BecomeTexts()
    {
        File.WriteAllText(StorePath, $$"""[{"id": 1, "fireDateTicks": {{Now.AddDays(1).Ticks}}, "alertBody": "b", "userInfoJson": "{\"a\":1,\"b\":[1,2],\"c\":null,\"d\":\"s\",\"e\":true}"}]""");
        var info = NotificationScript.Instance!.GetScheduledLocalNotification(1)!.UserInfo;
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "[1,2]", ["c"] = "", ["d"] = "s", ["e"] = "true" }, info);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("past the cap")]
    public void ABrokenStore_IsEmpty_AndSavingNothingWritesAnEmptyList(string damage)
    {
        // Past the cap: a good store padded with blanks, which a reader would take were it read whole.
        File.WriteAllText(StorePath, damage == "not json" ? "{ not json"
            : $$"""[{"id": 1, "fireDateTicks": {{Now.AddDays(1).Ticks}}, "alertBody": "b"}]""" + new string(' ', (int)NotificationScript.MaxLocalNotificationsBytes));
        var service = NotificationScript.Instance!;
        Assert.Empty(service.ScheduledLocalNotifications);
        // Saving replaces the damaged file, so its old content is gone and the next load finds a
        // valid empty list.
        service.SaveLocalNotifications();
        Assert.Equal("[]", File.ReadAllText(StorePath));
    }

    /// <summary>
    /// From a stored 999999998 the new item gets 999999999, and the next id wraps to 0. The item
    /// given 42 keeps it and uses up no number.
    /// </summary>
    [Fact]
    public void Ids_WrapAfterTheLargest_AndOnlyNewItemsGetOne()
    {
        Preferences.SetInt(NotificationScript.LocalNotificationIdKey, 999999998);
        var service = NotificationScript.Instance!;
        var fresh = new NotificationScript.LocalNotification(Now.AddHours(1), "a", null, null);
        var given = new NotificationScript.LocalNotification(42, Now.AddHours(1), "b", null, null);

        service.ScheduleLocalNotifications(new() { fresh, given });

        Assert.Equal((999999999, 42), (fresh.Id, given.Id));
        Assert.Equal(0, service.NextLocalNotificationId());
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, Preferences.GetInt(NotificationScript.LocalNotificationIdKey, -1));
    }
}
