using System.Globalization;
using Kelm.Service;
using Kelm.Services.Tests.Fixtures;
using Platform.Engine;
using TestKit;

namespace Kelm.Services.Tests.Config;

/// <summary>
/// Runs of one device against a configuration server whose document changes from a seed: each run a key's version
/// may change (back to an old one too, or to one too long to keep as it is), a key may leave the document, and the
/// server answers with the new document, the same one again (revalidated), a failure or a body that is no object.
/// The keys are asked in a seeded order before the run's download reports and after. After every question each key
/// keeps at most one draw, and a key answers what it answered before as long as its version stayed.
/// </summary>
public sealed class RemoteConfigVersionsTests : IDisposable
{
    const string Route = "/kelm-config/marbloom-google";
    const int Runs = 30;
    // Keys whose draw names could be read as each other's: "k-x" begins like "k", "k%2Dx" is spelt as "k-x" escaped.
    static readonly string[] Keys = ["k", "k-x", "k%2Dx", "panel"];
    static readonly string[] Versions = ["1", "2", "x-1", "3-b", new string('v', 80), new string('v', 80) + "w"];

    readonly DeviceRun _run = new();

    public void Dispose() => _run.Dispose();

    public static TheoryData<int> Seeds()
    {
        var seeds = new TheoryData<int>();
        foreach (var seed in new[] { 1, 2, 3, 59, 188 }.Concat(FreshSeeds.Draw("config versions", 2))) seeds.Add(seed);
        return seeds;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void ChangingVersions_KeepOneDrawAKey_AndAKeysDrawWhileItsVersionStays(int seed)
    {
        var random = new Random(seed);
        var versions = Keys.ToDictionary(k => k, _ => Versions[random.Next(Versions.Length)]);
        var local = Document(versions, Keys);
        DeviceRun.Write(Path.Combine(AppFolders.PersistentData, "remote_config.json"), local.Text);
        var answered = new Dictionary<string, (string Version, int Value)>(StringComparer.Ordinal);
        int etag = 0;
        var served = local;
        Reply Served() => Reply.Text(served.Text, "application/json") with { ETag = "\"d" + etag.ToString(CultureInfo.InvariantCulture) + "\"" };
        for (int run = 0; run < Runs; run++)
        {
            _run.Restart();
            foreach (var key in Keys)
                if (random.Next(3) == 0) versions[key] = Versions[random.Next(Versions.Length)];
            var next = Document(versions, Keys.Where(_ => random.Next(6) != 0));
            int answer = random.Next(4);
            if (answer == 0) (served, etag) = (next, etag + 1);
            var (said, reply) = answer switch
            {
                0 => ("a new document", Served()),
                1 => ("the same document again", Served()),
                2 => ("a failure", Reply.Text("{\"error\":\"internal\"}", "application/json") with { Status = 500 }),
                _ => ("no object", Reply.Text("[1, 2]", "application/json")),
            };
            _run.Server.Map(Route, reply);
            var where = $"seed {seed}, run {run} (the server answers {said})";

            var config = RemoteConfig.Instance!;
            // The first question reads the local copy and starts the run's download, whatever keys are asked.
            config.GetValue<int>("absent");
            Ask(random, local, answered, where + ", before the download");
            _run.RunUntil(() => !config.IsRequesting, "configuration request reported");
            // Only a new document replaces the local copy; the same one again comes back as 304.
            if (answer == 0) local = served;
            Ask(random, local, answered, where + ", after the download");
        }
    }

    /// <summary>Some keys in a seeded order, each checked against what it answered before, the draws kept checked after each.</summary>
    static void Ask(Random random, Doc document, Dictionary<string, (string Version, int Value)> answered, string where)
    {
        foreach (var key in Keys.OrderBy(_ => random.Next()).Where(_ => random.Next(3) != 0))
        {
            int value = RemoteConfig.Instance!.GetValue<int>(key);
            if (document.Versions.TryGetValue(key, out var version))
            {
                if (answered.TryGetValue(key, out var before) && before.Version == version)
                    Assert.True(before.Value == value, $"{where}: '{key}' at version '{Short(version)}' answered {value}, before {before.Value}");
                answered[key] = (version, value);
            }
            var draws = Preferences.KeysStartingWith("config-").GroupBy(DrawKey).Where(g => g.Count() > 1).ToArray();
            Assert.True(draws.Length == 0, $"{where}, after asking '{key}': more than one draw kept for a key: " +
                string.Join("; ", draws.Select(g => string.Join(", ", g.Select(Short)))));
        }
    }

    /// <summary>The key part of a draw's name: up to the first "-" after the prefix (a key's own "-" is escaped).</summary>
    static string DrawKey(string name) => name.IndexOf('-', "config-".Length) is var end and >= 0 ? name[..end] : name;

    static string Short(string text) => text.Length <= 24 ? text : text[..24] + "…";

    sealed record Doc(string Text, IReadOnlyDictionary<string, string> Versions);

    /// <summary>The document with the given keys at their versions, each with three variants whose values are their indices.</summary>
    static Doc Document(Dictionary<string, string> versions, IEnumerable<string> keys)
    {
        var present = keys.ToDictionary(k => k, k => versions[k], StringComparer.Ordinal);
        var text = "{" + string.Join(",", present.Select(k =>
            "\"" + k.Key + "\":{\"version\":\"" + k.Value + "\",\"variants\":[{\"variant_value\":0},{\"variant_value\":1},{\"variant_value\":2}]}")) + "}";
        return new Doc(text, present);
    }
}
