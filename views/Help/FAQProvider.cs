using System.Globalization;
using Kelm.Interface.Menu;
using Kelm.Network;
using Platform.Device.Android;
using Platform.Engine;

namespace Kelm;

/// <summary>
/// The FAQ page: questions and answers from "faq.json", a downloaded copy in the cache's "FAQ" folder before the one
/// shipped in the streaming assets' "FAQ" folder. The page lists every question (a tap scrolls to its answer), then
/// every question with its answer (a tap scrolls back to the top).
/// </summary>
public static class FAQProvider
{
    public const string FileName = "faq.json";

    /// <summary>Largest FAQ taken, downloaded or cached.</summary>
    public const long MaxBytes = 1 << 20;

    /// <summary>Most questions a page takes (two rows each, all built when it opens); later ones are dropped.</summary>
    public const int MaxEntries = 100;
    /// <summary>Longest question and answer shown, in UTF-16 units; longer ones are cut.</summary>
    public const int MaxQuestionLength = 512;
    public const int MaxAnswerLength = 4096;

    static int faqItems = 8;
    static string? faqDir;

    static FAQProvider() => EngineHost.RegisterRunReset(() => { faqItems = 8; faqDir = null; });

    /// <summary>The number of questions of the last FAQ built.</summary>
    public static int FAQItemsCount => faqItems;

    /// <summary>The cache folder of the FAQ, created on first use.</summary>
    public static string FAQDir
    {
        get
        {
            if (faqDir is null)
            {
                faqDir = Path.Combine(AppFolders.TemporaryCache, "FAQ");
                // Once the run no longer holds its folders the folder is left missing: its writes fail and say why.
                try { AppFolders.CreateFolder(faqDir); }
                catch (IOException) { }
            }
            return faqDir;
        }
    }

    /// <summary>
    /// Refreshes the cached copy from the static-file server's "/FAQ/" + <paramref name="url"/>, revalidated by its ETag.
    /// Only a FAQ (an object with a "FAQ" list) replaces the copy and its ETag.
    /// </summary>
    public static void PrepareFAQ(string url)
    {
        var server = BuildSetting.Get("staticServerURL").TrimEnd('/');
        var path = Path.Combine(FAQDir, FileName);
        // A copy that is no FAQ goes with its ETag first: revalidated, it would be answered 304 for good.
        StoredCopy.Read(path, MaxBytes, ParseFAQ);
        DownloadFile.Load(new Uri(server + "/FAQ/" + url.TrimStart('/')), path, StoredCopy.Download(MaxBytes, text => ParseFAQ(text) is not null), null);
    }

    /// <summary>The cached document when it is a FAQ no larger than the cap (one that is not goes with its ETag), else the shipped one, else null.</summary>
    public static Dictionary<string, object?>? LoadFAQ() =>
        StoredCopy.Read(Path.Combine(FAQDir, FileName), MaxBytes, ParseFAQ)
        ?? Parse(Utils.LoadTextFromStreamingAssets(AndroidDevice.StreamingAssetsPath.TrimEnd('/') + "/FAQ/" + FileName));

    /// <summary>The document when it is an object with a "FAQ" list.</summary>
    static Dictionary<string, object?>? ParseFAQ(string text) => Parse(text) is { } doc && doc.GetValueOrDefault("FAQ") is List<object?> ? doc : null;

    static Dictionary<string, object?>? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        return Json.TryDeserialize(text, out var value) ? value as Dictionary<string, object?> : null;
    }

    /// <summary>
    /// The questions and answers in order; an element that is not an object is skipped with a log line. At most
    /// <see cref="MaxEntries"/> elements are read and each text is cut to its length, both logged: a downloaded page
    /// builds all its rows at once.
    /// </summary>
    internal static List<(string Question, string Answer)> ReadQuestions(Dictionary<string, object?> doc)
    {
        var result = new List<(string, string)>();
        if (!doc.TryGetValue("FAQ", out var member) || member is not List<object?> list)
        {
            Log.Error("FAQProvider: the document has no \"FAQ\" list");
            return result;
        }
        if (list.Count > MaxEntries)
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "FAQProvider: the document has {0:N0} entries; the first {1} are taken", list.Count, MaxEntries));
        foreach (var element in list.Take(MaxEntries))
        {
            if (element is not Dictionary<string, object?> entry)
            {
                Log.Warning("FAQProvider: skipped an entry that is not an object");
                continue;
            }
            result.Add((Cut(MenuUtils.GetString(entry, "question"), MaxQuestionLength, "a question"),
                Cut(MenuUtils.GetString(entry, "answer"), MaxAnswerLength, "an answer")));
        }
        return result;
    }

    /// <summary>The text, or its first <paramref name="max"/> units (never half a surrogate pair) with a log line.</summary>
    static string Cut(string? text, int max, string what)
    {
        if (text is null) return "";
        if (text.Length <= max) return text;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "FAQProvider: {0} of {1:N0} characters is cut to {2:N0}", what, text.Length, max));
        return Kelm.Interface.SearchIndex.Cut(text, max);
    }

    /// <summary>One section without a header: N question rows pointing at rows N..2N−1, then N answer rows pointing at row 0.</summary>
    public static List<SectionDescription> CreateFAQ(IMenuController controller, IMenuBuilder builder, Transform parent)
    {
        var sections = new List<SectionDescription>();
        var doc = LoadFAQ();
        if (doc is null) return sections;
        var questions = ReadQuestions(doc);
        int n = questions.Count;
        faqItems = n;
        var items = new List<IMenuItem>(2 * n);
        for (int i = 1; i <= n; i++) items.Add(new FAQItem("q" + i, questions[i - 1].Question, "", n + i - 1));
        for (int i = 1; i <= n; i++) items.Add(new FAQItem("a" + i, questions[i - 1].Question, questions[i - 1].Answer, 0));
        foreach (var item in items) item.Init(controller, builder, parent);
        sections.Add(new SectionDescription("", items));
        return sections;
    }
}
