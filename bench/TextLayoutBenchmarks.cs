using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Kelm.Interface;
using Platform.Engine;
using static Kelm.Interface.Control.anchor;

namespace Marbloom.Bench;

/// <summary>
/// Label layout: a 5,000-character news-like text with bold words and a link every few sentences, wrapped in a
/// 320-point label at pixel scale 3 that grows to its text; and the steady frame's layout of that label unchanged.
/// </summary>
[MemoryDiagnoser]
public class TextLayoutBenchmarks
{
    EngineHost _host = null!;
    Control _root = null!;
    SpriteText _label = null!;
    string _text = "", _other = "";
    bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(virtualTime: true, seed: 1);
        Screen.Width = 1080; Screen.Height = 1920; Screen.Dpi = 458f;
        _text = TaggedText(5000, new Random(5));
        _other = TaggedText(5000, new Random(6));
        _root = new SceneObject("screen").AddComponent<Control>();
        _root.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        var obj = new SceneObject("label");
        obj.SetActive(false);
        _label = obj.AddComponent<SpriteText>();
        _label.font = SpriteFontDefinition.Default;
        _label.DesignSize = new Vector2(320, 100);
        _label.Anchor = new[] { CENTER, MAX_SIDE };
        _label.characterSize = 15;
        _label.multiline = true;
        _label.richText = true;
        _label.HasVerticalLimit = false;
        _label._text = _text;
        obj.Transform.SetParent(_root.Transform, keepWorldPose: false);
        obj.SetActive(true);
        _root.Layout(null);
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

    /// <summary>The per-frame layout of the same label with nothing changed.</summary>
    [Benchmark]
    public float UnchangedLabelFrame()
    {
        _root.Layout(null);
        return _label.RealTextHeight;
    }
}
