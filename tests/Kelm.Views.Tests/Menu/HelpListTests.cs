/*
 * Tests the help pages: the FAQ, the how-to lists and the glossary. The FAQ has two sources, a
 * downloaded copy in FAQProvider.FAQDir that is preferred and the shipped document that stands in
 * when the copy cannot be used. PrepareFAQ refreshes the copy from a local test server and keeps
 * its ETag in a file beside it, and the tests check which of the two files survive a good, bad or
 * oversized answer. CustomProvider builds the other pages from numbered keys in localization
 * tables.
 */
using Kelm.Interface.Menu;
using Platform.Device.Package;
using Platform.Engine;
using TestKit;

namespace Kelm.Interface.Tests.Menu;

public sealed class HelpListTests : IDisposable
{
    readonly MenuRig _rig = new("menu.json", "FAQ", "apps", "build-settings.json", "versions.json", "styles.json");

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Reads the labels of the current list's rows in order. Each row must already have its
    /// control, so a page has to be opened first.
    /// </summary>
    string[] Texts() => _rig.CurrentList.Description!.Sections.SelectMany(s => s.Items)
        .Select(i => i.Control!.GetChildRecursively<SpriteText>("Text")!.Text).ToArray();

    [Fact]
    public void Faq_page_lists_the_questions_then_the_answers_and_a_question_scrolls_to_its_answer()
    {
        var view = _rig.OpenMenu();
        view.OpenItem("HELP_FAQ", null, true, true, null);
        var rows = _rig.CurrentList.Description!.Sections.Single().Items.Cast<FAQItem>().ToArray();

        // Four entries make eight rows: questions in rows 0 to 3 point to their answers four rows
        // further down, and answer rows carry 0.
        Assert.Equal(new[] { 4, 5, 6, 7, 0, 0, 0, 0 }, rows.Select(r => r.TargetRow));
        Assert.Equal(4, FAQProvider.FAQItemsCount);
        Assert.Equal("<color=#408cd6ff>How do I carve a statue?</color>", Texts()[0]);
        // An answer row repeats its question in colour, then a blank line, then the answer.
        Assert.StartsWith("<color=#408cd6ff>How do I carve a statue?</color>\n\nTap the pieces", Texts()[4], StringComparison.Ordinal);

        ((Button)rows[1].Control!).OnClick(default);
        Assert.Equal(new[] { "PerformAction ScrollToRow 5" }, _rig.Controller.Calls);
        // The scroll is animated, so it is given 120 frames to come to rest.
        _rig.Frames(120);
        // The target is row 5 of section 0, clamped because a row near the end cannot always be
        // scrolled to the top.
        Assert.Equal(_rig.CurrentList.ClampPos(_rig.CurrentList.itemOffsets[0][5]), _rig.CurrentList.scrollPosition, 1);
    }

    [Fact]
    public void Faq_prefers_a_downloaded_copy_skips_bad_entries_strips_tags_and_without_any_document_keeps_the_count()
    {
        // The count reads 8 before a page has been built, and a build that finds no document must
        // leave it unchanged.
        Assert.Equal(8, FAQProvider.FAQItemsCount);
        File.Delete(_rig.Streaming("FAQ/faq.json"));
        var parent = new SceneObject("list").AddComponent<Control>().Transform;
        Assert.Empty(FAQProvider.CreateFAQ(_rig.Controller, MenuBuilder.Instance, parent));
        Assert.Equal(8, FAQProvider.FAQItemsCount);

        _rig.CopyShipped("FAQ/faq.json");
        File.WriteAllText(Path.Combine(FAQProvider.FAQDir, "faq.json"), "");
        // An empty downloaded file is no document, so the four shipped entries are used. Each
        // entry makes two rows, hence the halving.
        Assert.Equal(4, FAQProvider.CreateFAQ(_rig.Controller, MenuBuilder.Instance, parent).Single().ItemsCount / 2);

        File.WriteAllText(Path.Combine(FAQProvider.FAQDir, "faq.json"),
            """{ "FAQ": [ 5, { "question": "<size=80>Big</size> <quad material=1>question", "answer": 3 } ] }""");
        // Of the two entries, the bare 5 is skipped and the object is kept. Index 1 is its answer
        // row; because the answer is a number and not text, the row ends right after the coloured
        // question.
        var only = (FAQItem)FAQProvider.CreateFAQ(_rig.Controller, MenuBuilder.Instance, parent).Single()[1];
        Assert.Equal(1, FAQProvider.FAQItemsCount);
        Assert.EndsWith(">Big question</color>", only.BuildText(), StringComparison.Ordinal);
        Assert.Contains("FAQProvider: skipped an entry that is not an object", _rig.Log.Lines(LogLevel.Warning));

        // A good copy padded with blanks past the cap is not read: the shipped one stands in.
        File.WriteAllText(Path.Combine(FAQProvider.FAQDir, "faq.json"),
            """{ "FAQ": [ { "question": "Q?", "answer": "A." } ] }""" + new string(' ', (int)FAQProvider.MaxBytes));
        Assert.Equal(4, FAQProvider.CreateFAQ(_rig.Controller, MenuBuilder.Instance, parent).Single().ItemsCount / 2);
    }

    /// <summary>
    /// One pass of tag removal is not enough for these: taking &lt;b&gt; out of
    /// "&lt;&lt;b&gt;size=400&gt;Big" leaves "&lt;size=400&gt;Big", a working tag.
    /// </summary>
    [Theory]
    [InlineData("<<b>size=400>Big")]
    [InlineData("<</b>b>bold")]
    [InlineData("<<<i>i>size=9>>deep")]
    [InlineData("<<quad material=1/>quad material=1/>")]
    [InlineData("<c<b>olor=red>red")]
    public void Faq_texts_whose_stripped_tags_would_leave_a_tag_behind_reach_the_label_with_none(string text)
    {
        // The same text serves as question and answer, so both are checked for leftovers.
        var row = new FAQItem("a1", text, text, 0);
        var built = row.BuildText();
        int end = built.IndexOf("</color>", StringComparison.Ordinal);
        // Cuts away the row's own colour tags, which are meant to be there, and joins the question
        // to what follows it.
        var shown = built[(built.IndexOf('>') + 1)..end] + built[(end + "</color>".Length)..];
        for (int i = 0; i < shown.Length; i++)
            Assert.True(TextTags.Length(shown, i) == 0, $"a tag at {i} of '{shown}'");
    }

    [Fact]
    public void A_faq_of_more_entries_or_longer_texts_than_a_page_holds_is_cut_as_it_is_read_with_a_log_line()
    {
        // The question is Q, 2,000 times q and a question mark, 2,002 characters in all; the
        // answer has 10,000.
        var doc = new System.Text.StringBuilder("""{ "FAQ": [ { "question": "Q""").Append('q', 2000).Append("?\", \"answer\": \"").Append('a', 10_000)
            .Append("\" }");
        // Empty objects still count as entries, so these bring the total to 20,001 and fill the
        // page up to its cap.
        for (int i = 0; i < 20_000; i++) doc.Append(", {}");
        File.WriteAllText(Path.Combine(FAQProvider.FAQDir, "faq.json"), doc.Append("] }").ToString());
        var parent = new SceneObject("list").AddComponent<Control>().Transform;

        var rows = FAQProvider.CreateFAQ(_rig.Controller, MenuBuilder.Instance, parent).Single().Items.Cast<FAQItem>().ToArray();

        Assert.Equal(2 * FAQProvider.MaxEntries, rows.Length);
        Assert.Equal(FAQProvider.MaxEntries, FAQProvider.FAQItemsCount);
        // Answers start after all the questions, so with 100 entries the first question points to
        // row 100.
        Assert.Equal(FAQProvider.MaxEntries, rows[0].TargetRow);
        var (question, answer) = FAQProvider.ReadQuestions(FAQProvider.LoadFAQ()!)[0];
        // Texts are cut to exactly the cap: Q and 511 times q make 512 characters.
        Assert.Equal(("Q" + new string('q', FAQProvider.MaxQuestionLength - 1), new string('a', FAQProvider.MaxAnswerLength)), (question, answer));
        Assert.EndsWith("</color>\n\n" + answer, rows[FAQProvider.MaxEntries].BuildText(), StringComparison.Ordinal);
        var warnings = _rig.Log.Lines(LogLevel.Warning).ToArray();
        Assert.Contains($"FAQProvider: the document has 20,001 entries; the first {FAQProvider.MaxEntries} are taken", warnings);
        Assert.Contains(warnings, w => w.StartsWith("FAQProvider: a question of 2,002 characters is cut", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.StartsWith("FAQProvider: an answer of 10,000 characters is cut", StringComparison.Ordinal));
    }

    [Fact]
    public void PrepareFAQ_downloads_the_copy_and_revalidates_it_with_its_etag()
    {
        using var server = LoopbackServer.Start();
        server.Map("/FAQ/en/faq.json", Reply.Text("""{ "FAQ": [ { "question": "Q?", "answer": "A." } ] }""") with { ETag = "\"f1\"" });
        BuildSettings.Override("staticServerURL", server.Url("/").TrimEnd('/'));
        var target = Path.Combine(FAQProvider.FAQDir, "faq.json");

        FAQProvider.PrepareFAQ("en/faq.json");
        // Waits for the ETag file and not for the copy, since the second request can only send a
        // tag that has been stored.
        _rig.Host.RunUntilWithIo(() => File.Exists(target + ".etag"), "first download");
        var stamp = File.GetLastWriteTimeUtc(target);
        FAQProvider.PrepareFAQ("en/faq.json");
        _rig.Host.RunUntilWithIo(() => server.RequestsTo("/FAQ/en/faq.json").Count == 2, "revalidation");
        _rig.Frames(10);

        // The first request carries no tag; the second sends the stored one, quotes included.
        Assert.Equal(new[] { null, "\"f1\"" }, server.RequestsTo("/FAQ/en/faq.json").Select(r => r.Header("If-None-Match")));
        // An unchanged document must not be written again, which the file's time stamp shows.
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(target));
        Assert.Equal("Q?", FAQProvider.ReadQuestions(FAQProvider.LoadFAQ()!).Single().Question);
    }

    /// <summary>
    /// The three bodies are JSON cut off midway, a key in the wrong letter case, and a document
    /// that is too large.
    /// </summary>
    [Theory]
    [InlineData("""{ "FAQ": [ { "question": """)]
    [InlineData("""{ "faq": [] }""")]
    [InlineData("past the cap")]
    public void PrepareFAQ_body_that_is_no_faq_leaves_the_copy_and_its_etag(string body)
    {
        const string good = """{ "FAQ": [ { "question": "Q?", "answer": "A." } ] }""";
        using var server = LoopbackServer.Start();
        // An attribute takes only constants, so the long body is made here. It is a valid FAQ
        // followed by 1,048,576 blanks, which leaves its size as the only reason to refuse it.
        if (body == "past the cap") body = good + new string(' ', 1 << 20);
        server.Map("/FAQ/en/faq.json", Reply.Text(body, "application/json") with { ETag = "\"bad\"" });
        BuildSettings.Override("staticServerURL", server.Url("/").TrimEnd('/'));
        var target = Path.Combine(FAQProvider.FAQDir, "faq.json");
        File.WriteAllText(target, good);
        File.WriteAllText(target + ".etag", "\"f1\"");

        FAQProvider.PrepareFAQ("en/faq.json");
        // A file named with a GUID in the temporary folder marks a download still being worked on.
        bool Temporaries() => Directory.GetFiles(AppFolders.TemporaryCache).Any(f => Guid.TryParse(Path.GetFileName(f), out _));
        // The request alone is too early a sign, as the body is judged after it; the temporary
        // file has to be gone as well.
        _rig.Host.RunUntilWithIo(() => server.RequestsTo("/FAQ/en/faq.json").Count == 1 && !Temporaries(), "answer decided");
        _rig.Frames(3);

        Assert.Equal("\"f1\"", server.RequestsTo("/FAQ/en/faq.json").Single().Header("If-None-Match"));
        Assert.Equal(good, File.ReadAllText(target));
        Assert.Equal("\"f1\"", File.ReadAllText(target + ".etag"));
    }

    /// <summary>
    /// Here the stored copy itself is unusable. Sending its tag could bring the answer "not
    /// modified" and keep the bad copy for good, so the request must go out without one.
    /// </summary>
    [Theory]
    [InlineData("""{ "FAQ": [ { "question": """)]
    [InlineData("""{ "faq": [] }""")]
    public void PrepareFAQ_copy_that_is_no_faq_goes_with_its_etag_and_is_asked_for_whole(string copy)
    {
        using var server = LoopbackServer.Start();
        server.Map("/FAQ/en/faq.json", Reply.Text("""{ "FAQ": [ { "question": "Q?", "answer": "A." } ] }""") with { ETag = "\"f2\"" });
        BuildSettings.Override("staticServerURL", server.Url("/").TrimEnd('/'));
        var target = Path.Combine(FAQProvider.FAQDir, "faq.json");
        File.WriteAllText(target, copy);
        File.WriteAllText(target + ".etag", "\"f1\"");

        FAQProvider.PrepareFAQ("en/faq.json");
        // The file already holds "f1", so its existence proves nothing; the wait is for the new
        // tag.
        _rig.Host.RunUntilWithIo(() => File.Exists(target + ".etag") && File.ReadAllText(target + ".etag") == "\"f2\"", "the whole download");

        Assert.Null(server.RequestsTo("/FAQ/en/faq.json").Single().Header("If-None-Match"));
        Assert.Equal("Q?", FAQProvider.ReadQuestions(FAQProvider.LoadFAQ()!).Single().Question);
    }

    [Fact]
    public void How_to_pages_and_the_glossary_come_from_the_shipped_tables()
    {
        var view = _rig.OpenMenu();
        view.OpenItem("HOWTO_BASICS", null, true, true, null);
        var texts = Texts();
        Assert.Equal(3, texts.Length);
        Assert.Matches("^<color=#[0-9a-f]{8}>Pick a statue</color>\nChoose a statue from the catalog", texts[0]);
        view.OpenItem("menuGlossary", null, true, true, null);
        Assert.Equal(5, Texts().Length);
        Assert.StartsWith("<color=#", Texts()[4], StringComparison.Ordinal);
        Assert.Contains(">Shelf</color>\nWhere your finished figures stand.", Texts()[4], StringComparison.Ordinal);
    }

    [Fact]
    public void How_to_entries_match_their_own_list_exactly_follow_the_numbers_in_the_keys_and_a_missing_table_gives_an_empty_page()
    {
        Resources.Root = _rig.Host.Folders!.Sub("Resources");
        // The keys probe the ordering and matching: 2 is missing, 10 must come after 3 although it
        // sorts before it as text, 3 has a title only, and HOWTO_ADV shares its prefix with HOWTO
        // but is a list of its own.
        _rig.WriteStreaming("Localization/en_howto.strings", """
            "HOWTO_1_TITLE" = "One"; "HOWTO_1_TEXT" = "first";
            "HOWTO_3_TITLE" = "Three";
            "HOWTO_10_TITLE" = "Ten"; "HOWTO_10_TEXT" = "tenth";
            "HOWTO_ADV_1_TITLE" = "Advanced"; "HOWTO_ADV_1_TEXT" = "other list";
            """);
        _rig.WriteStreaming("Localization/en_glossary.strings", string.Concat(Enumerable.Range(1, 12).Select(i =>
            $"\"GLOSSARY_{i:00}_TERM\" = \"T{i}\"; \"GLOSSARY_{i:00}_DESC\" = \"D{i}\";\n")));
        var parent = new SceneObject("list").AddComponent<Control>().Transform;
        // The opening colour tag, "<color=#" with eight hex digits and ">", is 17 characters long
        // and is cut off so that the colour does not matter. Single also demands exactly one
        // section per list.
        string[] Built(string list) => CustomProvider.CreateList(list, _rig.Controller, MenuBuilder.Instance, parent).Single().Items
            .Cast<HowToItem>().Select(i => i.BuildText()[17..]).ToArray();

        Assert.Equal(new[] { "One</color>\nfirst", "Three</color>", "Ten</color>\ntenth" }, Built("HOWTO"));
        Assert.Equal(new[] { "Advanced</color>\nother list" }, Built("HOWTO_ADV"));
        var glossary = Built("menuGlossary");
        Assert.Equal(12, glossary.Length);
        Assert.Equal(("T1</color>\nD1", "T12</color>\nD12"), (glossary[0], glossary[11]));

        File.Delete(_rig.Streaming("Localization/en_howto.strings"));
        Localization.SetDefaultLanguage();
        // A missing table still gives one section, just without rows; otherwise Single inside
        // Built would throw.
        Assert.Empty(Built("HOWTO"));
        Assert.Contains("CustomProvider: no \"howto\" table", _rig.Log.Lines(LogLevel.Error));
    }
}
