using Kelm;
using TestKit;

namespace Kelm.Services.Tests;

public sealed class GrowthTests : IDisposable
{
    // Each case builds its input on a fresh run; the last one ends with the test.
    static ServiceHost? _run;

    static ServiceHost FreshRun()
    {
        _run?.Dispose();
        return _run = new ServiceHost();
    }

    public void Dispose()
    {
        _run?.Dispose();
        _run = null;
    }

    static readonly Lazy<BidiConvert> Bidi = new(() => new BidiConvert(
        Path.Combine(Text.BidiAssetGenerator.StreamingAssets, BidiConvert.ClassFileName),
        Path.Combine(Text.BidiAssetGenerator.StreamingAssets, BidiConvert.BracketFileName)));

    static readonly Dictionary<string, Growth.Case> Table = new()
    {
        // Pushes that come while nobody listens, then handed to the first subscriber: past the pool's cap each drops the
        // oldest, so the pushes are what grows with k, and are measured (each logged: n stays small).
        ["pooled pushes delivered"] = new(7_500, k =>
        {
            FreshRun();
            var service = NotificationScript.Instance!;
            var payloads = Enumerable.Range(0, k).Select(i => new Dictionary<string, object?> { ["n"] = (long)i }).ToArray();
            return () =>
            {
                foreach (var payload in payloads) NotificationScript.OnRemotePushAccepted(payload);
                int received = 0;
                service.OnRemoteNotificationReceived += (_, _) => received++;
                Assert.Equal(Math.Min(k, NotificationScript.MaxPooledPayloads), received);
            };
        }),
        // Every key of a configuration asked once, each with its draw kept from an earlier run (at 16n some 740 KB, within
        // the reader's cap: a configuration past it is refused and every key asked has no draw).
        ["configuration keys asked with their draws kept"] = Growth.Case.Doing(600, k =>
        {
            FreshRun();
            var doc = string.Join(",", Enumerable.Range(0, k).Select(i => "\"k" + i + "\":{\"version\":\"1\",\"variants\":[{\"variant_value\":1},{\"variant_value\":2}]}"));
            File.WriteAllText(Path.Combine(Platform.Engine.AppFolders.PersistentData, "remote_config.json"), "{" + doc + "}");
            for (int i = 0; i < k; i++) Platform.Engine.Preferences.SetInt("config-k" + i + "-1", 1);
            var config = Kelm.Service.RemoteConfig.Instance!;
            config.GetValue<int>("none");
            return () =>
            {
                int drawn = 0;
                for (int i = 0; i < k; i++) if (config.GetValue<int>("k" + i) is 1 or 2) drawn++;
                return drawn;
            };
        }),
        // An active list of notices all shown before, against the saved list of those shown: each id is looked up, not
        // searched for. Both lists stay within the reader's cap at 16n (some 700 KB): one past it is not read at all.
        ["server notices listed again, all shown before"] = new(4_000, k =>
        {
            FreshRun();
            var ids = Enumerable.Range(0, k).Select(i => "n" + i.ToString("D7", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            string List(IEnumerable<string> of) => "[" + string.Join(",", of.Select(id => "\"" + id + "\"")) + "]";
            var seen = Path.Combine(Utils.persistentDataPath, Kelm.Service.ServerNotificationCenter.AlreadySeenFileName);
            File.WriteAllText(seen, List(ids));
            var active = Path.Combine(Platform.Engine.AppFolders.TemporaryCache, "active-list-" + k);
            File.WriteAllText(active, "{\"current_ids\":" + List(ids.Reverse()) + "}");
            Assert.All(new[] { seen, active }, path => Assert.InRange(new FileInfo(path).Length, 1, Kelm.Service.CheckedDownload.DefaultMaxBytes));
            var center = new Kelm.Service.ServerNotificationCenter("growth", "http://127.0.0.1:9/notices");
            return () => center.ActiveListArrived(active);
        }),
        // Each screen of the run asks for the app's rating centre: the centres are one a state file, and a run has one.
        ["the app's rating centre asked for by every screen"] = new(10_000, k =>
        {
            FreshRun();
            var first = Kelm.Service.RateNotificationCenter.ForApp();
            return () =>
            {
                for (int i = 0; i < k; i++)
                {
                    var centre = Kelm.Service.RateNotificationCenter.ForApp();
                    centre.ShowContent();
                    Assert.Same(first, centre);
                }
            };
        }, Retained: true),
        // Right-to-left text as a label shows it: brackets nested deep, and many short runs of either direction.
        ["bidi text of nested brackets"] = new(4_000, k =>
        {
            var text = new string('(', k) + "א b" + new string(')', k);
            var convert = Bidi.Value;
            return () => convert.ConvertParagraph(text);
        }),
        ["bidi text of alternating runs"] = new(4_000, k =>
        {
            var text = string.Concat(Enumerable.Repeat("ab [אב] 12 ", k));
            var convert = Bidi.Value;
            return () => convert.ConvertParagraph(text);
        }),
        ["arabic letters under many marks"] = new(20_000, k =>
        {
            var text = string.Concat(Enumerable.Repeat("ب" + new string('ً', 8), k));
            return () => Arabic.process(text);
        }),
    };

    public static TheoryData<string> Cases => Growth.Names(Table);

    [Theory, MemberData(nameof(Cases))]
    public void CostGrowsLinearly(string name) => Growth.Check(name, Table[name]);
}
