/*
 * Turns a colour into an eight-digit hex string, writing two digits per channel into a stack
 * buffer.
 */
using Platform.Engine;

public static class ColorHexExtension
{
    const string SYMBOLS = "0123456789abcdef";

    /// <summary>Eight lower-case hex digits, red, green, blue, alpha; channels outside 0..1 are clamped.</summary>
    public static string Hex(this Color color)
    {
        Span<char> text = stackalloc char[8];
        Put(text, 0, color.R);
        Put(text, 2, color.G);
        Put(text, 4, color.B);
        Put(text, 6, color.A);
        return new string(text);

        static void Put(Span<char> text, int at, float channel)
        {
            // Clamping before the cast keeps both digit indexes within 0..15; 0.5 gives 127.5,
            // rounded to the even 128, written as "80".
            int v = (int)Math.Clamp(Math.Round(channel * 255.0, MidpointRounding.ToEven), 0, 255);
            text[at] = SYMBOLS[v >> 4];
            text[at + 1] = SYMBOLS[v & 15];
        }
    }
}
