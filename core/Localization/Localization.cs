using System.Globalization;
using System.Text;
using Platform.Device.Android;
using Platform.Device.Java;
using Platform.Engine;

/// <summary>
/// The texts the user sees, by key and string table, in the active language. Tables come from the built-in resources
/// "Localization/&lt;language&gt;_&lt;table&gt;" or the streaming-assets files of the same name with ".strings",
/// with the short language code and English as fallbacks, and are kept for the run. Main thread only.
/// </summary>
public static class Localization
{
    const string DefaultLanguage = "en";
    const string MainTable = "main";
    const string DateFormat = "dd.mm.yyyy";
    public static readonly string userSelectedLanguageKey = "UserSelectedLanguage";

    static ILocalizationMapper? _localizationMapper;
    static string m_activeLanguage = "";
    static string? m_activeRegion;
    static string? m_shortDateFormat;
    static string? m_mediumDateFormat;
    static CultureInfo? regionCultureInfo;
    static Dictionary<string, StringList>? m_allTranslations;
    // The loaded tables with the mapper's texts laid over them; the loaded ones are never written to, so a mapper
    // removed, replaced or changed takes its old texts with it.
    static Dictionary<string, StringList>? _mappedTranslations;
    // Tables no source has in the active language or in English; dropped with the cache.
    static HashSet<string>? m_missingTranslations;
    // The main table, kept beside the cache so the common lookup hashes only its key.
    static StringList? _mainTable;

    static Localization() => EngineHost.RegisterRunReset(() =>
    {
        LocalizationMapper = null;
        m_activeLanguage = "";
        m_activeRegion = m_shortDateFormat = m_mediumDateFormat = null;
        regionCultureInfo = null;
        m_allTranslations = null;
        _mappedTranslations = null;
        m_missingTranslations = null;
        _mainTable = null;
        UseTags = false;
    });

    /// <summary>When true, every key is answered unchanged and no table is loaded.</summary>
    public static bool UseTags { get; set; }

    /// <summary>The device locale as language + "_" + country, read through the bridge on every call; bridge failures reach the caller.</summary>
    public static string systemLanguage
    {
        get
        {
            using var localeClass = new JavaClass(AndroidDevice.LocaleClass);
            using var locale = localeClass.CallStatic<JavaObject>("getDefault");
            return locale.Call<string>("getLanguage") + "_" + locale.Call<string>("getCountry");
        }
    }

    /// <summary>The active language: the saved choice, else the device language; decided on first read and kept.</summary>
    public static string activeLanguage
    {
        get
        {
            if (m_activeLanguage.Length == 0)
            {
                // An empty saved choice counts as none, so the language is always decided.
                var saved = Preferences.GetString(userSelectedLanguageKey, "");
                m_activeLanguage = saved.Length > 0 ? saved : systemLanguage;
            }
            return m_activeLanguage;
        }
        set
        {
            value ??= "";
            if (string.Equals(value, m_activeLanguage, StringComparison.Ordinal)) return;
            m_activeLanguage = value;
            Preferences.SetString(userSelectedLanguageKey, value);
            Preferences.Save();
            ReplaceCache();
        }
    }

    internal static bool IsLanguageDecided => m_activeLanguage.Length > 0;

    /// <summary>The first two characters of the active language, decided the same way as <see cref="activeLanguage"/>.</summary>
    public static string activeLanguageShort
    {
        get
        {
            var language = activeLanguage;
            return language.Length >= 2 ? language[..2] : language;
        }
    }

    public static string activeRegion => m_activeRegion ??= activeLanguage;

    public static string shortDateFormat => m_shortDateFormat ??= DateFormat;

    public static string mediumDateFormat => m_mediumDateFormat ??= DateFormat;

    /// <summary>Deletes the saved choice, makes English active and empties the table cache.</summary>
    public static void SetDefaultLanguage()
    {
        Preferences.DeleteKey(userSelectedLanguageKey);
        m_activeLanguage = DefaultLanguage;
        ReplaceCache();
    }

    static void ReplaceCache()
    {
        _mainTable = null;
        m_allTranslations = new Dictionary<string, StringList>(StringComparer.Ordinal);
        _mappedTranslations = null;
        m_missingTranslations = new HashSet<string>(StringComparer.Ordinal);
    }

    /// <summary>The key's text in the table (the main table for a null or empty id), or the key itself when there is none.</summary>
    public static string? Localize(string stringToLocalize, string? translationsID = null)
    {
        if (UseTags) return stringToLocalize;
        var id = string.IsNullOrEmpty(translationsID) ? MainTable : translationsID;
        if (activeLanguage.Length == 0) return stringToLocalize;
        var table = ReferenceEquals(id, MainTable) ? _mainTable ??= GetTranslations(id) : GetTranslations(id);
        return table is not null && table.TryGetValue(stringToLocalize, out var text) ? text : stringToLocalize;
    }

    /// <summary>
    /// The table of the active language, loaded on first use and kept; a table missing in that language comes from
    /// English without changing the active language. Null when no source has it (remembered until the cache changes).
    /// </summary>
    public static StringList? GetTranslations(string? translationsID)
    {
        var table = LoadedTable(translationsID ?? "");
        if (table is null || _localizationMapper is null) return table;
        _mappedTranslations ??= new Dictionary<string, StringList>(StringComparer.Ordinal);
        var id = translationsID ?? "";
        if (!_mappedTranslations.TryGetValue(id, out var mapped))
        {
            mapped = new StringList(new OrderedDictionary<string, string?>(table.Items, StringComparer.Ordinal));
            foreach (var (key, text) in _localizationMapper.AllKeys)
                if (!string.IsNullOrEmpty(key)) mapped.Add(key, text);
            _mappedTranslations[id] = mapped;
        }
        return mapped;
    }

    static StringList? LoadedTable(string id)
    {
        if (m_allTranslations is null) ReplaceCache();
        if (m_allTranslations!.TryGetValue(id, out var cached)) return cached;
        if (m_missingTranslations!.Contains(id)) return null;

        var language = activeLanguage;
        var table = Load(language, id);
        if (table is null && !string.Equals(language, DefaultLanguage, StringComparison.Ordinal)) table = Load(DefaultLanguage, id);
        if (table is null)
        {
            m_missingTranslations.Add(id);
            return null;
        }
        m_allTranslations[id] = table;
        return table;
    }

    static StringList? Load(string language, string id)
    {
        var suffix = id.Length == 0 ? "" : "_" + id;
        // Language and table become file names: only plain names are looked up.
        if (!IsPlainName(language) || !IsPlainName(suffix))
        {
            Log.Error("Localization.GetTranslations: not a table name: '" + language + suffix + "'");
            return null;
        }
        return LoadFromResources(language, suffix) ?? LoadFromStreamingAssets(language, suffix);
    }

    static bool IsPlainName(string name)
    {
        foreach (char c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c is not '_' and not '-') return false;
        return true;
    }

    static StringList? LoadFromResources(string language, string suffix)
    {
        try
        {
            var asset = Resources.Load<TextAsset>("Localization/" + language + suffix)
                ?? Resources.Load<TextAsset>("Localization/" + ShortCode(language) + suffix);
            return asset is null ? null : StringList.Read(asset.Text);
        }
        catch (Exception e)
        {
            Log.Error("Localization.LoadFromResources: " + e.Message);
            return null;
        }
    }

    static StringList? LoadFromStreamingAssets(string language, string suffix)
    {
        try
        {
            var folder = AndroidDevice.StreamingAssetsPath.TrimEnd('/') + "/Localization/";
            var bytes = Utils.LoadBinaryFromStreamingAssets(folder + language + suffix + ".strings")
                ?? Utils.LoadBinaryFromStreamingAssets(folder + ShortCode(language) + suffix + ".strings")
                ?? Utils.LoadBinaryFromStreamingAssets(folder + DefaultLanguage + suffix + ".strings");
            if (bytes is null) return null;
            // Decoded whole, then parsed as text in memory: the same table as reading the stream, read faster.
            using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return StringList.Read(reader.ReadToEnd());
        }
        catch (Exception e)
        {
            Log.Error("Localization.LoadFromStreamingAssets: " + e.Message);
            return null;
        }
    }

    static string ShortCode(string language) =>
        language.Length >= 2 ? language[..2] : throw new FormatException("the language '" + language + "' has no short code");

    /// <summary>
    /// The hook that adds or overrides entries of every table: a key it has takes its text, unless that text is empty
    /// and the table has the key. Setting it lays it over the tables already loaded, and each later
    /// <see cref="ILocalizationMapper.OnMappingUpdated"/> lays it over them again; removing it leaves the tables as loaded.
    /// </summary>
    public static ILocalizationMapper? LocalizationMapper
    {
        get => _localizationMapper;
        set
        {
            if (_localizationMapper is not null) _localizationMapper.OnMappingUpdated -= ReapplyMapping;
            _localizationMapper = value;
            if (value is not null) value.OnMappingUpdated += ReapplyMapping;
            ReapplyMapping();
        }
    }

    static void ReapplyMapping()
    {
        _mappedTranslations = null;
        _mainTable = null;
    }

    /// <summary>The culture for dates: the active region's culture, else its country code's, else English; decided once.</summary>
    public static CultureInfo RegionCultureInfo
    {
        get
        {
            if (regionCultureInfo is not null) return regionCultureInfo;
            var first = activeRegion.Replace('_', '-');
            var second = first.Replace('-', '_');
            var third = second.Length > 2 && second[^3] is '-' or '_' ? second[^2..] : second;
            regionCultureInfo = TryCulture(first) ?? TryCulture(second) ?? TryCulture(third) ?? CultureInfo.CreateSpecificCulture(DefaultLanguage);
            return regionCultureInfo;
        }
    }

    static CultureInfo? TryCulture(string name)
    {
        try
        {
            if (!CultureNames.TryCreateSpecific(name, out var culture)) return null;
            Log.Info("Localization.CultureTimeIs " + DateTime.Now.ToString("MMM d, yyyy", culture));
            return culture;
        }
        catch (Exception) { return null; }
    }
}
