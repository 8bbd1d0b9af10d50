using Platform.Engine;

namespace Kelm.Service;

public sealed partial class RateNotificationCenter
{
    static readonly string[] RuleNames = Enum.GetNames<RuleType>();
    static readonly string[] ConditionNames = Enum.GetNames<ConditionType>();

    /// <summary>Reads the rule in force and the counters; any failure leaves the starting state (and the file's rule once it was taken).</summary>
    void LoadState(UsageState usage)
    {
        var path = StatePath;
        if (!File.Exists(path))
        {
            Log.Info("RateNotificationCenter.LoadState error: File doesn't exist");
            return;
        }
        try
        {
            var doc = ReadObject(path, "LoadState");
            if (doc is null) return;
            var name = doc["ruleType"] as string;
            int found = Array.IndexOf(RuleNames, name);
            if (found < 0 || (RuleType)found == RuleType.None) return;
            usage.Active = Enum.Parse<RuleType>(RuleNames[found]);

            var saved = (Dictionary<string, object?>)doc["state"]!;
            var state = StartingState();
            foreach (var (key, value) in saved)
            {
                int condition = Array.IndexOf(ConditionNames, key);
                if (condition >= 0 && value is long number) state[(ConditionType)condition] = number;
            }
            usage.State = state;
        }
        catch (Exception e)
        {
            Error("LoadState", e.Message);
        }
    }

    /// <summary>
    /// Replaces the rules with each well-formed rule of the document under its rule type, in document order; a malformed
    /// rule is logged and skipped, and the rules after it still load. A file that does not read leaves the rules as they were.
    /// </summary>
    void LoadRules()
    {
        var path = RulesPath;
        if (!File.Exists(path))
        {
            Log.Info("RateNotificationCenter.LoadRules error: File doesn't exist");
            return;
        }
        var doc = ReadObject(path, "LoadRules");
        if (doc is null) return;

        // The document read is the rules in force: one it no longer has is withdrawn.
        rules.Clear();
        foreach (var (name, value) in doc)
        {
            var rule = ParseRule(value as Dictionary<string, object?>);
            int type = Array.IndexOf(RuleNames, name);
            if (rule is not null && type > 0) rules[(RuleType)type] = rule;
        }

        filteringEnabled = null;
        if (!doc.TryGetValue("filtering", out var filtering)) return;
        try { filteringEnabled = ConfigValue.Convert<bool>(filtering); }
        catch (InvalidCastException e) { Error("LoadRules", e.Message); }
    }

    /// <summary>
    /// Whether a rules document loads whole: a JSON object of rules by their names and "filtering", whose every rule
    /// parses with only the condition names this reader knows and spots that are names, and whose "filtering", when
    /// there, converts. A body damaged in transit is still an object most of the time; taken, it would keep its
    /// validator, and a rule or condition whose name was damaged would be dropped from what is installed.
    /// </summary>
    static bool RulesParse(string text)
    {
        if (!Json.TryDeserialize(text, out var parsed) || parsed is not Dictionary<string, object?> doc) return false;
        foreach (var (name, value) in doc)
        {
            if (name == "filtering") continue;
            if (Array.IndexOf(RuleNames, name) <= 0 || ParseRule(value as Dictionary<string, object?>, quiet: true) is null) return false;
        }
        if (!doc.TryGetValue("filtering", out var filtering)) return true;
        try { ConfigValue.Convert<bool>(filtering); return true; }
        catch (InvalidCastException) { return false; }
    }

    /// <summary>A spot is a name the app asks at: letters, digits, '_', '-' and '.'.</summary>
    static bool IsSpotName(string spot) =>
        spot.Length is > 0 and <= 64 && spot.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    /// <param name="quiet">The check of a whole document: nothing is logged, and a condition name this reader does not
    /// know, a condition value that is no whole number, a condition that is no object or tests nothing, or a spot that is
    /// no name, refuses the rule (a rule read from disk drops such a condition and keeps the rest).</param>
    static Rule? ParseRule(Dictionary<string, object?>? json, bool quiet = false)
    {
        if (json is null) return null;
        if (!json.TryGetValue("whereToShow", out var where) || where is not List<object?> spots || spots.Any(s => s is not string)
            || (quiet && !spots.All(s => IsSpotName((string)s!))))
        {
            if (!quiet) Error("ParseRule", "Can't find whereToShow tag");
            return null;
        }
        if (!json.TryGetValue("conditions", out var list) || list is not List<object?> items)
        {
            if (!quiet) Error("ParseRule", "Can't find conditions");
            return null;
        }

        var conditions = new List<Condition>();
        foreach (var item in items)
        {
            // A condition that is no object, or tests nothing, is skipped here: a document with one would install the
            // rule with fewer alternatives, or none, so it is never offered.
            if (item is not Dictionary<string, object?> { Count: > 0 } tests)
            {
                if (quiet) return null;
                continue;
            }
            var condition = new Condition();
            foreach (var (key, value) in tests)
            {
                int type = Array.IndexOf(ConditionNames, key);
                if (type < 0 && quiet) return null;
                // The reader below drops a value that is no whole number: a document with one would install a looser rule.
                if (quiet && value is not long) return null;
                // Only whole numbers as the reader gives them count; 3.0 is a real and is ignored.
                if (type >= 0 && value is long number) condition[(ConditionType)type] = number;
            }
            if (condition.Count > 0) conditions.Add(condition);
        }
        return new Rule { conditions = [.. conditions], whereToShow = [.. spots.Cast<string>()] };
    }

    /// <summary>The file's JSON object, or null after logging "Can't load file" or "Can't parce file" under <paramref name="step"/>.</summary>
    static Dictionary<string, object?>? ReadObject(string path, string step)
    {
        // The file as it stands at its name: a link there leads to another file, whose rules or counts are not the app's.
        var text = Kelm.Network.DownloadFile.ReadDocument(path, CheckedDownload.DefaultMaxBytes, throughLink: false);
        if (string.IsNullOrEmpty(text))
        {
            Error(step, "Can't load file");
            return null;
        }
        if (!Json.TryDeserialize(text, out var parsed) || parsed is not Dictionary<string, object?> doc)
        {
            Error(step, "Can't parce file");
            return null;
        }
        return doc;
    }
}
