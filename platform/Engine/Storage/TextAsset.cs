using System.Text;

namespace Platform.Engine;

/// <summary>A built-in text or binary resource (.txt, .json, .bytes, .strings): the raw bytes and their UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    readonly byte[] _bytes;
    string? _text;

    public TextAsset(byte[] bytes, string name = "") { _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes)); Name = name; }
    public TextAsset(string text, string name = "") : this(new UTF8Encoding(false).GetBytes(text ?? throw new ArgumentNullException(nameof(text))), name) { _text = text; }

    public byte[] Bytes => _bytes;

    /// <summary>The bytes as UTF-8 text, without a byte-order mark.</summary>
    public string Text => _text ??= DecodeText(_bytes);

    static string DecodeText(byte[] b)
    {
        var span = b.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => Text;
}
