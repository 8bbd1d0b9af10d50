/*
 * Holds the two JSON models to one set of rules: `Json`, which reads into dictionaries, lists and
 * plain values, and the `JSONNode` tree. Most tests give the same text or model to both and expect
 * the same result or the same kind of refusal: `FormatException` for text that can't be read,
 * `InvalidOperationException` for a structure built in code too deep to write or convert. Text
 * written by one model serves as the expected value for the other, so a change to number format,
 * member order or a limit in one has to be made in both. The tests share only constant input and
 * builders; the one that changes the thread's culture puts it back.
 */
using System.Globalization;

namespace Platform.Engine.Tests.Storage;

public class JsonTests
{
    /// <summary>
    /// Each member picks a separate branch of the reader. `n` is the lowest `long`, `big` is 2^64
    /// and so fits no 64-bit integer, `whole` and `e` are whole in value but written as reals, and
    /// `z` stands before `a` so that sorted keys would be noticed.
    /// </summary>
    const string Sample = """{"z":1,"a":{"n":-9223372036854775808,"big":18446744073709551616,"r":2.5,"whole":3.0,"e":1e2},"list":[true,false,null,"t\u00e9xt"],"empty":{}}""";

    [Fact]
    public void The_dictionary_model_reads_64_bit_integers_doubles_and_keeps_member_order()
    {
        var root = Assert.IsType<Dictionary<string, object?>>(Json.Deserialize(Sample));
        Assert.Equal(new[] { "z", "a", "list", "empty" }, root.Keys);
        Assert.Equal(1L, root["z"]);
        var a = Assert.IsType<Dictionary<string, object?>>(root["a"]);
        Assert.Equal(long.MinValue, a["n"]);
        // Too large for a `long`, so it comes back as a `double`; 2^64 is a power of two, so the
        // comparison is exact.
        Assert.Equal(18446744073709551616d, a["big"]);
        Assert.Equal(2.5, a["r"]);
        Assert.IsType<double>(a["whole"]); // a real stays real even when whole
        Assert.IsType<double>(a["e"]);
        Assert.Equal(new object?[] { true, false, null, "téxt" }, Assert.IsType<List<object?>>(root["list"]));
        Assert.Empty(Assert.IsType<Dictionary<string, object?>>(root["empty"]));
    }

    [Fact]
    public void Writing_then_reading_gives_the_same_model_in_any_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        // German writes a decimal comma: a writer or reader that followed the current culture
        // would turn 0.1 into `0,1` and break the text.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            // The values sit at the edges of their types: the smallest and largest finite
            // `double`, the largest `long`, a `float` that would show extra digits if widened
            // before writing, and a NaN, which JSON can't express.
            var model = new Dictionary<string, object?>
            {
                ["second"] = 0.1, ["first"] = 3.0, ["tiny"] = 5e-324, ["huge"] = 1.7976931348623157e308,
                ["max"] = long.MaxValue, ["int"] = 42, ["f"] = 0.3f, ["nan"] = double.NaN,
                ["list"] = new List<object?> { "a\"b\\c\n", null, new[] { 1, 2 } },
            };
            var text = Json.Serialize(model);
            // The `.0` is what makes 3.0 come back as a `double`; written as `3` it would be read
            // as a `long`.
            Assert.StartsWith("""{"second":0.1,"first":3.0,""", text);
            Assert.Contains("\"f\":0.3,", text);
            Assert.Contains("\"nan\":null", text);
            var back = Assert.IsType<Dictionary<string, object?>>(Json.Deserialize(text));
            // Only the keys are compared whole, since some values change type on the way: the
            // `int` returns as a `long`, the `float` as a `double`, the NaN as null.
            Assert.Equal(model.Keys, back.Keys);
            // These casts unbox, so they also check the type: a boxed `long` cast to `double`
            // throws.
            Assert.Equal((0.1, 3.0, 5e-324, 1.7976931348623157e308), ((double)back["second"]!, (double)back["first"]!, (double)back["tiny"]!, (double)back["huge"]!));
            Assert.Equal((long.MaxValue, 42L), ((long)back["max"]!, (long)back["int"]!));
            Assert.Equal(0.3f, (float)(double)back["f"]!);
            Assert.Equal(text, Json.Serialize(back));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// The last three rows are unpaired surrogates: a high one alone, a low one in a member's name,
    /// and a high one followed by an escape that is no low one, deep inside an otherwise good
    /// document.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"a\":}")]
    [InlineData("[1,]")]
    [InlineData("{'a':1}")]
    [InlineData("nul")]
    [InlineData("{\"a\":1} trailing")]
    [InlineData("{\"a\":\"\\ud800\"}")]
    [InlineData("{\"\\udc00x\":1}")]
    [InlineData("[\"ok\",{\"deep\":[\"\\ud83d\\u0041\"]}]")]
    public void Malformed_text_throws_a_format_error_in_both_models(string text)
    {
        var e = Assert.Throws<FormatException>(() => Json.Deserialize(text));
        Assert.False(string.IsNullOrEmpty(e.Message));
        Assert.Throws<FormatException>(() => JSONNode.Parse(text));
        Assert.False(Json.TryDeserialize(text, out var value));
        Assert.Null(value);
    }

    /// <summary>An array whose items are <paramref name="item"/>, holding <paramref name="values"/> values in all (the array one of them).</summary>
    static string ArrayOf(string item, int valuesPerItem, int values)
    {
        var text = new System.Text.StringBuilder("[");
        // One value is set aside for the array itself, and the division rounds down: 10 values at
        // 3 per item give 3 items and 10 values, while 9 give 2 items and 7 values.
        for (int i = 0; i < (values - 1) / valuesPerItem; i++) text.Append(i == 0 ? "" : ",").Append(item);
        return text.Append(']').ToString();
    }

    public static TheoryData<string, int> ValueItems => new()
    {
        { "[]", 1 },
        { "{}", 1 },
        { "0", 1 },
        { "{\"\":0}", 3 },   // a member's name is held too
    };

    [Theory]
    [MemberData(nameof(ValueItems))]
    public void A_document_past_the_value_budget_is_refused_in_both_models_before_its_values_are_built(string item, int valuesPerItem)
    {
        // At the budget: read in both models.
        var fits = ArrayOf(item, valuesPerItem, Json.MaxValues);
        Assert.Equal((Json.MaxValues - 1) / valuesPerItem, Assert.IsType<List<object?>>(Json.Deserialize(fits)).Count);
        Assert.Equal((Json.MaxValues - 1) / valuesPerItem, JSONNode.Parse(fits).Count);

        // One item more: refused as malformed text is, naming the budget, having built next to nothing.
        var past = ArrayOf(item, valuesPerItem, Json.MaxValues + valuesPerItem);
        foreach (var read in new Action[] { () => Json.Deserialize(past), () => JSONNode.Parse(past) })
        {
            // The counter covers this thread alone, which is enough as both readers run on it, and
            // leaves out what tests running beside this one allocate.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var e = Assert.Throws<FormatException>(read);
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Contains(Json.MaxValues.ToString(CultureInfo.InvariantCulture), e.Message);
            // Two bytes a character is the size of one copy of the text, and 1 MiB is left for the
            // rest; building the values before counting them would go past it.
            Assert.True(spent < 2L * past.Length + (1 << 20), $"refusing allocated {spent} bytes for {past.Length} characters");
        }
        Assert.False(Json.TryDeserialize(past, out _));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_document_nested_256_deep_is_read_and_one_deeper_refused_in_both_models(bool objects)
    {
        var within = TestKit.Fuzz.JsonMutator.Nest("1", 256, objects);
        var deeper = TestKit.Fuzz.JsonMutator.Nest("1", 257, objects);
        Assert.NotNull(Json.Deserialize(within));
        Assert.NotNull(JSONNode.Parse(within));
        Assert.Throws<FormatException>(() => Json.Deserialize(deeper));
        Assert.Throws<FormatException>(() => JSONNode.Parse(deeper));
    }

    public static TheoryData<string> BuiltDepths => new() { "objects 256", "arrays 256", "objects 257", "arrays 100000", "an object holding itself" };

    /// <summary>A tree built in code, past what parsing allows: converting it is held to the depth its writing is.</summary>
    [Theory]
    [MemberData(nameof(BuiltDepths))]
    public void A_tree_built_in_code_converts_as_deep_as_it_writes_and_deeper_is_refused(string row)
    {
        JSONNode root;
        // This row is matched first because its second word is no number and would fail the parse
        // below. The object has no end, so only a depth limit stops a walk over it.
        if (row == "an object holding itself") { var self = new JSONObject { { "n", 1 } }; self["self"] = self; root = self; }
        else
        {
            var (kind, depth) = (row.Split(' ')[0], int.Parse(row.Split(' ')[1]));
            root = 1;
            // Built from the inside out in a loop, so that even 100,000 levels use no stack here.
            // An unlimited recursive walk over them could overflow the stack, which ends the
            // process instead of failing a test.
            for (int i = 0; i < depth; i++)
                root = kind == "objects" ? new JSONObject { { "n", i }, { "d", root } } : new JSONArray { i, root };
        }
        bool writes;
        string? text = null;
        try { text = root.ToJson(); writes = true; }
        catch (InvalidOperationException) { writes = false; }
        // Writing sets the expected outcome, and `ToModel` must then agree with it: the same text
        // at 256 levels, the same exception beyond.
        Assert.Equal(row.EndsWith(" 256"), writes);
        if (writes) Assert.Equal(text, Json.Serialize(root.ToModel()));
        else Assert.Throws<InvalidOperationException>(() => root.ToModel());
    }

    /// <summary>A model made in code, the other way: held to the same depth, so one that holds itself is refused.</summary>
    [Theory]
    [InlineData(256, true)]
    [InlineData(257, false)]
    [InlineData(-1, false)]
    public void A_model_built_in_code_becomes_a_tree_as_deep_as_it_writes_and_deeper_is_refused(int depth, bool converts)
    {
        object model;
        // A negative depth selects the dictionary that holds itself.
        if (depth < 0) { var self = new Dictionary<string, object?> { ["n"] = 1L }; self["self"] = self; model = self; }
        else
        {
            model = 1L;
            // Dictionaries and lists alternate, so both kinds of container must count towards the
            // one limit.
            for (int i = 0; i < depth; i++) model = i % 2 == 0 ? new Dictionary<string, object?> { ["d"] = model } : new List<object?> { model };
        }
        if (converts) Assert.Equal(Json.Serialize(model), JSONNode.FromModel(model).ToJson());
        else Assert.Throws<InvalidOperationException>(() => JSONNode.FromModel(model));
    }

    [Fact]
    public void The_node_tree_tells_absent_from_null_and_converts_values()
    {
        var node = JSONNode.Parse(Sample);
        Assert.True(node.IsObject);
        // A missing member, an index past the end and a name asked of a number all give a C# null,
        // while a JSON null is a node whose `IsNull` is true.
        Assert.Null(node["missing"]);
        Assert.True(node["list"]![2]!.IsNull);
        Assert.Null(node["list"]![2]!.Value);
        Assert.Null(node["list"]![9]);
        Assert.Null(node["z"]!["deeper"]);
        Assert.Equal("téxt", node["list"]![3]!.Value);
        Assert.Equal(long.MinValue, node["a"]!["n"]!.AsLong);
        Assert.True(((JSONNumber)node["a"]!["n"]!).IsInteger);
        Assert.False(((JSONNumber)node["a"]!["whole"]!).IsInteger);
        Assert.Equal(2.5, node["a"]!["r"]!.AsDouble);
        Assert.True(node["list"]![0]!.AsBool);
        Assert.Equal(4, node["list"]!.Count);
        Assert.Equal(new[] { "z", "a", "list", "empty" }, node.AsObject!.Keys);
        // Both models agree, and the tree writes what the dictionary writer writes.
        Assert.Equal(Json.Serialize(Json.Deserialize(Sample)), node.ToJson());
        Assert.Equal(node.ToJson(), Json.Serialize(node.ToModel()));
        Assert.Equal(node.ToJson(), JSONNode.FromModel(Json.Deserialize(Sample)).ToJson());
    }

    /// <summary>
    /// `ulong.MaxValue` is past the range of `long`, so it is written as the nearest `double`, in
    /// exponent form.
    /// </summary>
    [Theory]
    [InlineData((byte)7, "7")]
    [InlineData(7u, "7")]
    [InlineData(7UL, "7")]
    [InlineData(ulong.MaxValue, "1.8446744073709552E+19")]
    [InlineData(-7L, "-7")]
    public void Whole_numbers_of_every_type_become_number_nodes(object value, string json)
    {
        var node = JSONNode.FromModel(value);
        Assert.True(node.IsNumber, node.Kind.ToString());
        Assert.Equal(json, node.ToJson());
    }

    [Fact]
    public void A_built_tree_keeps_insertion_order_when_members_are_replaced_or_removed()
    {
        var o = new JSONObject { { "b", 1 }, { "a", "x" }, { "c", new JSONArray { true, 2.0, null } } };
        // Setting a present key keeps its place, whereas removing and setting it again moves it to
        // the end: `b` stays first and `a` ends up after `c`.
        o["b"] = 7;
        o.Remove("a");
        o["a"] = new JSONNull();
        Assert.Equal("""{"b":7,"c":[true,2.0,null],"a":null}""", o.ToJson());
        Assert.Equal("""{"operationName":"q","variables":null}""", new JSONObject { { "operationName", "q" }, { "variables", null } }.ToJson());
    }

    [Theory]
    [InlineData(1, 6)]
    [InlineData(2, 50)]
    public void An_object_keeps_its_members_in_order_through_sets_removals_and_reads_by_position(int seed, int keys)
    {
        var random = new Random(seed);
        var o = new JSONObject();
        // A plain list kept in step with the object serves as the reference: a set replaces in
        // place or appends, a removal closes the gap.
        var plain = new List<(string Key, long Value)>();
        for (int step = 0; step < 10_000; step++)
        {
            var key = "k" + random.Next(keys);
            int at = plain.FindIndex(m => m.Key == key);
            switch (random.Next(6))
            {
                case < 2:
                    o[key] = new JSONNumber(step);
                    if (at >= 0) plain[at] = (key, step); else plain.Add((key, step));
                    break;
                case < 4:
                    Assert.Equal(at >= 0, o.Remove(key));
                    if (at >= 0) plain.RemoveAt(at);
                    break;
                case 4:
                    Assert.Equal(plain.Count, o.Count);
                    // The upper bound is one past the last position, so the read beyond the end,
                    // which must give null, is drawn too, also on an empty object.
                    int index = random.Next(plain.Count + 1);
                    Assert.Equal(index < plain.Count ? plain[index].Value : null, o[index]?.AsLong);
                    Assert.Equal(at >= 0 ? plain[at].Value : null, o[key]?.AsLong);
                    break;
                default:
                    Assert.Equal(plain.Select(m => m.Key), o.Keys);
                    Assert.Equal("{" + string.Join(",", plain.Select(m => $"\"{m.Key}\":{m.Value}")) + "}", o.ToJson());
                    break;
            }
        }
    }
}
