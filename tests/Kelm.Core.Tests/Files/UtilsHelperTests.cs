/*
 * Pins down the results of the static helpers for screen scale, size and colour text, searching,
 * query strings, scene trees and logging. Tests set up the state a helper reads, such as the
 * screen's size and density, a small object tree or a registered template, then call it and
 * compare the result. Several helpers remember earlier results, so in those tests the order of
 * calls is itself under test. Log assertions read the lines captured by the headless host.
 */
using System.Globalization;
using Platform.Engine;
using TestKit;

namespace Kelm.Core.Tests.Files;

public sealed class UtilsHelperTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own host
    /// and Dispose ends it.
    /// </summary>
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Nearness is measured as a ratio, not a difference. 1.23 is closer to 1 by subtraction (0.23
    /// against 0.27), but 1.5 / 1.23 is about 1.22 and 1.23 / 1 is 1.23, so 1.5 wins. Values beyond
    /// the ends, 0.5 and 6, go to the end scales 1 and 4.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1.2f, 1f)]
    [InlineData(1.23f, 1.5f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(2.5f, 3f)]
    [InlineData(3.5f, 4f)]
    [InlineData(6f, 4f)]
    public void PixelScaleRounding_TakesTheSmallestRatioWithTiesToTheSmallerScale(float raw, float expected) =>
        Assert.Equal(expected, Utils.RoundToSupportedScale(raw));

    [Fact]
    public void PixelScale_At160DpiAndShortSide720_IsOneAndLoggedOnce()
    {
        Screen.Dpi = 160;
        Screen.Width = 720;
        Screen.Height = 1280;

        // The width enters here because it is the shorter side: about 0.9091 from the density plus
        // 0.2344 from 720 / 768 gives 1.1435, which rounds to 1.
        Assert.Equal(160f / 132f * 3f * 0.25f + 720f / 768f * 0.25f, Utils.NotRoundedPixelScale(0));
        Assert.InRange(Utils.NotRoundedPixelScale(0), 1.1434f, 1.1436f);
        Assert.Equal(1f, Utils.PixelScale(0));
        Assert.Equal(1f, Utils.PixelScale(0));
        // Two rounded reads leave a single line, so the second is answered without computing and
        // logging again.
        Assert.Single(_host.Log.Lines(LogLevel.Info), l => l.StartsWith("roundedPixelScale(0):", StringComparison.Ordinal));
    }

    [Fact]
    public void PixelScale_DensityZero_GivesTheFixedScales()
    {
        // With no usable density the result comes from the argument alone: 1 for 0 and 1.5 for 1.
        Screen.Dpi = 0;
        Assert.Equal(1f, Utils.PixelScale(0));
        Assert.Equal(1.5f, Utils.PixelScale(1));
        Assert.False(Kelm.Device.IsTablet);
    }

    [Fact]
    public void PixelScale_IsCachedUntilReset()
    {
        var first = Utils.PixelScale(1);
        // The density changes with no reset in between, and the next read must still return the
        // first value.
        Screen.Dpi = 100;
        Assert.Equal(first, Utils.PixelScale(1));
        Utils.ResetPixelScale();
        Assert.NotEqual(first, Utils.NotRoundedPixelScale(1));
    }

    /// <summary>
    /// A unit is left only when the size exceeds 1024 of it, so 1024 stays in b while 1025 becomes
    /// 1.0 kb. Negative sizes count as zero, and tb is the last unit: long.MaxValue is about 2^63,
    /// and 2^63 / 2^40 = 8388608.
    /// </summary>
    [Theory]
    [InlineData(-5, "0.0 b")]
    [InlineData(0, "0.0 b")]
    [InlineData(1024, "1024.0 b")]
    [InlineData(1025, "1.0 kb")]
    [InlineData(1_048_576, "1024.0 kb")]
    [InlineData(1_572_864, "1.5 mb")]
    [InlineData(long.MaxValue, "8388608.0 tb")]
    public void GetSizeString_PicksTheUnit(long size, string expected)
    {
        // The expected texts use a decimal point, which a machine's own culture could turn into a
        // comma. The finally block restores the culture even when the assertion fails.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { Assert.Equal(expected, Utils.GetSizeString(size)); }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    /// <summary>
    /// Channels are written in the order red, green, blue, alpha. 0.5 * 255 = 127.5 rounds up to
    /// 128, hex 80; 2 is clamped to ff and -1 to 00.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, "ffffffff")]
    [InlineData(0f, 0.5f, 1f, 1f, "0080ffff")]
    [InlineData(2f, -1f, 0f, 0f, "ff000000")]
    public void Hex_WritesRoundedClampedChannels(float r, float g, float b, float a, string expected) =>
        Assert.Equal(expected, new Color(r, g, b, a).Hex());

    [Fact]
    public void TextHelpers_GreekSuperscriptAndSearch()
    {
        Assert.True(Utils.IsGreek('\u03C2'));
        Assert.False(Utils.IsGreek('a'));
        Assert.True(Utils.IsSuperscript('²'));
        Assert.False(Utils.IsSuperscript('2'));
        // A match ignores case but must begin at the start of a word, so "pyr" is found and
        // "ramid" is not. The "(b" case guards against reading the search text as a regular
        // expression, where a lone bracket is an error.
        Assert.True(Utils.SearchFunction("Great Pyramid", "pyr"));
        Assert.False(Utils.SearchFunction("Great Pyramid", "ramid"));
        Assert.True(Utils.SearchFunction("a (b", "(b"));
    }

    [Fact]
    public void ParseQueryString_KeepsRepeatsAndRawValues()
    {
        // Repeated names are joined with a comma, "%20" stays encoded, and a name without "=" gets
        // an empty value rather than null.
        var q = UriHelper.ParseQueryString("app://open?id=a%20b&id=c&flag&x=1=2");
        Assert.Equal("a%20b,c", q["id"]);
        Assert.Equal("", q["flag"]);
        Assert.Equal("1=2", q["x"]);
    }

    [Theory]
    // text, its pairs as name=value in order: a value runs to the next "&", the query to the fragment
    [InlineData("?a=b=c&d", "a=b=c d=")]
    [InlineData("a==&=b", "a== =b")]
    [InlineData("app://open?id=1#top?x=2", "id=1")]
    [InlineData("a=1#top?b=2", "a=1")]
    public void ParseQueryString_SplitsEachPairAtItsFirstEqualsSign_AndEndsAtTheFragment(string text, string pairs)
    {
        var q = UriHelper.ParseQueryString(text);
        // Name and value are joined with "=" again, so "a==" stands for the name a with the value
        // "=", and "=b" for an empty name with the value b.
        Assert.Equal(pairs, string.Join(" ", q.AllKeys.SelectMany(k => q.GetValues(k)!.Select(v => k + "=" + v))));
    }

    [Theory]
    // URI, path and query as written: a "?" or "/" inside the fragment is the fragment's
    [InlineData("http://h.test/p%41th?a=%41#f", "/p%41th", "?a=%41")]
    [InlineData("http://h.test/p#f?x=1", "/p", "")]
    [InlineData("http://h.test/p?a=1#f?x=1", "/p", "?a=1")]
    [InlineData("http://h.test#f/x?y", "", "")]
    [InlineData("http://h.test?a#f", "", "?a")]
    public void ForceCanonicalPathAndQuery_KeepsThePathAndQueryAsWritten_BeforeTheFragment(string uri, string path, string query)
    {
        // Uri by itself would turn "%41" into "A" and give "/" for a missing path; both must come
        // back as they were written.
        var v = UriHelper.ForceCanonicalPathAndQuery(new Uri(uri));
        Assert.Equal((uri, path, query), (v.Text, v.Path, v.Query));
    }

    [Fact]
    public void SceneHelpers_WalkTheTree()
    {
        var root = new SceneObject("Root");
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(root.Transform, false);
        var button = new SceneObject("Button");
        button.Transform.SetParent(panel.Transform, false);
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(root.Transform, false);
        // Hidden stays in the tree but inactive: the recursive walks below still reach it, while
        // the lookup by name does not.
        hidden.SetActive(false);
        var renderer = hidden.AddComponent<MeshRenderer>();
        var shared = new Material("Standard");
        renderer.SharedMaterials = [shared];

        Assert.Equal("/Root/Panel/Button", Utils.GetObjectPath(button));
        Assert.Same(button.Transform, Utils.FindChildRecursively(root.Transform, "Button"));
        Assert.Null(Utils.FindChildRecursively(root.Transform, "Nope"));

        Utils.SetLayerRecursively(root, 5);
        Utils.SetLayerRecursively(null, 5);
        Assert.All(root.SelfAndDescendants(), o => Assert.Equal(5, o.Layer));
        GameObjectExtensions.SetLayerRecursively(panel, 7);
        // Order is depth first, parent before children: Root, Panel, Button, Hidden. Only Panel
        // and the Button below it change to 7.
        Assert.Equal([5, 7, 7, 5], root.SelfAndDescendants().Select(o => o.Layer));

        var visited = new List<string>();
        Utils.UpdateTransformRecursively(root.Transform, t => visited.Add(t.Name));
        Assert.Equal(["Root", "Panel", "Button", "Hidden"], visited);

        var seen = new List<Material>();
        // The shared walk has to come first, because the material walk after it leaves the
        // renderer with its own copy in place of the shared material.
        Utils.UpdateSharedMaterialRecursively(root.Transform, seen.Add);
        Assert.Equal([shared], seen);
        seen.Clear();
        Utils.UpdateMaterialRecursively(root.Transform, seen.Add);
        var own = Assert.Single(seen);
        Assert.NotSame(shared, own);
        Assert.True(renderer.HasOwnMaterials);

        var buttonRenderer = button.AddComponent<MeshRenderer>();
        Assert.Same(buttonRenderer, Utils.FindComponent<MeshRenderer>("Button"));
        // Hidden does have a MeshRenderer, so the null comes from its being inactive.
        Assert.Null(Utils.FindComponent<MeshRenderer>("Hidden"));
        Assert.Null(Utils.FindComponent<MeshRenderer>("Missing"));
        var clone = Utils.CreateComponent<MeshRenderer>(hidden);
        Assert.NotNull(clone);
        Assert.NotSame(renderer, clone);
        Assert.Null(Utils.CreateComponent<MeshRenderer>("No/Such/Template"));

        // A template defined in code is built by the first copy made from its path.
        var built = 0;
        // The counter shows that the builder runs on demand and that its template is kept: two
        // copies, one build.
        InterfaceTemplates.Define("Tests/OnFirstCopy", () =>
        {
            built++;
            var t = SceneObject.CreateTemplate("OnFirstCopy");
            t.AddComponent<MeshRenderer>();
            return t;
        });
        Assert.NotNull(Utils.CreateComponent<MeshRenderer>(InterfaceTemplates.Folder + "Tests/OnFirstCopy"));
        Assert.NotNull(Utils.CreateComponent<MeshRenderer>(InterfaceTemplates.Folder + "Tests/OnFirstCopy"));
        Assert.Equal(1, built);
    }

    [Fact]
    public void RegisterTagColor_Twice_ReplacesInsteadOfThrowing()
    {
        NativeLog.RegisterTagColor("graphql", new Color(1, 0, 0));
        NativeLog.RegisterTagColor("graphql", new Color(0, 1, 0));
        // No colour is registered for "tag", so the message is logged bare, without the tag.
        NativeLog.Log("tag", "plain");
        NativeLog.LogError("bad");
        Assert.Equal(["plain"], _host.Log.Lines(LogLevel.Info));
        Assert.Equal(["bad"], _host.Log.Lines(LogLevel.Error));
    }

    /// <summary>
    /// With 0 the pair's first unit is the last one inside the limit and its second falls outside;
    /// with 1 the whole pair just fits.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void OutsideTextCutForTheLog_SplitsNoCharacterMadeOfTwoUnits(int before)
    {
        // A pair of units (an emoji) standing across the cut.
        var text = new string('a', NativeLog.MaxLoggedChars - 1 - before) + "\U0001F600" + new string('b', 10);
        var line = NativeLog.ForLog(text)!;
        Assert.StartsWith(text[..(NativeLog.MaxLoggedChars - 1 - before)], line);
        // A surrogate passes if it starts a pair or if the unit before it does, which covers both
        // halves; a half left alone by the cut meets neither condition.
        for (int i = 0; i < line.Length; i++)
            if (char.IsSurrogate(line[i])) Assert.True(char.IsSurrogatePair(line, i) || (i > 0 && char.IsSurrogatePair(line, i - 1)), $"a lone unit at {i}");
    }
}
