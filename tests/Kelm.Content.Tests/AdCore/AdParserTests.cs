/*
 * Checks how AdParser turns a channel node into a table of ad units keyed by id. Parse feeds it
 * JSON text, mostly assembled by the ChannelAnswers helpers, and the tests inspect the table or
 * the host's log. They separate three outcomes: no table when the channel has no unit array, a
 * table lacking the units that failed, and a full table. The last test edits a valid channel at
 * random to check that these rules hold for damaged input.
 */
using System.Globalization;
using Kelm.Service.AdCore;
using Kelm.Service.AdCore.Utils;
using Platform.Engine;
using TestKit;
using static Kelm.Content.Tests.AdCore.ChannelAnswers;

namespace Kelm.Content.Tests.AdCore;

public sealed class AdParserTests : IDisposable
{
    /// <summary>
    /// Created for each test, so the log entries a test reads come from its own parsing; Dispose
    /// ends it.
    /// </summary>
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    static Dictionary<string, AdUnit>? Parse(string channel) => new AdParser().ParseAdUnits(JSONNode.Parse(channel));

    [Fact]
    public void Channel_BecomesUnitsById_WithTypedAdsAndActions()
    {
        // The four units cover an ad with actions, a unit without an ad, another ad type and an
        // empty action list.
        var units = Parse(Channel(Unit("main", TextAd()), Unit("news", null), Unit("side", ImageAdJson), Unit("main2", TextAd(actions: "[]"))))!;

        Assert.Equal(["main", "news", "side", "main2"], units.Keys);
        var text = Assert.IsType<TextAd>(units["main"].Ad);
        Assert.Equal(("ad-1", "c1", "c1:a1", "New game", "Try it"), (text.Id, text.CampaignId, text.AdId, text.Title, text.Text));
        Assert.Equal(new DateTime(2031, 1, 1, 0, 0, 0, DateTimeKind.Utc), text.ExpiresAt);
        // A JSON null for "targetUrl" becomes a null TargetURL, not the text "null" or an empty
        // string.
        Assert.Equal([("open", "https://example.invalid/x"), ("later", null)], text.Actions.Select(a => (a.Id, a.TargetURL)));
        Assert.Null(units["news"].Ad);
        // The sample expires at 2031-01-01T00:00:00+05:30; taking off five and a half hours gives
        // 18:30 UTC on the day before.
        Assert.Equal(new DateTime(2030, 12, 31, 18, 30, 0, DateTimeKind.Utc), units["side"].Ad!.ExpiresAt);
        Assert.Empty(units["main2"].Ad!.Actions);
        Assert.Contains("Type: Text\nTitle: New game\nText: Try it", text.ToString());
    }

    /// <summary>
    /// Missing and empty campaign ids share one message, and type names are case-sensitive. The
    /// "textAd" row lacks nearly every other field yet reports its type, so the type is judged
    /// first. The last row has no unit id, which fails even though a null ad is allowed.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"u\",\"ad\":{\"__typename\":\"TextAd\",\"id\":\"a\",\"adId\":\"c:a\",\"expiresAt\":\"2031-01-01\",\"actions\":[]}}", "CampaignId is null")]
    [InlineData("{\"id\":\"u\",\"ad\":{\"__typename\":\"TextAd\",\"id\":\"a\",\"campaignId\":\"\",\"adId\":\"c:a\",\"expiresAt\":\"2031-01-01\",\"actions\":[]}}", "CampaignId is null")]
    [InlineData("{\"id\":\"u\",\"ad\":{\"__typename\":\"textAd\",\"id\":\"a\"}}", "Unsupported type of ad")]
    [InlineData("{\"id\":\"u\",\"ad\":{\"id\":\"a\"}}", "Unsupported type of ad")]
    [InlineData("{\"id\":\"u\",\"ad\":{\"__typename\":\"VideoAd\",\"id\":\"a\",\"campaignId\":\"c\",\"adId\":\"c:a\",\"expiresAt\":\"2031-01-01\",\"actions\":{}}}", "Actions is null")]
    [InlineData("{\"id\":\"u\",\"ad\":{\"__typename\":\"VideoAd\",\"id\":\"a\",\"campaignId\":\"c\",\"adId\":\"c:a\",\"expiresAt\":\"2031-01-01\",\"actions\":[{\"id\":\"x\"}]}}", "Title is null")]
    [InlineData("{\"id\":\"u\",\"ad\":{\"__typename\":\"VideoAd\",\"id\":\"a\",\"campaignId\":\"c\",\"adId\":\"c:a\",\"expiresAt\":\"2031-01-01\",\"actions\":[]}}", "VideoURL is null")]
    [InlineData("{\"ad\":null}", "Id is null")]
    public void BrokenUnit_IsLoggedAndDropped_OthersStay(string broken, string message)
    {
        // The broken unit sits between two good ones, so the test would notice parsing that stops
        // at the first failure.
        var units = Parse(Channel(Unit("first", TextAd()), broken, Unit("last", null)))!;

        Assert.Equal(["first", "last"], units.Keys);
        Assert.Contains(_host.Log.Entries, e => e.Message == "Can't parse FillAdUnits: " + message);
    }

    /// <summary>
    /// A missing or non-array "adUnits" gives null, while an empty array gives an empty table.
    /// Callers can thus tell an unusable answer from one without units.
    /// </summary>
    [Theory]
    [InlineData("null", false)]
    [InlineData("{\"id\":\"x\"}", false)]
    [InlineData("{\"adUnits\":{}}", false)]
    [InlineData("{\"adUnits\":[]}", true)]
    public void ChannelWithoutAUnitArray_GivesNull(string channel, bool table)
    {
        var units = Parse(channel);
        Assert.Equal(table, units is not null);
        if (units is not null) Assert.Empty(units);
    }

    [Fact]
    public void LaterUnitWithTheSameId_Wins() =>
        Assert.Equal("ad-2", Parse(Channel(Unit("main", TextAd()), Unit("main", TextAd(id: "ad-2"))))!["main"].Ad!.Id);

    [Fact]
    public void Expiry_ReadsTheSameInEveryCulture_AndIsJudgedInUtc()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German order would read 03/04/2030 as 3 April. The expected 4 March shows that the
            // month is read first whatever the current culture is.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var ad = (TextAd)Parse(Channel(Unit("u", TextAd(expiresAt: "03/04/2030 10:00:00"))))!["u"].Ad!;
            Assert.Equal(new DateTime(2030, 3, 4, 10, 0, 0, DateTimeKind.Utc), ad.ExpiresAt);
            Assert.False(ad.IsExpired);
            // One second in the past is enough to be expired. The value is taken from UtcNow, so a
            // comparison with local time would go wrong in zones away from UTC.
            ad.ExpiresAt = DateTime.UtcNow.AddSeconds(-1);
            Assert.True(ad.IsExpired);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void MutatedAnswers_NeverThrow_AndOnlyHoldUnitsThatParsed()
    {
        var seed = Channel(Unit("main", TextAd()), Unit("news", null), Unit("side", ImageAdJson));
        // A fixed seed repeats the same mutations on each run, so a failure can be reproduced.
        var random = new Random(20261218);
        // Mostly JSON punctuation, digits and the letters of null, so that many edits change the
        // structure and not just the text inside strings.
        const string alphabet = "{}[]\":,0123456789 aAnull\\_";
        for (int i = 0; i < 3000; i++)
        {
            var chars = seed.ToCharArray().ToList();
            // Applies one to five edits, each removing, inserting or replacing one character.
            for (int m = random.Next(1, 6); m > 0; m--)
            {
                int at = random.Next(chars.Count);
                switch (random.Next(3))
                {
                    case 0: chars.RemoveAt(at); break;
                    case 1: chars.Insert(at, alphabet[random.Next(alphabet.Length)]); break;
                    default: chars[at] = alphabet[random.Next(alphabet.Length)]; break;
                }
            }
            var text = new string(chars.ToArray());
            JSONNode node;
            // Text that JSONNode itself rejects is skipped; only the ad parser, called outside
            // this try, must never throw.
            try { node = JSONNode.Parse(text); }
            catch (Exception) { continue; }

            var units = new AdParser().ParseAdUnits(node);
            if (units is null) continue;
            Assert.All(units, pair => Assert.False(string.IsNullOrEmpty(pair.Value.Id)));
            // The key must equal the unit's own id, even where a mutation has altered that id.
            Assert.All(units, pair => Assert.Equal(pair.Key, pair.Value.Id));
        }
    }
}
