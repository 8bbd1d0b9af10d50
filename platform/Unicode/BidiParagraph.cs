namespace Platform.Unicode;

/// <summary>
/// One paragraph after the algorithm has resolved its levels (rules P2 to I2). Lines are asked for afterwards:
/// <see cref="GetLevels"/> applies the line rule L1, <see cref="GetReordering(int[])"/> also L2. Explicit codes and
/// boundary neutrals keep a place in the results (the level of the unit before them), so every index appears.
/// </summary>
public sealed partial class BidiParagraph
{
    readonly byte[] _initial;
    readonly byte[] _levels;

    /// <param name="present">Bit c set when class c occurs; lets plain text skip the rules it cannot need.</param>
    internal BidiParagraph(byte[] types, ReadOnlySpan<byte> pairTypes, ReadOnlySpan<int> pairValues, sbyte paragraphLevel, uint present)
    {
        _initial = types;
        _levels = new byte[types.Length];
        ParagraphEmbeddingLevel = BidiResolution.Resolve(types, pairTypes, pairValues, paragraphLevel, present, _levels);
    }

    /// <summary>The paragraph's base level: 0 left-to-right, 1 right-to-left.</summary>
    public byte ParagraphEmbeddingLevel { get; }

    /// <summary>Number of units in the paragraph.</summary>
    public int Length => _levels.Length;
}
