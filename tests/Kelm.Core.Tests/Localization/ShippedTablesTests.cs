/*
 * Checks the real string tables under assets/ rather than ones made up by a test. Some tests parse
 * the files directly and compare languages, keys and placeholders, so the fallback to English
 * cannot hide a gap. The others point Resources and the streaming folder at the shipped files and
 * ask Localization or Utils for texts, as the running program would. The constructor makes that
 * redirection after the host has been created.
 */
using Platform.Device.Android;
using Platform.Engine;
using TestKit;

namespace Kelm.Core.Tests.Localization;

/// <summary>The string tables under assets/: complete in every language, and what the screens look up.</summary>
public sealed class ShippedTablesTests : IDisposable
{
    /// <summary>
    /// FindUp climbs from the test binaries' folder to the one that holds assets/Resources, and
    /// GetDirectoryName then strips "Resources" to leave assets itself.
    /// </summary>
    static readonly string Assets = Path.GetDirectoryName(AppFolders.FindUp(AppContext.BaseDirectory, Path.Combine("assets", "Resources"))!)!;
    /// <summary>
    /// English is left out because it is the reference the others are measured against. A new
    /// language or table is checked only once it is listed in these arrays.
    /// </summary>
    static readonly string[] Languages = { "de", "es", "ar" };
    static readonly string[] Tables = { "main", "name", "share", "newsfeed", "menu", "howto", "glossary" };

    readonly HeadlessHost _host = new(tempFolders: true);

    public ShippedTablesTests()
    {
        // Field initializers run before the constructor body, so the host already exists here and
        // its setup cannot undo these two paths.
        Resources.Root = Path.Combine(Assets, "Resources");
        AppFolders.StreamingAssets = Path.Combine(Assets, "StreamingAssets");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Reads the file without going through Localization, so a missing table raises an error
    /// instead of being answered in English.
    /// </summary>
    static StringList Shipped(string name) => StringList.Read(File.ReadAllText(Path.Combine(Assets, "Resources", "Localization", name + ".strings")));

    [Fact]
    public void EveryLanguage_HasEveryEnglishKey_WithATextAndItsPlaceholders()
    {
        foreach (var table in Tables)
        {
            var english = Shipped("en_" + table);
            // An empty English table would let the comparisons below pass without checking
            // anything.
            Assert.NotEqual(0, english.Count);
            foreach (var language in Languages)
            {
                var translated = Shipped(language + "_" + table);
                // Sorting makes the order in the files irrelevant; equality then rules out missing
                // keys as well as extra ones.
                Assert.Equal(english.GetKeys().Order(StringComparer.Ordinal), translated.GetKeys().Order(StringComparer.Ordinal));
                foreach (var (key, text) in translated)
                {
                    Assert.False(string.IsNullOrWhiteSpace(text), $"{language}_{table}: {key} has no text");
                    // Presence is compared in both directions, so a translation may neither lose a
                    // placeholder nor bring in one the English text lacks. How often it occurs is
                    // not compared.
                    foreach (var placeholder in new[] { "%AUTHOR%", "%APP_NAME%", "%%APPNAME%%", "%%VALUE%%" })
                        Assert.True(english[key]!.Contains(placeholder) == text!.Contains(placeholder), $"{language}_{table}: {key} and {placeholder}");
                    // One character from the Arabic block U+0600 to U+06FF is enough, since a text
                    // may also contain Latin names or placeholders.
                    if (language == "ar") Assert.True(text.Any(c => c is >= '\u0600' and <= '\u06FF'), $"ar_{table}: {key} is not Arabic: {text}");
                }
                // Translated, not copied: only words that read the same in both languages may stay English.
                if (table != "name") Assert.True(translated.Count(p => p.Value == english[p.Key]) <= 1, $"{language}_{table} repeats the English texts");
            }
            // The streaming copy is the last fallback and must not drift from the built-in one.
            Assert.Equal(File.ReadAllBytes(Path.Combine(Assets, "Resources", "Localization", $"en_{table}.strings")),
                File.ReadAllBytes(Path.Combine(Assets, "StreamingAssets", "Localization", $"en_{table}.strings")));
        }
    }

    [Fact]
    public void TheKeysTheScreensAlertsAndBannersUse_AreInTheEnglishTable()
    {
        string[] used =
        {
            "Loading", "FigureComplete", "SharingMessage", "SharingSubject", "CopyrightTitle", "CopyrightText", "CopyrightAuthorText",
            "CopyrightOk", "OK", "MODEL_LOADING_FAILED_TITLE", "MODEL_LOADING_FAILED_TEXT", "MODEL_LOADING_RETRY",
            "ScreenshotCreatingErrorTitle", "ScreenshotCreatingErrorText", "ScreenshotSharingPermissionTitle",
            "ScreenshotSharingPermissionText", "ScreenshotSharingPermissionOk", "HELP_RATE", "RATE_MESSAGE", "MyFigures", "Category",
            "SeeAll", "GetApp", "NoThanks", "Cancel", "RATE_MESSAGE_PATTERN", "SUBMIT", "RATE_MAIL_SUBJECT", "RATE_MAIL_BODY",
        };
        var main = Shipped("en_main");
        // Phrased as a search for a missing key, so a failure names the key that was found
        // missing.
        Assert.DoesNotContain(used, k => !main.Contains(k));
        // Category titles are looked up by a key built at run time from "Category" and the
        // catalog's name, so a new catalog entry needs a matching text.
        var catalog = (Dictionary<string, object?>)Json.Deserialize(File.ReadAllText(Path.Combine(Assets, "Resources", "catalog.json")))!;
        foreach (var category in ((List<object?>)catalog["catalog"]!).Cast<Dictionary<string, object?>>())
            Assert.True(main.Contains("Category" + category["name"]), "no title for category " + category["name"]);
        Assert.True(Shipped("en_share").Contains("SHARING_NEWS_MESSAGE"));
    }

    /// <summary>
    /// de_CH is answered by the plain German table, and fr, which is not among the translated
    /// languages, by the English one, while the active language stays what the device reported.
    /// </summary>
    [Theory]
    [InlineData("es", "ES", "Loading", "main", "Cargando…")]
    [InlineData("ar", "SA", "FigureComplete", "main", "اكتمل التمثال!")]
    [InlineData("de", "CH", "SHARING_NEWS_SUBJECT", "share", "Etwas zum Lesen")]
    [InlineData("fr", "FR", "SeeAll", "main", "See all")]
    public void ShippedTables_AnswerForTheDeviceLanguage(string language, string country, string key, string table, string text)
    {
        AndroidDevice.LocaleLanguage = language;
        AndroidDevice.LocaleCountry = country;
        Assert.Equal(text, global::Localization.Localize(key, table));
        Assert.Equal(language + "_" + country, global::Localization.activeLanguage);
    }

    /// <summary>
    /// A Greek letter becomes its name in the active language and a superscript digit becomes a
    /// plain one, each independently: "x² y" changes only the digit. The final sigma "ς" is left as
    /// it is.
    /// </summary>
    [Theory]
    [InlineData("", "en", "")]
    [InlineData("Sirius", "en", "Sirius")]
    [InlineData("α² Cen", "en", "Alpha2 Cen")]
    [InlineData("μ Ara", "de", "My Ara")]
    [InlineData("ο¹", "es", "Ómicron1")]
    [InlineData("ω", "ar", "أوميغا")]
    [InlineData("ς Sco", "de", "ς Sco")]
    [InlineData("x² y", "de", "x2 y")]
    public void GreekLetterAndSuperscript_AreSpelledOut(string text, string language, string expected)
    {
        global::Localization.activeLanguage = language;
        Assert.Equal(expected, Utils.LocalizeGreekAndSuperscore(text));
    }
}
