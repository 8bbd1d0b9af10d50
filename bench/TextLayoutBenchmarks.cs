using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Kelm.Interface;
using static Kelm.Interface.Control.anchor;

namespace Marbloom.Bench;

/// <summary>
/// Label layout: a 5,000-character news-like text with bold words and a link every few sentences, wrapped in a
/// 320-point label at pixel scale 3 that grows to its text; and the steady frame's layout of that label unchanged.
/// </summary>
[MemoryDiagnoser]
public class TextLayoutBenchmarks
{
    PhoneScreen _screen = null!;
    SpriteText _label = null!;
    string _text = "", _other = "";
    bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        _screen = new PhoneScreen("screen");
        _text = TaggedText(5000, new Random(5));
        _other = TaggedText(5000, new Random(6));
        _label = PhoneScreen.Child<SpriteText>(_screen.Root, "label", l =>
        {
            l.font = SpriteFontDefinition.Default;
            l.DesignSize = new Vector2(320, 100);
            l.Anchor = new[] { CENTER, MAX_SIDE };
            l.characterSize = 15;
            l.multiline = true;
            l.richText = true;
            l.HasVerticalLimit = false;
            l._text = _text;
        });
        _screen.Root.Layout(null);
        if (_label.Hrefs.Count < 10 || !_label.DisplayString.Contains('\n')) throw new InvalidOperationException("the benchmark text has no links or no wraps");
    }

    static string TaggedText(int length, Random random)
    {
        string[] words = { "marble", "stone", "chisel", "a", "figure", "is", "carved", "from", "the", "block", "slowly", "with", "care", "light" };
        var sb = new StringBuilder(length + 64);
        int sentence = 0;
        while (sb.Length < length)
        {
            sentence++;
            for (int w = 0; w < 12 && sb.Length < length; w++)
            {
                var word = words[random.Next(words.Length)];
                if (w == 3) sb.Append("<b>").Append(word).Append("</b>");
                else if (w == 7 && sentence % 3 == 0) sb.Append("<a href=\"https://news.test/").Append(sentence).Append("\">").Append(word).Append(' ').Append(words[random.Next(words.Length)]).Append("</a>");
                else sb.Append(word);
                sb.Append(w == 11 ? ". " : " ");
            }
        }
        return sb.ToString(0, length);
    }

    /// <summary>A new 5,000-character text laid out from scratch: wraps, link frames, height.</summary>
    [Benchmark(Baseline = true)]
    public float LayOutTaggedText()
    {
        _flip = !_flip;
        _label.Text = _flip ? _other : _text;
        return _label.RealTextHeight;
    }

    static readonly string Unterminated = string.Concat(Enumerable.Repeat("<quad", 30000)) + string.Concat(Enumerable.Repeat("<color", 30000));

    /// <summary>The tag scan of 60,000 tags that never end: each must not search the rest of the text again.</summary>
    [Benchmark]
    public int ScanUnterminatedTags() => TagProcessing.Process(Unterminated).IsTagMapWithoutNonScenicTags.Length;

    static readonly string EndingTogether = string.Concat(Enumerable.Repeat("<quad", 30000)) + "/>"
        + string.Concat(Enumerable.Repeat("<color", 30000)) + ">" + string.Concat(Enumerable.Repeat("</color>", 30000));

    /// <summary>60,000 tags that all end at one "/>" or one "&gt;": their marks overlap and must not be set tag by tag.</summary>
    [Benchmark]
    public int ScanTagsEndingTogether() => TagProcessing.Process(EndingTogether).IsTagMapWithoutNonScenicTags.Length;

    /// <summary>The per-frame layout of the same label with nothing changed.</summary>
    [Benchmark]
    public float UnchangedLabelFrame()
    {
        _screen.Root.Layout(null);
        return _label.RealTextHeight;
    }
}
