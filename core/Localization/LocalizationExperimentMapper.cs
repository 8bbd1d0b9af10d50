using Kelm.Metrics;
using Kelm.Network;
using Platform.Engine;

/// <summary>
/// Text experiments: for some keys several wordings (variants) with texts per language, one variant drawn per
/// device and experiment for good. The experiments come from a JSON document downloaded from a given address and
/// kept in the persistent data folder as "text-experiment.json".
/// </summary>
public sealed class LocalizationExperimentMapper : ILocalizationMapper
{
    public const string JSONFileName = "text-experiment.json";

    /// <summary>Largest experiment document taken, downloaded or on disk.</summary>
    public const long MaxBytes = 1 << 20;

    /// <summary>Most experiments one document brings; each keeps a preference, so the rest are dropped with a log line.</summary>
    public const int MaxExperiments = 64;

    readonly string _url;
    List<LocalizationExperimentCell>? _mappedData;
    bool _pruned; // draws dropped that no save has written yet

    public event Action? OnMappingUpdated;

    public static string LocalFilePath => Path.Combine(AppFolders.PersistentData, JSONFileName);

    public LocalizationExperimentMapper(string url)
    {
        _url = url;
        if (File.Exists(LocalFilePath)) ReadLocalCopy();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address))
        {
            Log.Error("LocalizationExperimentMapper: not an address: " + Kelm.NativeLog.ForLog(url));
            return;
        }
        // Only a document that reads replaces the local copy and its ETag; the experiments it gave are the ones used.
        ExperimentDocument? fresh = null;
        var parameters = StoredCopy.Download(MaxBytes, text => (fresh = Parse(text)) is not null);
        DownloadFile.Load(address, LocalFilePath, parameters, status =>
        {
            if (status == DownloadFile.DownloadStatus.Complete) Use(fresh);
        });
    }

    public bool MapTag(string tag, out string? mappedString)
    {
        mappedString = null;
        if (string.IsNullOrEmpty(tag) || _mappedData is null) return false;
        var cell = _mappedData.Find(c => c.Tags.ContainsKey(tag));
        if (cell is null) return false;
        mappedString = cell.GetValue(tag);
        return mappedString is not null;
    }

    public IEnumerable<KeyValuePair<string, string?>> AllKeys
    {
        get
        {
            if (_mappedData is null) yield break;
            // A key in several experiments is the first one's, as in MapTag; the later ones are neither shown nor drawn.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            bool drawn = false;
            foreach (var cell in _mappedData)
                foreach (var key in cell.Tags.Keys)
                    if (seen.Add(key)) yield return new KeyValuePair<string, string?>(key, cell.GetValue(key, ref drawn));
            // One save for the whole walk, not one per experiment drawn.
            if (drawn || _pruned) SaveDraws();
        }
    }

    void SaveDraws()
    {
        _pruned = false;
        Preferences.Save();
    }

    void ReadLocalCopy()
    {
        // A copy that does not read goes with its ETag, so the download asks for the whole document.
        var experiments = StoredCopy.Read(LocalFilePath, MaxBytes, Parse);
        if (experiments is null) Log.Error("LocalizationExperimentMapper: can't read " + LocalFilePath);
        else Use(experiments);
    }

    /// <summary>The experiments of a document and the names it lists, of entries that read or not.</summary>
    sealed record ExperimentDocument(List<LocalizationExperimentCell> Cells, HashSet<string> Named);

    /// <summary>The experiments of a document; null (logged) when it is no list.</summary>
    static ExperimentDocument? Parse(string text)
    {
        try
        {
            if (Json.Deserialize(text) is not List<object?> list)
            {
                Log.Error("LocalizationExperimentMapper: error parsing json file");
                return null;
            }
            var cells = new List<LocalizationExperimentCell>();
            // An experiment's draw is kept by its name: two of one name would draw over each other.
            var names = new HashSet<string>(StringComparer.Ordinal);
            // An entry that does not read (damaged, or of a later form) still names its experiment: its draw stays.
            var named = new HashSet<string>(StringComparer.Ordinal);
            foreach (var element in list)
            {
                if (cells.Count == MaxExperiments)
                {
                    Log.Error($"LocalizationExperimentMapper: the document lists more than {MaxExperiments} experiments; the rest are dropped");
                    break;
                }
                if (element is Dictionary<string, object?> entry && entry.GetValueOrDefault("experiment") is string { Length: > 0 } name) named.Add(name);
                if (LocalizationExperimentCell.Parse(element) is not { } cell) continue;
                if (names.Add(cell.Experiment)) cells.Add(cell);
                else Log.Error("LocalizationExperimentMapper: the document lists the experiment " + Kelm.NativeLog.ForLog(cell.Experiment) + " again; the later one is dropped");
            }
            return new ExperimentDocument(cells, named);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return null;
        }
    }

    // Keeps the experiments read before when there are no new ones.
    void Use(ExperimentDocument? document)
    {
        if (document is null) return;
        _mappedData = document.Cells;
        _pruned |= ForgetUnlisted(document.Named);
        OnMappingUpdated.RaiseEach(listener => listener(), Log.Exception);
        // No table walked the new experiments: the dropped draws are saved here.
        if (_pruned) SaveDraws();
    }

    // Draws of experiments the document no longer lists would stay in the preferences for good.
    static bool ForgetUnlisted(HashSet<string> named)
    {
        var listed = new HashSet<string>(named.Select(n => LocalizationExperimentCell.PreferencePrefix + n), StringComparer.Ordinal);
        bool any = false;
        foreach (var key in Preferences.KeysStartingWith(LocalizationExperimentCell.PreferencePrefix))
            if (!listed.Contains(key))
            {
                Preferences.DeleteKey(key);
                any = true;
            }
        return any;
    }

    /// <summary>One experiment: its keys, each with the same list of variants, and the variant this device shows.</summary>
    public sealed class LocalizationExperimentCell
    {
        internal const string PreferencePrefix = "TextExperiment";
        int? _chosenIndex;

        LocalizationExperimentCell(string experiment, OrderedDictionary<string, List<Dictionary<string, string>>> tags)
        {
            Experiment = experiment;
            Tags = tags;
        }

        public string Experiment { get; }

        /// <summary>Key to variants; a variant maps language short codes (and "identifier") to texts.</summary>
        public OrderedDictionary<string, List<Dictionary<string, string>>> Tags { get; }

        int VariantCount => Tags.Count == 0 ? 0 : Tags.GetAt(0).Value.Count;

        internal static LocalizationExperimentCell? Parse(object? element)
        {
            try
            {
                if (element is not Dictionary<string, object?> obj || !obj.TryGetValue("tags", out var t) || t is not Dictionary<string, object?> tagsObj)
                    return null;
                var name = obj.TryGetValue("experiment", out var n) && n is string s ? s : null;
                var tags = new OrderedDictionary<string, List<Dictionary<string, string>>>(StringComparer.Ordinal);
                foreach (var (key, value) in tagsObj)
                {
                    var variants = new List<Dictionary<string, string>>();
                    foreach (var variant in (List<object?>)value!)
                    {
                        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
                        foreach (var (code, text) in (Dictionary<string, object?>)variant!)
                            if (text is string str) texts[code] = str;
                        variants.Add(texts);
                    }
                    tags[key] = variants;
                }
                if (tags.Count == 0 || tags.Values.Any(v => v.Count != tags.GetAt(0).Value.Count))
                {
                    Log.Error("LocalizationExperimentCell error: all tags for experiment " + Kelm.NativeLog.ForLog(name) + "  must have same options list size!");
                    return null;
                }
                return string.IsNullOrEmpty(name) ? null : new LocalizationExperimentCell(name, tags);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                return null;
            }
        }

        /// <summary>The key's text in this device's variant: the active short code's, else English, else none.</summary>
        public string? GetValue(string key)
        {
            bool drawn = false;
            var text = GetValue(key, ref drawn);
            if (drawn) Preferences.Save();
            return text;
        }

        /// <summary>As <see cref="GetValue(string)"/>, leaving the save of a fresh draw to the caller (set in <paramref name="drawn"/>).</summary>
        internal string? GetValue(string key, ref bool drawn)
        {
            if (!Tags.TryGetValue(key, out var variants)) return null;
            // Keys without variants show nothing and draw nothing.
            if (VariantCount == 0) return null;
            int index = ChosenIndex(ref drawn);
            var variant = variants[index];
            if (variant.TryGetValue(Localization.activeLanguageShort, out var text)) return text;
            return variant.TryGetValue("en", out var english) ? english : null;
        }

        int ChosenIndex(ref bool drawn)
        {
            if (_chosenIndex is { } known) return known;
            int count = VariantCount;
            var preference = PreferencePrefix + Experiment;
            int index = Preferences.GetInt(preference, -1);
            if (index < 0 || index >= count)
            {
                index = EngineRandomStatic.Shared.Range(0, count);
                Preferences.SetInt(preference, index);
                drawn = true;
            }
            _chosenIndex = index;
            var label = Tags.GetAt(0).Value[index].TryGetValue("identifier", out var id) ? id : index.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Analytics.LogEvent(PreferencePrefix, Experiment, label);
            return index;
        }
    }
}
