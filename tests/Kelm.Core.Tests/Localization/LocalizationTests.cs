/*
 * Exercises the static Localization class end to end: choosing a language, finding a table for it,
 * laying a mapper's texts over the tables, decoding files and picking a culture. The helpers write
 * tables into the host's temporary folders and script the device locale, and the tests then ask
 * Localization for texts. Localization, Preferences, Resources and AndroidDevice hold static
 * state, so the tests rely on a new HeadlessHost for a fresh start. Files, locale and saved choice
 * have to be in place before the first lookup, because both found tables and misses are remembered
 * until the language changes.
 */
using System.Text;
using Platform.Device.Android;
using Platform.Device.Java;
using Platform.Device.Package;
using Platform.Engine;
using TestKit;

namespace Kelm.Core.Tests.Localization;

/// <summary>Tables in temporary built-in resources and streaming assets, looked up for a scripted device locale.</summary>
public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with its
    /// own host. The temporary folders are required, since the helpers dereference Folders without
    /// a null check.
    /// </summary>
    readonly HeadlessHost _host = new(tempFolders: true);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The name carries the language prefix, so "de_main" becomes
    /// Resources/Localization/de_main.strings. Writing a file again does not replace a table that
    /// Localization has already loaded, and several tests depend on that.
    /// </summary>
    void Resource(string name, string text)
    {
        var path = _host.Folders!.Sub("Resources", "Localization", name + ".strings");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        Resources.Root = Resources.Root; // drops the index, as a new build would
    }

    /// <summary>
    /// Takes raw bytes so that byte order marks and malformed sequences reach the loader exactly as
    /// a test spells them.
    /// </summary>
    void Streaming(string name, byte[] bytes)
    {
        var path = _host.Folders!.Sub("StreamingAssets", "Localization", name + ".strings");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// The encoder is built without a byte order mark, so these tables are read through the
    /// loader's default decoding.
    /// </summary>
    void Streaming(string name, string text) => Streaming(name, new UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// The text goes in unescaped, so it must not contain a quote or a backslash. Table("Hallo")
    /// gives "Hello" = "Hallo"; as a complete one-entry table.
    /// </summary>
    static string Table(string text) => $"\"Hello\" = \"{text}\";";

    static void Locale(string language, string country)
    {
        AndroidDevice.LocaleLanguage = language;
        AndroidDevice.LocaleCountry = country;
    }

    /// <summary>
    /// From row to row the previous winner drops out, which pins the order: built-in region,
    /// built-in short code, streaming region, streaming short code, streaming English, built-in
    /// English. The last row adds tables for de_AT and fr, which must not answer for de_DE.
    /// </summary>
    [Theory]
    [InlineData("res:de_DE_main res:de_main sa:de_DE_main sa:de_main sa:en_main", "res:de_DE_main")]
    [InlineData("res:de_main sa:de_DE_main sa:de_main sa:en_main", "res:de_main")]
    [InlineData("sa:de_DE_main sa:de_main sa:en_main res:en_main", "sa:de_DE_main")]
    [InlineData("sa:de_main sa:en_main res:en_main", "sa:de_main")]
    [InlineData("sa:en_main res:en_main", "sa:en_main")]
    [InlineData("res:en_main res:de_AT_main sa:fr_main", "res:en_main")]
    public void Sources_AreTriedInOrder_ForGermanInGermany(string present, string winner)
    {
        Locale("de", "DE");
        foreach (var source in present.Split(' '))
        {
            // "res:de_DE_main" splits into the source "res" and the table name "de_DE_main". The
            // whole string is also the table's text, so the answer itself tells which file was
            // used.
            var name = source[(source.IndexOf(':') + 1)..];
            if (source.StartsWith("res:", StringComparison.Ordinal)) Resource(name, Table(source));
            else Streaming(name, Table(source));
        }
        // A null and an empty table name both stand for the main table.
        Assert.Equal(winner, global::Localization.Localize("Hello", null));
        Assert.Equal(winner, global::Localization.Localize("Hello", ""));
        // The language stays de_DE even in the rows where an English table gave the text.
        Assert.Equal("de_DE", global::Localization.activeLanguage);
    }

    [Fact]
    public void ShortCodeTable_ServesARegionalLanguage_AndKeepsIt()
    {
        Locale("de", "AT");
        // Only the short-code file exists, so de_AT has to fall back from "de_AT_main" to
        // "de_main". Finding it there must not shorten the active language to "de".
        Resource("de_main", Table("Hallo"));
        Assert.Equal("Hallo", global::Localization.Localize("Hello"));
        Assert.Equal("de_AT", global::Localization.activeLanguage);
        Assert.Equal("de", global::Localization.activeLanguageShort);
    }

    [Fact]
    public void EnglishFallback_IsPerTable_AndKeepsTheChoiceAndTheOtherTables()
    {
        Preferences.SetString("UserSelectedLanguage", "fr_FR");
        Resource("fr_main", Table("Bonjour"));
        // There is no French howto table, so only that table comes from English, while main stays
        // French.
        Streaming("en_howto", "\"Step\" = \"First step\";");

        Assert.Equal("Bonjour", global::Localization.Localize("Hello"));
        Assert.Equal("First step", global::Localization.Localize("Step", "howto"));

        Assert.Equal("fr_FR", global::Localization.activeLanguage);
        Assert.Equal("fr_FR", Preferences.GetString("UserSelectedLanguage", "none"));
        // Rewriting the file after the first lookup shows whether the French table was kept in
        // memory or read again following the howto fallback.
        Resource("fr_main", Table("changed on disk"));
        Assert.Equal("Bonjour", global::Localization.Localize("Hello")); // still the cached table
    }

    [Fact]
    public void MissingTable_AnswersTheKey_AndIsNotSearchedAgainUntilTheLanguageChanges()
    {
        Locale("fr", "FR");
        // A table found in no language gives null here, while Localize turns the same miss into
        // the key itself.
        Assert.Null(global::Localization.GetTranslations("glossary"));
        Assert.Equal("Term", global::Localization.Localize("Term", "glossary"));
        Assert.Equal("fr_FR", global::Localization.activeLanguage);
        // Reading the language from the device does not store it as the user's choice; the
        // assignment further down does.
        Assert.False(Preferences.HasKey("UserSelectedLanguage"));

        // The English table now exists, yet the earlier miss is remembered and the key still comes
        // back. Moving from fr_FR to fr_CA drops that memory, and the new search ends at
        // en_glossary.
        Streaming("en_glossary", "\"Term\" = \"A word\";");
        Assert.Equal("Term", global::Localization.Localize("Term", "glossary"));

        global::Localization.activeLanguage = "fr_CA";
        Assert.Equal("A word", global::Localization.Localize("Term", "glossary"));
        Assert.Equal("fr_CA", Preferences.GetString("UserSelectedLanguage"));
    }

    [Fact]
    public void EmptyTexts_Tags_AndUnknownKeys()
    {
        // An empty text is a real answer and comes back as "", whereas an unknown key comes back
        // as itself.
        Resource("en_main", "\"Blank\" = \"\"; \"Hello\" = \"Hi\";");
        Assert.Equal("", global::Localization.Localize("Blank"));
        Assert.Equal("Nope", global::Localization.Localize("Nope"));

        // The main table is already loaded at this point, so the switch has to bypass loaded texts
        // as well, and turning it off has to bring them back.
        global::Localization.UseTags = true;
        Assert.Equal("Hello", global::Localization.Localize("Hello"));
        Assert.Equal("Other", global::Localization.Localize("Other", "other"));
        global::Localization.UseTags = false;
        Assert.Equal("Hi", global::Localization.Localize("Hello"));
    }

    /// <summary>A mapper whose texts the test sets; each change is announced as the mapper's data changing.</summary>
    sealed class SetMapper : ILocalizationMapper
    {
        (string Key, string? Text)[] _texts = [];

        public (string Key, string? Text)[] Texts
        {
            // The texts are stored before the event is raised, so a listener that reads back at
            // once sees the new ones. In an object initializer nobody has subscribed yet, hence
            // the null check.
            set { _texts = value; OnMappingUpdated?.Invoke(); }
        }

        public bool MapTag(string tag, out string? mappedString)
        {
            // With no match FirstOrDefault yields a default tuple whose Text is null, so the
            // return value is what separates an absent key from a key without a text.
            mappedString = _texts.FirstOrDefault(t => t.Key == tag).Text;
            return _texts.Any(t => t.Key == tag);
        }

        public IEnumerable<KeyValuePair<string, string?>> AllKeys => _texts.Select(t => KeyValuePair.Create(t.Key, t.Text));

        public event Action? OnMappingUpdated;
    }

    [Fact]
    public void AMappersTexts_AreLaidOverTheTables_AndLeaveWithItOrWithTheTextsItNoLongerHas()
    {
        Resource("en_main", "\"Hello\" = \"Hi\"; \"Bye\" = \"Bye\";");
        Resource("en_other", "\"Hello\" = \"Hi there\";");
        Assert.Equal("Hi", global::Localization.Localize("Hello"));
        Assert.Equal("Hi there", global::Localization.Localize("Hello", "other"));

        // Covers four cases in one set: "Hello" replaces a table text, "New" adds a key, the empty
        // "Bye" leaves the table's text alone, and the empty key is ignored.
        var mapper = new SetMapper { Texts = [("Hello", "Howdy"), ("New", "Fresh"), ("Bye", ""), ("", "no key")] };
        global::Localization.LocalizationMapper = mapper;
        Assert.Equal(("Howdy", "Fresh", "Bye"), (global::Localization.Localize("Hello"), global::Localization.Localize("New"), global::Localization.Localize("Bye")));
        // The overlay reaches each table that is already loaded, not just main.
        Assert.Equal("Howdy", global::Localization.Localize("Hello", "other"));
        // Keys from the table keep their places and the mapper's new key follows them; the empty
        // key does not appear.
        Assert.Equal(["Hello", "Bye", "New"], global::Localization.GetTranslations("main")!.GetKeys());

        // "Hello" and "New" are gone from the mapper, so the first must return to the table's "Hi"
        // and the second to its bare key. That works only if the overlaid table texts can be
        // recovered.
        mapper.Texts = [("Bye", "Ciao")];
        Assert.Equal(("Hi", "New", "Ciao"), (global::Localization.Localize("Hello"), global::Localization.Localize("New"), global::Localization.Localize("Bye")));

        global::Localization.LocalizationMapper = new SetMapper { Texts = [("Hello", "Hey")] };
        Assert.Equal(("Hey", "Bye"), (global::Localization.Localize("Hello"), global::Localization.Localize("Bye")));
        // A mapper that has been replaced must no longer be listened to, or this change would
        // overwrite "Hey".
        mapper.Texts = [("Hello", "from the mapper set before")];
        Assert.Equal("Hey", global::Localization.Localize("Hello"));

        global::Localization.LocalizationMapper = null;
        Assert.Equal(("Hi", "New", "Bye"), (global::Localization.Localize("Hello"), global::Localization.Localize("New"), global::Localization.Localize("Bye")));
        Assert.Equal("Hi there", global::Localization.Localize("Hello", "other"));
        Assert.Equal(["Hello", "Bye"], global::Localization.GetTranslations("main")!.GetKeys());
    }

    [Fact]
    public void UseTags_LoadsNoTable()
    {
        // Set before the first lookup, so the absence of a locale call shows that the language was
        // never even determined.
        global::Localization.UseTags = true;
        Assert.Equal("Hello", global::Localization.Localize("Hello"));
        Assert.DoesNotContain(JavaVm.Calls, c => c.ClassName == AndroidDevice.LocaleClass);
    }

    [Fact]
    public void SavedChoice_DecidesBothLanguageReadings_AndAnEmptyOneCountsAsNone()
    {
        // The saved choice differs from the device locale, so the answers show which one decides.
        // The short form is read first, to prove that it does not need activeLanguage to have been
        // read before.
        Locale("es", "MX");
        Preferences.SetString("UserSelectedLanguage", "de_CH");
        Assert.Equal("de", global::Localization.activeLanguageShort);
        Assert.Equal("de_CH", global::Localization.activeLanguage);

        // The second half needs a Localization that has not chosen a language yet, so the host is
        // replaced within the test. The old host is disposed again when the test ends and has to
        // tolerate that.
        _host.Dispose();
        using var next = new HeadlessHost(tempFolders: true);
        Locale("es", "MX");
        Preferences.SetString("UserSelectedLanguage", "");
        // The helpers write into the first host's folders, so this table is written by hand into
        // the new one's.
        var folder = Directory.CreateDirectory(next.Folders!.Sub("StreamingAssets", "Localization")).FullName;
        File.WriteAllText(Path.Combine(folder, "es_main.strings"), Table("Hola"));
        Assert.Equal("Hola", global::Localization.Localize("Hello"));
        Assert.Equal("es_MX", global::Localization.activeLanguage);
    }

    [Fact]
    public void SettingTheLanguage_SavesIt_AndReloadsTables_UnlessItIsTheSame()
    {
        Resource("en_main", Table("Hi"));
        Resource("de_main", Table("Hallo"));
        Assert.Equal("Hi", global::Localization.Localize("Hello"));
        // The device already reports en_US, so this assignment changes nothing: it saves no choice
        // and keeps the loaded table, although the file is rewritten on the next line.
        global::Localization.activeLanguage = "en_US";
        Resource("en_main", Table("Hi again"));
        Assert.Equal("Hi", global::Localization.Localize("Hello"));
        Assert.False(Preferences.HasKey("UserSelectedLanguage"));

        global::Localization.activeLanguage = "de_DE";
        Assert.Equal("Hallo", global::Localization.Localize("Hello"));
        // Goes to plain "en" rather than to the device's language and leaves no saved choice
        // behind. The tables are read anew, so the rewritten English text finally shows.
        global::Localization.SetDefaultLanguage();
        Assert.Equal("en", global::Localization.activeLanguage);
        Assert.False(Preferences.HasKey("UserSelectedLanguage"));
        Assert.Equal("Hi again", global::Localization.Localize("Hello"));
    }

    /// <summary>
    /// GetBytes writes no mark, so each preamble is put in front by hand, and the first entry
    /// covers the case without one. The UTF-32 mark FF FE 00 00 begins with the UTF-16 mark FF FE,
    /// so a decoder has to test the longer one first.
    /// </summary>
    public static TheoryData<string, byte[]> Encodings => new()
    {
        { "utf-8", Encoding.UTF8.GetBytes("\"Hello\" = \"Grüße\";") },
        { "utf-8 with mark", [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes("\"Hello\" = \"Grüße\";")] },
        { "utf-16 le", [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes("\"Hello\" = \"Grüße\";")] },
        { "utf-16 be", [.. Encoding.BigEndianUnicode.GetPreamble(), .. Encoding.BigEndianUnicode.GetBytes("\"Hello\" = \"Grüße\";")] },
        { "utf-32 le", [.. Encoding.UTF32.GetPreamble(), .. Encoding.UTF32.GetBytes("\"Hello\" = \"Grüße\";")] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void StreamingTables_AreDecodedByTheirByteOrderMark(string encoding, byte[] bytes)
    {
        Streaming("en_main", bytes);
        Assert.True(global::Localization.Localize("Hello") == "Grüße", encoding);
    }

    [Fact]
    public void InvalidUtf8_BecomesReplacementCharacters()
    {
        // 0xC3 opens a two-byte sequence, but 0x28 is "(" and cannot continue it. Only the first
        // byte is replaced, and the bracket survives.
        Streaming("en_main", [.. "\"Hello\" = \"a"u8, 0xC3, 0x28, .. "b\";"u8]);
        Assert.Equal("a\uFFFD(b", global::Localization.Localize("Hello"));
    }

    [Fact]
    public void StreamingTables_AreReadFromTheAppPackage()
    {
        Streaming("de_main", Table("aus dem Paket"));
        var package = _host.Folders!.Sub("app.apk");
        AppPackage.Build(_host.Folders.Sub("StreamingAssets"), package);
        // The loose files go once they are packed, so the text can come only from the package.
        Directory.Delete(_host.Folders.Sub("StreamingAssets", "Localization"), recursive: true);
        AndroidDevice.PackagePath = package;
        Locale("de", "DE");
        Assert.Equal("aus dem Paket", global::Localization.Localize("Hello"));
    }

    [Fact]
    public void BrokenResource_IsLogged_AndTheStreamingTableServes()
    {
        Locale("de", "DE");
        // The closing semicolon is missing, which makes the whole table unreadable. The search
        // then goes on to the streaming table of the same name instead of giving up.
        Resource("de_main", "\"Hello\" = \"kaputt\"");
        Streaming("de_main", Table("heil"));
        Assert.Equal("heil", global::Localization.Localize("Hello"));
        Assert.Contains("Localization.LoadFromResources: Missing value for key at the end of the file", _host.Log.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("../../secret_x")]
    [InlineData("e")]
    public void OddSavedLanguages_ReadNoFileOutsideTheTables_AndFallBackToEnglish(string language)
    {
        Preferences.SetString("UserSelectedLanguage", language);
        // Joined to the tables' folder, "../../secret_x" plus "_main.strings" would lead exactly
        // to this file, so "leaked" would show that the saved language had been used as a path.
        File.WriteAllText(_host.Folders!.Sub("secret_x_main.strings"), Table("leaked"));
        Streaming("en_main", Table("Hi"));
        Assert.Equal("Hi", global::Localization.Localize("Hello"));
        Assert.NotEmpty(_host.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void SystemLanguage_ReadsTheLocale_ReleasesItsObjects_AndBridgeFailuresPropagate()
    {
        Locale("pt", "BR");
        Assert.Equal("pt_BR", global::Localization.systemLanguage);
        // An empty country still leaves the underscore in place.
        Locale("pt", "");
        Assert.Equal("pt_", global::Localization.systemLanguage);
        Assert.Equal(0, JavaVm.LiveObjects);

        // With the locale class gone, reading the language has to throw instead of guessing, and
        // the bridge objects must be released on that path too.
        JavaVm.Undefine(AndroidDevice.LocaleClass);
        Assert.Throws<JavaException>(() => global::Localization.activeLanguage);
        Assert.Equal(0, JavaVm.LiveObjects);
    }

    [Theory]
    [InlineData("en_US", "en-US")]
    [InlineData("de_DE", "de-DE")]
    [InlineData("zz_FR", "fr-FR")]
    [InlineData("xx_YY", "en-US")]
    [InlineData("q", "en-US")]
    public void RegionCulture_TriesTheRegion_ThenItsCountryCode_ThenEnglish(string language, string culture)
    {
        global::Localization.activeLanguage = language;
        Assert.Equal(culture, global::Localization.RegionCultureInfo.Name);
        // The culture is logged when the region or its country code gave it and not when English
        // stepped in: one line for "zz_FR", none for "xx_YY". "en_US" reaches en-US by its own
        // name and is therefore logged.
        Assert.Equal(culture == "en-US" && language != "en_US" ? 0 : 1, _host.Log.Count("Localization.CultureTimeIs "));
        // The culture is kept once it has been read, so a later language change does not move it,
        // while the date formats do follow the new language.
        global::Localization.activeLanguage = "de_DE";
        Assert.Equal(culture, global::Localization.RegionCultureInfo.Name);
        Assert.Equal("dd.mm.yyyy", global::Localization.shortDateFormat);
        Assert.Equal("dd.mm.yyyy", global::Localization.mediumDateFormat);
    }

    [Theory]
    [InlineData("de-DE", true)]
    [InlineData("DE", true)]
    [InlineData("de", true)]
    [InlineData("xx-YY", false)]
    [InlineData("de_DE", false)]
    [InlineData("", false)]
    public void CultureNames_KnowOnlyPredefinedCultures(string name, bool known)
    {
        Assert.Equal(known, CultureNames.TryCreateSpecific(name, out var culture));
        // A failed call still hands out a culture, the one with an empty name, so callers can use
        // the result without a null check. The empty name itself therefore counts as unknown.
        Assert.Equal(known, culture.Name.Length > 0);
    }
}
