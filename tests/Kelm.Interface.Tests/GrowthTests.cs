using System.Numerics;
using Platform.Engine;
using TestKit;

namespace Kelm.Interface.Tests;

public sealed class GrowthTests : IDisposable
{
    readonly UiHost _ui = new(400, 300, scale: 1f);

    public void Dispose() => _ui.Dispose();

    /// <summary>A label at pixel scale 1 under a new root, not yet laid out; the work lays the root out.</summary>
    static Action LaysOut(string text, float width, float height, bool multiline, bool richText)
    {
        var root = UiHost.Root<Control>();
        root.Anchor = new[] { Control.anchor.BOTH_SIDE, Control.anchor.BOTH_SIDE };
        UiHost.Child<SpriteText>(root, "label", t =>
        {
            t.font = SpriteFontDefinition.Default;
            t.DesignSize = new Vector2(width, height);
            t.characterSize = 20f;
            t.multiline = multiline;
            t.richText = richText;
            t._text = text;
        });
        return () => root.Layout(null);
    }

    /// <summary>A label laid out once; the work lays it out again at the same width (its height changed).</summary>
    static Action LaysOutAgain(string text)
    {
        var root = UiHost.Root<Control>();
        var label = UiHost.Child<SpriteText>(root, "label", t =>
        {
            t.font = SpriteFontDefinition.Default;
            t.DesignSize = new Vector2(300f, 30f);
            t.characterSize = 20f;
            t.multiline = true;
            t.richText = true;
            t.HasVerticalLimit = false;
            t._text = text;
        });
        root.Layout(null);
        return () =>
        {
            label.DesignSize = label.DesignSize with { Y = label.DesignSize.Y + 1f };
            root.Layout(null);
        };
    }

    static SceneObject? _chain;

    /// <summary>A chain of k touchable controls, each filling the one above, laid out; the work hit-tests its centre.</summary>
    static Action HitTestsNested(int k)
    {
        // The chain of the run before would be hit too.
        if (_chain is not null) EngineObject.DestroyImmediate(_chain);
        var root = UiHost.Root<Control>();
        _chain = root.SceneObject;
        root.Anchor = new[] { Control.anchor.BOTH_SIDE, Control.anchor.BOTH_SIDE };
        Control top = root;
        for (int i = 0; i < k; i++)
            top = UiHost.Child<Control>(top, "c" + i, c =>
            {
                c.Anchor = new[] { Control.anchor.BOTH_SIDE, Control.anchor.BOTH_SIDE };
                c.mouseControl = true;
            });
        root.Layout(null);
        return () =>
        {
            MouseManager.HitTest(new Vector2(200, 150));
            Assert.Same(top, MouseManager.CurrentControl);
        };
    }

    /// <summary>A roll showing k items, laid out; the work resets it, letting every item go.</summary>
    static Action ResetsARollOf(int k)
    {
        var roll = UiHost.Root<Lists.CurveRollTests.LineRoll>("roll");
        roll.DesignSize = new Vector2(500, 100);
        roll.VisibleCount = k;
        roll.Layout(null);
        Assert.True(roll.visibleItems.Count >= k);
        return () =>
        {
            roll.ResetContent();
            Assert.Empty(roll.visibleItems);
        };
    }

    static SceneObject? _list;

    /// <summary>
    /// A list of k rows, as long as a server's list may be, scrolled to its end; the work moves it a little there and lays
    /// it out, k times: each finds the rows in view among all k.
    /// </summary>
    static Action MovesALongListAtItsEnd(int k)
    {
        if (_list is not null) EngineObject.DestroyImmediate(_list);
        var list = UiHost.Root<Lists.ListControlTests.NumberList>("list");
        _list = list.SceneObject;
        list.DesignSize = new Vector2(300, 400);
        list.Counts = [k];
        list.Recycle = true;
        list.Layout(null);
        double end = 30 + 50.0 * k - 400;   // the header, the rows, less the view
        return () =>
        {
            for (int i = 0; i < k; i++)
            {
                list.ScrollToPos(end - 25 * (i % 3), animated: false, discrete: true);
                list.Layout(null);
            }
            Assert.NotNull(list.GetItem(0, k - 1));
        };
    }

    /// <summary>
    /// Text of k words each begun by "&lt;", every eighth or so a "&lt;size", "&lt;a " or "&lt;quad" that nothing closes
    /// (no "&gt;" follows), the rest starting no tag: the scan looks at each "&lt;" once, none searching on to the end.
    /// </summary>
    static Func<int> ScansTagsLeftOpen(int k)
    {
        var text = string.Concat(Enumerable.Range(0, k).Select(i => (i % 8) switch { 0 => "<size=2 ", 3 => "<a x ", 6 => "<quad ", _ => "<w " }));
        return () =>
        {
            var scan = TagProcessing.Process(text);
            if (scan.StringWithoutNonScenicTags != text || scan.IsTagMapWithoutNonScenicTags.Contains(true)) throw new InvalidOperationException("an open tag was taken as one");
            return scan.StringWithoutNonScenicTags.AsSpan().Count('<');
        };
    }

    static readonly Dictionary<string, Growth.Case> Table = new()
    {
        ["tags left open to the end of a long text"] = Growth.Case.Doing(20_000, ScansTagsLeftOpen),
        ["a long list moved and laid out at its end"] = new(10_000, MovesALongListAtItsEnd),
        ["a curve roll of many items in view reset"] = new(4_000, ResetsARollOf),
        // prepare(k) builds the input of size k (not measured) and returns the work to measure
        // Deep enough that a walk to the root for each control costs past the time floor at n.
        ["hit test of a deep chain of touchable controls"] = new(400, HitTestsNested),
        ["ellipsis of a label without a width under one line's height"] = new(10_000, k => LaysOut(new string('y', k), 0f, 20f, true, false)),
        ["ellipsis of a label without a width past its last line"] = new(10_000, k => LaysOut("ab\n" + new string('y', k), 0f, 30f, true, true)),
        ["ellipsis of a run of spaces past a label's width"] = new(2_000, k => LaysOut("a" + new string(' ', k) + "b", 200f, 30f, false, false)),
        ["ellipsis of a run of spaces past a wrapped label's last line"] = new(2_000, k => LaysOut("a" + new string(' ', k) + "b", 200f, 30f, true, false)),
        ["label layout of many wrapped lines"] = new(2_000, k => LaysOut(string.Concat(Enumerable.Repeat("aaaa bbbb cccc\n", k)), 100f, 1e9f, true, false)),
        ["label layout of many wrapped lines with a link each"] = new(2_000, k =>
            LaysOut(string.Concat(Enumerable.Repeat("aaaa <a href=\"u\">bbbb cccc</a> dd ", k)), 100f, 1e9f, true, true)),
        // The tag scan gives a new string for a text with a link at each layout: every query of the walk meets it.
        ["label layout of nested tags and a link, again"] = new(10_000, k =>
            LaysOutAgain(string.Concat(Enumerable.Repeat("<b>", k)) + "x" + string.Concat(Enumerable.Repeat("</b>", k)) + " <a href=\"u\">link</a>")),
    };

    public static TheoryData<string> Cases => Growth.Names(Table);

    [Theory, MemberData(nameof(Cases))]
    public void CostGrowsLinearly(string name) => Growth.Check(name, Table[name]);
}
