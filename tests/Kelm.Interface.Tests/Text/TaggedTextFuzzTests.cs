/*
 * Damages small tagged texts at random and feeds the result to TagProcessing.Process and to four
 * SpriteText labels, checking that nothing throws and that the results stay consistent. Mutate
 * makes the damage from a seed text, Make builds the labels, and the test joins them in one loop.
 * The labels are built once and reused, so state left by one text is carried into the next and a
 * failure can depend on the texts before it.
 */
using System.Numerics;
using System.Text;
using TestKit.Fuzz;
using static Kelm.Interface.Control.anchor;

namespace Kelm.Interface.Tests.Text;

/// <summary>Damaged tagged texts, from a fixed seed, through the scanner and through labels of every layout kind.</summary>
public class TaggedTextFuzzTests
{
    /// <summary>
    /// The test picks these by n % 3, so well-formed links, nested links and engine tags take turns
    /// as the starting point.
    /// </summary>
    static readonly string[] Seeds =
    {
        "Read <b>this</b> and <a href=\"https://x.test/a\">that link</a> now.",
        "<color=#ff0000ff>red <i>italic</i></color> <size=20>big</size> <quad name=x size=2/> end",
        "<a href=\"self://one\">one <a href=\"two\">two</a> three</a>\n\tnext line <material=1>m</material>",
    };

    /// <summary>
    /// Fragments of markup rather than random letters, so that an insertion often opens, closes or
    /// cuts a tag.
    /// </summary>
    static readonly string[] Pieces = { "<", ">", "</a>", "<a ", "href=\"", "\"", "<b>", "</b>", "</color>", "<quad", "/>", "\n", "\t", " ", "%%", "*" };

    /// <summary>
    /// Applies one to five edits to a copy of s. Cases 0 and 2 are guarded against an empty buffer
    /// and then fall to the default, which inserts a tail of s and so refills it.
    /// </summary>
    static string Mutate(Random random, string s)
    {
        var sb = new StringBuilder(s);
        int edits = random.Next(1, 6);
        for (int e = 0; e < edits; e++)
        {
            // May equal the length, which is valid for an insertion at the end; removal and
            // overwriting clamp it to the last character.
            int at = random.Next(sb.Length + 1);
            switch (random.Next(4))
            {
                case 0 when sb.Length > 0: sb.Remove(Math.Min(at, sb.Length - 1), Math.Min(random.Next(1, 8), sb.Length - Math.Min(at, sb.Length - 1))); break;
                case 1: sb.Insert(at, Pieces[random.Next(Pieces.Length)]); break;
                case 2 when sb.Length > 0: sb[Math.Min(at, sb.Length - 1)] = (char)random.Next(32, 127); break;
                default: sb.Insert(at, s.AsSpan(random.Next(s.Length), 0)).Insert(at, s[random.Next(s.Length)..]); break;
            }
        }
        return sb.ToString();
    }

    [Fact]
    public void MutatedTaggedTexts_NeverThrowFromTheScannerOrTheLayout()
    {
        using var ui = new UiHost(400, 300, scale: 1f);
        var root = UiHost.Root<Control>();
        root.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        var labels = new[]
        {
            Make(root, "single", 120, 30, t => t.richText = true),
            Make(root, "wrapped", 90, 60, t => { t.richText = true; t.multiline = true; t._minCharacterSize = 12; }),
            Make(root, "growing", 70, 20, t => { t.richText = true; t.multiline = true; t.HasVerticalLimit = false; t.horizontalAlignment = SpriteText.HorizontalAlignment.Center; }),
            Make(root, "right", 100, 40, t => { t.multiline = true; t.horizontalAlignment = SpriteText.HorizontalAlignment.Right; }),
        };
        new DecoderFuzz("tagged text", 20261218).Each(400, (n, random) =>
        {
            var text = Mutate(random, Seeds[n % Seeds.Length]);
            var scan = TagProcessing.Process(text);
            // The map is indexed by the characters of the output text, so the two lengths must
            // agree however broken the input is.
            Assert.Equal(scan.StringWithoutNonScenicTags.Length, scan.IsTagMapWithoutNonScenicTags.Length);
            foreach (var label in labels)
            {
                label.Text = text;
                root.Layout(null);
                _ = label.TextMesh.Mesh;
                // The point is drawn from the whole 400 × 300 screen, so clicks can also miss the
                // label's text.
                label.OnClick(new Vector2(random.Next(400), random.Next(300)));
                // The mutated text is the assertion message, so a failure shows its input.
                Assert.True(float.IsFinite(label.RealTextWidth) && float.IsFinite(label.RealTextHeight), text);
            }
        });
    }

    /// <summary>
    /// setup runs last, so it can override the defaults set here, and UiHost.Child runs it all
    /// before the node is activated.
    /// </summary>
    static SpriteText Make(Control root, string name, float w, float h, Action<SpriteText> setup) =>
        UiHost.Child<SpriteText>(root, name, t =>
        {
            t.font = SpriteFontDefinition.Default;
            t.DesignSize = new Vector2(w, h);
            t.characterSize = 16;
            setup(t);
        });
}
