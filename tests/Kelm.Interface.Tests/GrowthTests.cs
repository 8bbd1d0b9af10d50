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

    static readonly Dictionary<string, Growth.Case> Table = new()
    {
        // prepare(k) builds the input of size k (not measured) and returns the work to measure
        ["ellipsis of a label without a width under one line's height"] = new(1_000, k => LaysOut(new string('y', k), 0f, 20f, true, false)),
        ["ellipsis of a label without a width past its last line"] = new(1_000, k => LaysOut("ab\n" + new string('y', k), 0f, 30f, true, true)),
    };

    public static TheoryData<string> Cases => Growth.Names(Table);

    [Theory, MemberData(nameof(Cases))]
    public void CostGrowsLinearly(string name) => Growth.Check(name, Table[name]);
}
