using System.Runtime.CompilerServices;

namespace Platform.Unicode;

/// <summary>
/// The Unicode Bidirectional Algorithm (UAX #9, with isolates and paired brackets) over caller-supplied arrays:
/// one bidi class, one paired-bracket type and one pair value per unit of text. The whole input is one paragraph;
/// a paragraph separator (class B) inside it ends every embedding and isolate, as at a paragraph's end.
/// </summary>
public static class BidiAlgorithm
{
    /// <summary>Deepest embedding level an explicit code may open.</summary>
    public const int MaxDepth = 125;

    /// <summary>Paragraph level argument meaning "left-to-right unless the first strong character says otherwise".</summary>
    public const sbyte AutoLevel = 2;

    /// <summary>
    /// Resolves the embedding levels of one paragraph.
    /// </summary>
    /// <param name="types">Bidi classes, each 0..<see cref="BidiClass.Max"/>.</param>
    /// <param name="pairTypes">Paired-bracket types: 0 none, 1 opening, 2 closing.</param>
    /// <param name="pairValues">An opening and a closing bracket pair up when their values are equal.</param>
    /// <param name="paragraphLevel">0 left-to-right, 1 right-to-left, 2 taken from the first strong character.</param>
    /// <exception cref="ArgumentException">A class or pair type out of range, arrays of unequal length, or a level other than 0, 1 or 2.</exception>
    // Collection expressions fit both forms; the paragraph keeps an array it is given without copying it.
    [OverloadResolutionPriority(1)]
    public static BidiParagraph Run(byte[] types, byte[] pairTypes, int[] pairValues, sbyte paragraphLevel)
    {
        ArgumentNullException.ThrowIfNull(types);
        ArgumentNullException.ThrowIfNull(pairTypes);
        ArgumentNullException.ThrowIfNull(pairValues);
        var present = Check(types, pairTypes, pairValues.Length, paragraphLevel);
        return new BidiParagraph(types, pairTypes, pairValues, paragraphLevel, present);
    }

    /// <summary>As <see cref="Run(byte[], byte[], int[], sbyte)"/> over spans, which the paragraph does not keep (it copies the classes).</summary>
    public static BidiParagraph Run(ReadOnlySpan<byte> types, ReadOnlySpan<byte> pairTypes, ReadOnlySpan<int> pairValues, sbyte paragraphLevel)
    {
        var present = Check(types, pairTypes, pairValues.Length, paragraphLevel);
        return new BidiParagraph(types.ToArray(), pairTypes, pairValues, paragraphLevel, present);
    }

    /// <summary>Validates the input; gives bit c set for each class c that occurs.</summary>
    static uint Check(ReadOnlySpan<byte> types, ReadOnlySpan<byte> pairTypes, int pairValueCount, sbyte paragraphLevel)
    {
        if (pairTypes.Length != types.Length || pairValueCount != types.Length)
            throw new ArgumentException(
                $"bidi input arrays differ in length: {types.Length} classes, {pairTypes.Length} pair types, {pairValueCount} pair values");
        if (paragraphLevel is < 0 or > AutoLevel)
            throw new ArgumentOutOfRangeException(nameof(paragraphLevel), paragraphLevel, "bidi paragraph level must be 0, 1 or 2");
        var bad = types.IndexOfAnyExceptInRange((byte)0, BidiClass.Max);
        if (bad >= 0) throw new ArgumentException($"bidi class {types[bad]} at {bad} is outside 0..{BidiClass.Max}", nameof(types));
        bad = pairTypes.IndexOfAnyExceptInRange(BidiBracketType.None, BidiBracketType.Close);
        if (bad >= 0) throw new ArgumentException($"bracket type {pairTypes[bad]} at {bad} is outside 0..2", nameof(pairTypes));
        var present = 0u;
        foreach (var t in types) present |= 1u << t;
        return present;
    }
}
