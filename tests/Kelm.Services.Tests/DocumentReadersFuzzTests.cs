/*
 * Writes randomly mutated JSON files into a simulated device's folders and has the configuration,
 * rating and notice readers work through them. Each input restarts the device, writes its files
 * and only then obtains the reader, so that the reader meets them as files left on disk. The
 * configuration test also works out the expected answer by itself, through KeysOf and StoredValue,
 * and compares it with what RemoteConfig returns. The rating and notice tests drive their centres
 * through their calls and rely mainly on an exception failing the run.
 */
using Kelm.Service;
using Kelm.Services.Tests.Fixtures;
using Platform.Engine;
using TestKit.Fuzz;
using static Kelm.Service.RateNotificationCenter;

namespace Kelm.Services.Tests;

/// <summary>Mutated configuration, rule, state and notice documents fed to their readers; nothing may escape them.</summary>
public sealed class DocumentReadersFuzzTests : IDisposable
{
    /// <summary>
    /// Shared by the three tests; the configuration test's minimum of answers scales with it, and
    /// the rating test's clock moves one year per input.
    /// </summary>
    const int Inputs = 100;
    readonly DeviceRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// The mutations start from the app's own streaming asset, found by searching upward from the
    /// test's folder, so editing that asset changes the fuzz inputs.
    /// </summary>
    static readonly string ConfigSeed = File.ReadAllText(Path.Combine(AppFolders.FindUp(AppContext.BaseDirectory, "assets/StreamingAssets")!, "remote_config.json"));

    /// <summary>
    /// The fixed key is added even when the text does not parse, so a document that is no object
    /// still gets one key asked.
    /// </summary>
    static string[] KeysOf(string text) =>
        Json.TryDeserialize(text, out var doc) && doc is Dictionary<string, object?> d ? [.. d.Keys, "ads_config_json"] : ["ads_config_json"];

    /// <summary>The "variant_value" of the key's stored variant, read from the document as the reader would; false when it has none.</summary>
    static bool StoredValue(string text, string key, out object? value)
    {
        value = null;
        if (!Json.TryDeserialize(text, out var doc) || doc is not Dictionary<string, object?> d) return false;
        if (!d.TryGetValue(key, out var entry) || entry is not Dictionary<string, object?> keyObject) return false;
        var version = keyObject.TryGetValue("version", out var v) && v is string t ? t : "";
        if (!keyObject.TryGetValue("variants", out var list) || list is not List<object?> items) return false;
        var variants = items.OfType<Dictionary<string, object?>>().ToList();
        // The name must match the one the draw is kept under. "%" is escaped before "-", or the
        // "%" of a fresh "%2D" would be escaped again: "k-x" becomes "k%2Dx", while "k%2Dx"
        // becomes "k%252Dx". The -1 stands for no draw kept.
        int index = PlayerPrefsEx.GetInt("config-" + key.Replace("%", "%25").Replace("-", "%2D") + "-" + version, -1);
        if (variants.Count == 0 || index < 0) return false;
        // Entries that are no objects were dropped before counting, and a draw past the end takes
        // the last variant: draw 5 of three variants reads index 2.
        return variants[Math.Clamp(index, 0, variants.Count - 1)].TryGetValue("variant_value", out value);
    }

    [Fact]
    public void RemoteConfig_AnswersEveryMutatedDocument()
    {
        var fuzz = new DecoderFuzz("remote config", 3101);
        // Counts keys with a stored value, not documents, so one document can add several.
        int answered = 0;
        fuzz.Each(Inputs, (_, random) =>
        {
            var text = new DocumentMutator(random).Mutate(ConfigSeed);
            _run.Restart();
            DeviceRun.Write(Path.Combine(AppFolders.PersistentData, "remote_config.json"), text);
            var config = RemoteConfig.Instance!;
            foreach (var key in KeysOf(text))
            {
                // The questions come before StoredValue because asking a key is what leaves its
                // draw in the preferences. All four types are asked of the same key and so must
                // reflect one variant.
                var number = config.GetValue<int>(key);
                var flag = config.GetValue<bool>(key);
                var words = config.GetValue<string>(key);
                var rules = config.GetValue<List<Dictionary<string, object?>>>(key);
                // A variant whose value is JSON null counts as no value, so the defaults are
                // expected for it too.
                if (!StoredValue(text, key, out var value) || value is null)
                {
                    Assert.Equal((0, false, null), (number, flag, words));
                    Assert.Null(rules);
                    continue;
                }
                answered++;
                // Values of other kinds, such as fractions or objects, match no case: for them it
                // is enough that the four questions did not throw.
                switch (value)
                {
                    case string t:
                        Assert.Equal(t, words);
                        Assert.Equal(bool.TryParse(t, out var parsed) && parsed, flag);
                        break;
                    case long l:
                        Assert.Equal(l.ToString(System.Globalization.CultureInfo.InvariantCulture), words);
                        // A number outside the int range must give 0, not a wrapped value:
                        // 4294967297 answers 0, not 1. The flag below is judged on the full long,
                        // so it is still true there.
                        Assert.Equal(l is >= int.MinValue and <= int.MaxValue ? (int)l : 0, number);
                        Assert.Equal(l != 0, flag);
                        break;
                    case bool b:
                        Assert.Equal((b, b ? "True" : "False"), (flag, words));
                        break;
                    case List<object?> items:
                        // One element that is no object makes the whole list null instead of
                        // shortening it; an empty list passes All and must come back with count 0.
                        Assert.Equal(items.All(e => e is Dictionary<string, object?>) ? items.Count : null, rules?.Count);
                        Assert.Null(words);
                        break;
                }
            }
        });
        // Most mutations leave some variant standing: the run must have had answers to check.
        if (!fuzz.Replaying) Assert.InRange(answered, Inputs / 2, int.MaxValue);
    }

    [Fact]
    public void RatingCentre_ReadsEveryMutatedRulesAndStateFile()
    {
        var rules = DeviceRun.Fixture("RateRules.json");
        const string state = "{\"ruleType\":\"Ignore\",\"state\":{\"TimeAfterUpdate\":739000,\"TimeAfterLastShow\":739000," +
                             "\"LaunchAfterUpdateCount\":5,\"LaunchAfterLastShow\":5,\"OpenContentCount\":5,\"IsNewVersion\":0}}";
        new DecoderFuzz("rating rules", 3102).Each(Inputs, (i, random) =>
        {
            var mutator = new DocumentMutator(random);
            _run.Restart();
            // Both files draw from one random source, so swapping these two writes changes the
            // inputs a seed produces.
            DeviceRun.Write(Path.Combine(Utils.persistentDataPath, "RateRules.json"), mutator.Mutate(rules));
            DeviceRun.Write(Path.Combine(Utils.persistentDataPath, "RateState.json"), mutator.Mutate(state));
            var center = new RateNotificationCenter("", "", new SettableClock(DateTimeOffset.UnixEpoch.AddYears(i)));
            center.TryShow("game", () => { });
            center.TryShowNativeRate("game", () => { });
            center.ShowContent();
            // Every fourth input changes the state, cycling through the values 2 to 6: input 0
            // gives 2, input 16 gives 6 and input 20 gives 2 again.
            if (i % 4 == 0) center.ChangeState((UserActionType)(2 + i / 4 % 5));
            Assert.NotNull(center.ActiveRuleString);
        });
    }

    [Fact]
    public void NoticeCentre_ReadsEveryMutatedListNoticeAndSavedFile()
    {
        string[] notices = [DeviceRun.Fixture("Notices/n-quill.json"), DeviceRun.Fixture("Notices/n-web.json"), DeviceRun.Fixture("Notices/n-tessa.json")];
        var active = DeviceRun.Fixture("Notices/active.json");
        // Presses the button inside the call itself, so the code that handles an answer runs
        // within TryShowAlert.
        NotificationAction answerOk = (_, _, _, _, _, who) => who("ButtonOk");
        new DecoderFuzz("notices", 3103).Each(Inputs, (i, random) =>
        {
            var mutator = new DocumentMutator(random);
            _run.Restart();
            DeviceRun.InstallCatalogue();
            var saved = "{\"notifications\":[" + string.Join(",", notices.Select(mutator.Mutate)) + "]}";
            // The notices inside are already mutated one by one; every third input also damages
            // the list around them.
            DeviceRun.Write(Path.Combine(Utils.persistentDataPath, "notifications.json"), i % 3 == 0 ? mutator.Mutate(saved) : saved);
            DeviceRun.Write(Path.Combine(Utils.persistentDataPath, "notifications_already_seen.json"), mutator.Mutate("[\"n-old\", \"n-tessa\"]"));
            var center = new ServerNotificationCenter("marbloom-google", _run.ServerBase + "/notices");

            var list = Path.Combine(AppFolders.TemporaryCache, "active-fuzz");
            DeviceRun.Write(list, mutator.Mutate(active));
            // The arrival methods take a file's path, so the list and the notice are handed over
            // directly without waiting for a download.
            center.ActiveListArrived(list);
            var notice = Path.Combine(AppFolders.TemporaryCache, "action-fuzz");
            DeviceRun.Write(notice, mutator.Mutate(notices[i % notices.Length]));
            center.NoticeArrived(notice);

            foreach (var spot in new[] { "level_end", "settings", "launch", "" })
                center.TryShowAlert(spot, answerOk);
        });
    }
}
