using Kelm.Service;
using Kelm.Services.Tests.Fixtures;
using Platform.Engine;
using static Kelm.Service.RateNotificationCenter;

namespace Kelm.Services.Tests;

/// <summary>Mutated configuration, rule, state and notice documents fed to their readers; nothing may escape them.</summary>
public sealed class DocumentReadersFuzzTests : IDisposable
{
    const int Inputs = 100;
    readonly DeviceRun _run = new();

    public void Dispose() => _run.Dispose();

    static readonly string ConfigSeed = File.ReadAllText(Path.Combine(AppFolders.FindUp(AppContext.BaseDirectory, "assets/StreamingAssets")!, "remote_config.json"));

    static string[] KeysOf(string text) =>
        Json.TryDeserialize(text, out var doc) && doc is Dictionary<string, object?> d ? [.. d.Keys, "ads_config_json"] : ["ads_config_json"];

    [Fact]
    public void RemoteConfig_AnswersEveryMutatedDocument()
    {
        var mutator = new DocumentMutator(seed: 3101);
        for (int i = 0; i < Inputs; i++)
        {
            var text = mutator.Mutate(ConfigSeed);
            _run.Restart();
            DeviceRun.Write(Path.Combine(AppFolders.PersistentData, "remote_config.json"), text);
            var config = RemoteConfig.Instance!;
            foreach (var key in KeysOf(text))
            {
                config.GetValue<int>(key);
                config.GetValue<bool>(key);
                config.GetValue<string>(key);
                config.GetValue<List<Dictionary<string, object?>>>(key);
            }
        }
    }

    [Fact]
    public void RatingCentre_ReadsEveryMutatedRulesAndStateFile()
    {
        var mutator = new DocumentMutator(seed: 3102);
        var rules = DeviceRun.Fixture("RateRules.json");
        const string state = "{\"ruleType\":\"Ignore\",\"state\":{\"TimeAfterUpdate\":739000,\"TimeAfterLastShow\":739000," +
                             "\"LaunchAfterUpdateCount\":5,\"LaunchAfterLastShow\":5,\"OpenContentCount\":5,\"IsNewVersion\":0}}";
        for (int i = 0; i < Inputs; i++)
        {
            _run.Restart();
            DeviceRun.Write(Path.Combine(Utils.persistentDataPath, "RateRules.json"), mutator.Mutate(rules));
            DeviceRun.Write(Path.Combine(Utils.persistentDataPath, "RateState.json"), mutator.Mutate(state));
            var center = new RateNotificationCenter("", "", new SettableClock(DateTimeOffset.UnixEpoch.AddYears(i)));
            center.TryShow("game", () => { });
            center.TryShowNativeRate("game", () => { });
            center.ShowContent();
            if (i % 4 == 0) center.ChangeState((UserActionType)(2 + i / 4 % 5));
            Assert.NotNull(center.ActiveRuleString);
        }
    }

    [Fact]
    public void NoticeCentre_ReadsEveryMutatedListNoticeAndSavedFile()
    {
        var mutator = new DocumentMutator(seed: 3103);
        string[] notices = [DeviceRun.Fixture("Notices/n-quill.json"), DeviceRun.Fixture("Notices/n-web.json"), DeviceRun.Fixture("Notices/n-tessa.json")];
        var active = DeviceRun.Fixture("Notices/active.json");
        NotificationAction answerOk = (_, _, _, _, _, who) => who("ButtonOk");
        for (int i = 0; i < Inputs; i++)
        {
            _run.Restart();
            DeviceRun.InstallCatalogue();
            var saved = "{\"notifications\":[" + string.Join(",", notices.Select(mutator.Mutate)) + "]}";
            DeviceRun.Write(Path.Combine(Utils.persistentDataPath, "notifications.json"), i % 3 == 0 ? mutator.Mutate(saved) : saved);
            DeviceRun.Write(Path.Combine(Utils.persistentDataPath, "notifications_already_seen.json"), mutator.Mutate("[\"n-old\", \"n-tessa\"]"));
            var center = new ServerNotificationCenter("marbloom-google", _run.ServerBase + "/notices");

            var list = Path.Combine(AppFolders.TemporaryCache, "active-fuzz");
            DeviceRun.Write(list, mutator.Mutate(active));
            center.ActiveListArrived(list);
            var notice = Path.Combine(AppFolders.TemporaryCache, "action-fuzz");
            DeviceRun.Write(notice, mutator.Mutate(notices[i % notices.Length]));
            center.NoticeArrived(notice);

            foreach (var spot in new[] { "level_end", "settings", "launch", "" })
                center.TryShowAlert(spot, answerOk);
        }
    }
}
