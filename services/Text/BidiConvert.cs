using System.Buffers;
using Platform.Device.Android;
using Platform.Engine;
using Platform.Unicode;

/// <summary>
/// Reorders text from logical to visual order, line by line, with the bidirectional algorithm, for a renderer
/// that draws characters left to right. Characters shown at a right-to-left level are mirrored ("(" shows as
/// ")"); shaping is <see cref="Arabic"/>'s.
/// </summary>
public sealed class BidiConvert
{
    public const string ClassFileName = "unicodesym.txt";
    public const string BracketFileName = "unicodebra.txt";

    static readonly object Gate = new();
    static BidiConvert? instance;

    static BidiConvert() => EngineHost.RegisterRunReset(() => { lock (Gate) instance = null; });

    public readonly BidiCharmap charmap;
    public readonly BidiBracketMap bracketmap;

    /// <summary>Paragraph level handed to the algorithm: 2, taken from the first strong character of each line.</summary>
    public sbyte baseDirection = BidiAlgorithm.AutoLevel;

    public BidiConvert(string classFile, string bracketFile)
        : this(new BidiCharmap(classFile), new BidiBracketMap(bracketFile))
    {
    }

    /// <summary>A converter over maps already read (they are not changed by converting).</summary>
    public BidiConvert(BidiCharmap charmap, BidiBracketMap bracketmap)
    {
        ArgumentNullException.ThrowIfNull(charmap);
        ArgumentNullException.ThrowIfNull(bracketmap);
        this.charmap = charmap;
        this.bracketmap = bracketmap;
    }

    /// <summary>
    /// The shared converter, read from the streaming-assets folder on first use. A failed read throws and stores
    /// nothing, so the next use tries again.
    /// </summary>
    public static BidiConvert Instance
    {
        get
        {
            lock (Gate)
            {
                if (instance is not null) return instance;
                var folder = AndroidDevice.StreamingAssetsPath.TrimEnd('/') + "/";
                return instance = new BidiConvert(folder + ClassFileName, folder + BracketFileName);
            }
        }
    }

    /// <summary>Every line of the text (split at the platform's line separator) in visual order, rejoined with it.</summary>
    public string? Convert(string? str)
    {
        if (string.IsNullOrEmpty(str)) return str;
        if (!str.Contains(Environment.NewLine, StringComparison.Ordinal)) return ConvertParagraph(str);
        var lines = str.Split(Environment.NewLine);
        for (var i = 0; i < lines.Length; i++) lines[i] = ConvertParagraph(lines[i])!;
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>One line in visual order.</summary>
    public string? ConvertParagraph(string? str)
    {
        if (string.IsNullOrEmpty(str)) return str;
        var n = str.Length;
        // Working arrays are pooled: only the paragraph's own levels and the result are new.
        var bytes = ArrayPool<byte>.Shared.Rent(3 * n);
        var ints = ArrayPool<int>.Shared.Rent(2 * n);
        try
        {
            var classes = bytes.AsSpan(0, n);
            var bracketTypes = bytes.AsSpan(n, n);
            var values = ints.AsSpan(0, n);
            charmap.Fill(str, classes);
            bracketmap.Fill(str, bracketTypes, values);
            var paragraph = BidiAlgorithm.Run(classes, bracketTypes, values, baseDirection);
            paragraph.GetReordering(0, n, ints.AsSpan(n, n), bytes.AsSpan(2 * n, n));
            return string.Create(n, (Text: str, Order: ints, Levels: bytes), static (result, s) =>
                Arrange(s.Text, s.Order.AsSpan(s.Text.Length, s.Text.Length), s.Levels.AsSpan(2 * s.Text.Length, s.Text.Length), result));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
            ArrayPool<int>.Shared.Return(ints);
        }
    }

    /// <summary>The units of <paramref name="str"/> in visual <paramref name="order"/>, mirrored where their level is right-to-left.</summary>
    static void Arrange(string str, ReadOnlySpan<int> order, ReadOnlySpan<byte> levels, Span<char> result)
    {
        var surrogates = false;
        for (var v = 0; v < order.Length; v++)
        {
            var i = order[v];
            var c = str[i];
            surrogates |= char.IsSurrogate(c);
            if ((levels[i] & 1) == 1 && BidiMirroring.HasMirror(c))
            {
                var mirror = BidiMirroring.GetMirror(c);
                if (mirror <= char.MaxValue) c = (char)mirror;
            }
            result[v] = c;
        }
        // A surrogate pair inside a reversed run comes out low unit first; put its units back in order.
        for (var v = 0; surrogates && v + 1 < result.Length; v++)
        {
            if (char.IsLowSurrogate(result[v]) && char.IsHighSurrogate(result[v + 1]) && order[v] == order[v + 1] + 1)
            {
                (result[v], result[v + 1]) = (result[v + 1], result[v]);
                v++;
            }
        }
    }
}
