/*
 * Pins down the format of the string tables: what StringList accepts, the exact errors it gives,
 * and how it writes a table so that it reads back the same. Parsing goes through ReadBoth, which
 * runs the string reader and the stream reader over the same text and requires equal outcomes.
 * Further tests take the two character readers and the Unicode escape helper on their own. A
 * randomized test at the end damages a valid table thousands of times and checks the same promises
 * on the results.
 */
using System.Text;

namespace Kelm.Core.Tests.Localization;

public class StringListTests
{
    /// <summary>Reads through both reader forms, which must agree: the table's pairs, or the error text.</summary>
    static (string? Error, KeyValuePair<string, string?>[]? Pairs) ReadBoth(string text)
    {
        // The two results are compared in full, error text included, so returning either one is
        // enough.
        var fromText = Outcome(() => StringList.Read(text));
        var fromStream = Outcome(() => StringList.Read(new StringReader(text)));
        Assert.Equal(fromText.Error, fromStream.Error);
        Assert.Equal(fromText.Pairs, fromStream.Pairs);
        return fromText;
    }

    static (string? Error, KeyValuePair<string, string?>[]? Pairs) Outcome(Func<StringList> read)
    {
        // Only a FormatException counts as a result. Anything else escapes and fails the test,
        // which the mutation test relies on.
        try { return (null, read().ToArray()); }
        catch (FormatException e) { return (e.Message, null); }
    }

    [Theory]
    [InlineData("\"a\" = \"b\"", "Missing value for key at the end of the file")]
    [InlineData("\"a\"", "Missing definition for key at the of the file")]
    [InlineData("\"a\" = \"b\" \"c\";", "Invalid definition found at: (0:10)")]
    [InlineData("\"\" = \"x\";", "Empty assignment found")]
    [InlineData("= \"x\";", "Empty assignment found")]
    [InlineData("\"a\";", "Single text without valid assignment found: \"a\"")]
    [InlineData("\"a\" = \"\\u00e\";", "Invalid escape definition of Unicode character: \"")]
    [InlineData("\"a\" = \"b\";\n/x", "Invalid comment token at (1:0)")]
    [InlineData("\"a\" = \"b\"; /", "Invalid comment token at (0:11)")]
    [InlineData("\"a\" = = \"b\";", "Double identity operator found")]
    [InlineData("\"a\" \"b\";", "Missing identity operator")]
    [InlineData("\"a\" = ;", "Incomplete definition at: (0:6)")]
    [InlineData("\"a\" = \"b\";\n  x", "Invalid token found at (1:2)")]
    [InlineData("\"a\" = \"b", "Unexpected end of file while reading a string: \"b\"")]
    [InlineData("\n\"a\" = \"\\q\";", "Unknown escape combination: q at line 2")]
    public void MalformedTables_GiveTheirExactErrorAndPosition(string text, string error)
    {
        Assert.Equal(error, ReadBoth(text).Error);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("  \r\n // only a comment\n /* and a block */ \t", "")]
    [InlineData("\"a\" = \"1\"; \"a\" = \"2\";", "a=2")]
    [InlineData("\"a\" = \"1\"; \"a\" = \"\";", "a=1")]
    [InlineData("; \"a\" = \"1\";; \"b\" = \"\";", "a=1|b=")]
    [InlineData("\"a\" /* c */ = // to the line end\n \"b\" ;", "a=b")]
    [InlineData("\"k\" = \"line one\nline two\";", "k=line one\nline two")]
    [InlineData("\"k\" = \"\\\"\\'\\/\\\\\\b\\f\\n\\r\\t\\u00E9\\U00e9\\u0041B\";", "k=\"'/\\\b\f\n\r\té\u00e9AB")]
    [InlineData("\"a\" = \"b\"; /* runs to the end", "a=b")]
    [InlineData("\"a\" = \"b\"; /*/ \"c\" = \"d\"; */ \"e\" = \"f\";", "a=b|e=f")]
    [InlineData("\"a\" = \"b\"; // no line end", "a=b")]
    [InlineData("\"a\" = \"1\";\ufeff\"b\" = \"2\";", "a=1|b=2")]
    [InlineData("\ufeff\"a\"\ufeff=\ufeff\"\ufeff1\"\ufeff;", "a=\ufeff1")]
    public void WellFormedTables_ReadAsWritten(string text, string expected)
    {
        var (error, pairs) = ReadBoth(text);
        Assert.Null(error);
        // Joining the pairs in sequence checks their order along with their texts.
        Assert.Equal(expected, string.Join("|", pairs!.Select(p => p.Key + "=" + p.Value)));
    }

    [Fact]
    public void Writer_EscapesTheSevenCharacters_AndEveryTextComesBack()
    {
        var table = new StringList();
        table.Add("plain", "text");
        // Holds all seven characters that need escaping: backslash, tab, carriage return, line
        // feed, backspace, form feed and quote. The key has a quote too, because keys are escaped
        // in the same way.
        table.Add("q\"uote", "back\\slash\ttab\r\nbreak\bspace\fform \"said\"");
        table.Add("unicode", "Ünïcødé — אב ✓");
        table.Add("empty", "");

        var built = new StringBuilder();
        table.Write(built);
        var streamed = new StringWriter();
        table.Write(streamed);

        // Entries come out in the order they were added, each ended by \r\n whatever the
        // platform's own line end is.
        Assert.StartsWith("\"plain\" = \"text\";\r\n\"q\\\"uote\" = \"back\\\\slash\\ttab\\r\\nbreak\\bspace\\fform \\\"said\\\"\";\r\n", built.ToString());
        Assert.Equal(built.ToString(), streamed.ToString());
        Assert.Equal(built.ToString(), table.ToString());
        Assert.Equal(table.ToArray(), StringList.Read(built.ToString()).ToArray());
        // Gives the escaped text as the writer would put it, but without the surrounding quotes.
        Assert.Equal("back\\\\slash\\ttab\\r\\nbreak\\bspace\\fform \\\"said\\\"", table.GetSecureStringValue("q\"uote"));
    }

    [Fact]
    public void Add_ReplacesOnlyWithAText_AndMissingKeysRaise()
    {
        var table = new StringList();
        table.Add("k", "first");
        // Neither an empty text nor null replaces a text that is already there, matching how the
        // reader treats duplicates.
        table.Add("k", "");
        table.Add("k", null);
        Assert.Equal("first", table["k"]);
        table.Add("k", "second");
        // For a new key null is stored, so the key exists and TryGetValue succeeds with a null
        // text.
        table.Add("none", null);
        Assert.Equal(new[] { "k", "none" }, table.GetKeys());
        Assert.True(table.TryGetValue("none", out var none));
        Assert.Null(none);
        // Keys are case-sensitive, so "K" does not find "k".
        Assert.Throws<KeyNotFoundException>(() => table["K"]);
        Assert.Throws<KeyNotFoundException>(() => table.GetSecureStringValue("missing"));
        Assert.True(table.Remove("k"));
        Assert.False(table.Contains("k"));
    }

    [Fact]
    public void AnEmptyKey_IsRefused_SoNoTableIsWrittenThatItsReaderRefuses()
    {
        var table = new StringList();
        Assert.Throws<ArgumentException>(() => table.Add("", "x"));
        Assert.Empty(table);
        // The constructor examines a map it is given, so the rule cannot be bypassed by filling
        // the map first.
        Assert.Throws<ArgumentException>(() => new StringList(new OrderedDictionary<string, string?> { ["a"] = "1", [""] = "x" }));

        // The map itself is open to its owner: the writer checks before it writes a character.
        table.Add("a", "1");
        table.Items[""] = "x";
        // The valid entry "a" comes before the empty key, so a writer that checked as it went
        // would already have put out the first line. The empty output proves that the check comes
        // first.
        var output = new StringWriter();
        Assert.Throws<InvalidOperationException>(() => table.Write(output));
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void NullArguments_AreRefusedByName()
    {
        Assert.Equal("items", Assert.Throws<ArgumentNullException>(() => new StringList(null!)).ParamName);
        // The casts choose the overload; a bare null would be ambiguous between them.
        Assert.Equal("reader", Assert.Throws<ArgumentNullException>(() => StringList.Read((TextReader)null!)).ParamName);
        Assert.Equal("reader", Assert.Throws<ArgumentNullException>(() => StringList.Read((IStringReader)null!)).ParamName);
        Assert.Equal("reader", Assert.Throws<ArgumentNullException>(() => StringHelper.CreateReader((TextReader)null!)).ParamName);
        Assert.Equal("output", Assert.Throws<ArgumentNullException>(() => new StringList().Write((StringBuilder)null!)).ParamName);
        Assert.Equal("output", Assert.Throws<ArgumentNullException>(() => new StringList().Write((TextWriter)null!)).ParamName);
    }

    [Fact]
    public void BothReaders_CountLinesAndOffsetsAlike()
    {
        // Only the line feed moves the line count. A carriage return takes an offset like any
        // other character, which is why "c" after a lone \r is at 1:2. The line feed still belongs
        // to the line it ends.
        const string text = "a\r\nb\rc\nd";
        IStringReader[] readers = { new StringReaderWrapper(text), new TextReaderWrapper(new StringReader(text)) };
        foreach (var reader in readers)
        {
            // Before the first read the offset is -1, so that the first character lands on 0.
            Assert.Equal((0, -1, '\0'), (reader.Line, reader.LineOffset, reader.CurrentChar));
            var seen = new List<string>();
            while (reader.ReadNext() is var c && !reader.IsEof) seen.Add($"{(int)c}@{reader.Line}:{reader.LineOffset}");
            Assert.Equal(new[] { "97@0:0", "13@0:1", "10@0:2", "98@1:0", "13@1:1", "99@1:2", "10@1:3", "100@2:0" }, seen);
            // The character after the end is '\0', which may also occur in a text, so the loop has
            // to stop on IsEof instead.
            Assert.Equal('\0', reader.CurrentChar);
        }
        Assert.True(new StringReaderWrapper(null).IsEmpty);
        Assert.True(new TextReaderWrapper(new StringReader("")).IsEmpty);
    }

    [Fact]
    public void ReadLine_SplitsAtEveryLineEndInBothReaders()
    {
        // Here a lone \r does end a line, unlike in the line count, and \r\n counts as one end.
        // The fifth read goes past the last line and gives null.
        const string text = "one\r\ntwo\rthree\nfour";
        IStringReader[] readers = { new StringReaderWrapper(text), new TextReaderWrapper(new StringReader(text)) };
        foreach (var reader in readers)
        {
            var lines = new List<string?>();
            for (int i = 0; i < 5; i++) lines.Add(reader.ReadLine());
            Assert.Equal(new[] { "one", "two", "three", "four", null }, lines);
        }
    }

    [Theory]
    [InlineData("00e9", StringHelperStatusCode.Success, "é")]
    [InlineData("e9", StringHelperStatusCode.TooShortEscapedChar, "")]
    [InlineData("00e9a", StringHelperStatusCode.TooLongEscapedChar, "")]
    [InlineData("00g9", StringHelperStatusCode.UnknownEscapedChar, "")]
    public void AddUnicodeChar_NeedsExactlyFourHexDigits(string digits, StringHelperStatusCode status, string appended)
    {
        var output = new StringBuilder();
        var number = new StringBuilder(digits);
        Assert.Equal(status, StringHelper.AddUnicodeChar(output, number, clearNumber: true));
        Assert.Equal(appended, output.ToString());
        // The digits are cleared only on success, even though clearNumber is set, so after a
        // failure they are still there for the caller.
        Assert.Equal(status == StringHelperStatusCode.Success ? 0 : digits.Length, number.Length);
    }

    /// <summary>
    /// Mutated tables never make the reader throw anything but a format error, both readers agree on every input,
    /// and whatever reads back is written and read again unchanged.
    /// </summary>
    [Fact]
    public void MutatedTables_FailOnlyWithFormatErrors()
    {
        // Holds comments, escapes, a text across two lines, a stray semicolon and a duplicate key,
        // so small changes hit many branches of the reader.
        const string seed = "/* header */\n\"Loading\" = \"Loading…\";\r\n\"Esc\" = \"\\\"q\\\" \\\\ \\t\\n\\u00e9\\U0041\";\n" +
                            "// note\n\"Multi\" = \"two\nlines\"; ; \"Dup\" = \"x\"; \"Dup\" = \"\";\n";
        // Mostly characters with a meaning in the format, plus a NUL and a lone surrogate, which
        // the reader must take like other characters.
        const string alphabet = "\"\\=;/*\n\r uU0aF\t\0é\uD800";
        // The fixed seed repeats the same inputs from run to run, so the index in a failure
        // message leads back to its input.
        var random = new Random(20261218);
        int parsed = 0, failed = 0;
        for (int i = 0; i < 4000; i++)
        {
            var text = new StringBuilder(seed);
            for (int m = random.Next(1, 5); m > 0; m--)
            {
                // The position may equal the length, where an insertion appends and a cut does
                // nothing. Removing or replacing needs an existing character, hence the guards.
                int at = random.Next(text.Length + 1);
                switch (random.Next(4))
                {
                    case 0: text.Insert(at, alphabet[random.Next(alphabet.Length)]); break;
                    case 1: if (at < text.Length) text.Remove(at, Math.Min(random.Next(1, 6), text.Length - at)); break;
                    case 2: if (at < text.Length) text[at] = alphabet[random.Next(alphabet.Length)]; break;
                    default: text.Length = at; break;
                }
            }
            var input = text.ToString();
            (string? Error, KeyValuePair<string, string?>[]? Pairs) outcome;
            // Assertion failures from ReadBoth pass through with their own message; any other
            // exception is reported together with the input that caused it.
            try { outcome = ReadBoth(input); }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                Assert.Fail($"input {i} threw {e.GetType().Name}: {e.Message}\n{input}");
                // Assert.Fail has already thrown, but without this return the compiler would treat
                // outcome as possibly unassigned below.
                return;
            }
            if (outcome.Error is not null) { failed++; continue; }
            parsed++;
            // The round trip stays in memory as strings, so even a lone surrogate is preserved and
            // can be compared.
            var written = new StringList(new OrderedDictionary<string, string?>(outcome.Pairs!)).ToString();
            Assert.Equal(outcome.Pairs, StringList.Read(written).ToArray());
        }
        // The mutations must reach both outcomes, or the test shows nothing.
        Assert.True(parsed > 200 && failed > 200, $"parsed {parsed}, failed {failed}");
    }
}
