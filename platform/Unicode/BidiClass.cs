namespace Platform.Unicode;

/// <summary>
/// Bidi classes as the algorithm numbers them. Callers hand in one class per unit of text; any other value is
/// refused by <see cref="BidiAlgorithm.Run"/>.
/// </summary>
public static class BidiClass
{
    public const byte L = 0, LRE = 1, LRO = 2, R = 3, AL = 4, RLE = 5, RLO = 6, PDF = 7, EN = 8, ES = 9, ET = 10,
        AN = 11, CS = 12, NSM = 13, BN = 14, B = 15, S = 16, WS = 17, ON = 18, LRI = 19, RLI = 20, FSI = 21, PDI = 22;

    /// <summary>The highest class value.</summary>
    public const byte Max = PDI;

    static readonly string[] ShortNames =
    [
        "L", "LRE", "LRO", "R", "AL", "RLE", "RLO", "PDF", "EN", "ES", "ET", "AN", "CS", "NSM", "BN", "B", "S", "WS",
        "ON", "LRI", "RLI", "FSI", "PDI",
    ];

    /// <summary>The short name of a class ("AL", "NSM" …).</summary>
    public static string Name(byte bidiClass)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bidiClass, Max);
        return ShortNames[bidiClass];
    }

    /// <summary>Explicit formatting codes and boundary neutrals, which take no part in resolving levels.</summary>
    public static bool IsRemovedByX9(byte t) => t is LRE or RLE or LRO or RLO or PDF or BN;

    internal static bool IsIsolateInitiator(byte t) => t is LRI or RLI or FSI;
}

/// <summary>Paired-bracket types as the algorithm takes them.</summary>
public static class BidiBracketType
{
    public const byte None = 0, Open = 1, Close = 2;
}
