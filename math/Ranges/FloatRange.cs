using System.Globalization;

namespace Kelm;

/// <summary>A closed range of floats given by its lower end and its length (which may be negative).</summary>
public readonly struct FloatRange : IEquatable<FloatRange>
{
    public FloatRange(float low, float length)
    {
        Low = low;
        Length = length;
    }

    public float Low { get; }
    public float Length { get; }
    public float High => Low + Length;

    /// <summary>Keeps <paramref name="low"/> exactly and stores high − low; the bounds are not reordered.</summary>
    public static FloatRange CreateFromBounds(float low, float high) => new(low, high - low);

    public bool Equals(FloatRange rhs) => Low == rhs.Low && Length == rhs.Length;
    public override bool Equals(object? obj) => obj is FloatRange r && Equals(r);
    public static bool operator ==(FloatRange a, FloatRange b) => a.Length == b.Length && a.Low == b.Low;
    public static bool operator !=(FloatRange a, FloatRange b) => !(a == b);

    // Mixed, not XORed: every range as long as its start would hash alike, and a set of them cost its square.
    public override int GetHashCode() => HashCode.Combine(Hash(Low), Hash(Length));

    // Both zeros hash alike, as they compare equal.
    static int Hash(float v) => v == 0f ? 0 : BitConverter.SingleToInt32Bits(v);

    public override string ToString() => string.Format(CultureInfo.CurrentCulture, "({0} ; {1})", Low, High);
}

/// <summary>A closed range of doubles given by its lower end and its length (which may be negative).</summary>
public readonly struct DoubleRange : IEquatable<DoubleRange>
{
    public DoubleRange(double low, double length)
    {
        Low = low;
        Length = length;
    }

    public double Low { get; }
    public double Length { get; }
    public double High => Low + Length;

    public static DoubleRange CreateFromBounds(double low, double high) => new(low, high - low);

    public bool Equals(DoubleRange rhs) => Low == rhs.Low && Length == rhs.Length;
    public override bool Equals(object? obj) => obj is DoubleRange r && Equals(r);
    public static bool operator ==(DoubleRange a, DoubleRange b) => a.Length == b.Length && a.Low == b.Low;
    public static bool operator !=(DoubleRange a, DoubleRange b) => !(a == b);

    public override int GetHashCode() => HashCode.Combine(Hash(Low), Hash(Length));

    static int Hash(double v)
    {
        if (v == 0d) return 0;
        var bits = BitConverter.DoubleToInt64Bits(v);
        return (int)bits ^ (int)(bits >> 32);
    }

    public override string ToString() => string.Format(CultureInfo.CurrentCulture, "({0} ; {1})", Low, High);
}
