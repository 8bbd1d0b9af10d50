using static Platform.Unicode.BidiClass;

namespace Platform.Unicode;

/// <summary>
/// One paragraph after the algorithm has resolved its levels (rules P2 to I2). Lines are asked for afterwards:
/// <see cref="GetLevels"/> applies the line rule L1, <see cref="GetReordering"/> also L2. Explicit codes and
/// boundary neutrals keep a place in the results (the level of the unit before them), so every index appears.
/// </summary>
public sealed partial class BidiParagraph
{
    readonly byte[] _initial;
    readonly byte[] _types;
    readonly byte[] _pairTypes;
    readonly int[] _pairValues;
    readonly byte[] _levels;
    readonly int[] _matchingPdi;

    const uint IsolateClasses = 1u << LRI | 1u << RLI | 1u << FSI | 1u << PDI;
    const uint ExplicitClasses = IsolateClasses | 1u << LRE | 1u << RLE | 1u << LRO | 1u << RLO | 1u << PDF | 1u << B | 1u << BN;
    const uint RemovedClasses = 1u << LRE | 1u << RLE | 1u << LRO | 1u << RLO | 1u << PDF | 1u << BN;

    static bool HasAny(uint present, uint classes) => (present & classes) != 0;

    /// <param name="present">Bit c set when class c occurs; lets plain text skip the rules it cannot need.</param>
    internal BidiParagraph(byte[] types, byte[] pairTypes, int[] pairValues, sbyte paragraphLevel, uint present)
    {
        _initial = types;
        _pairTypes = pairTypes;
        _pairValues = pairValues;
        var n = types.Length;
        _types = (byte[])types.Clone();
        _levels = new byte[n];
        // Only read for isolate initiators.
        _matchingPdi = HasAny(present, IsolateClasses) ? new int[n] : [];
        if (_matchingPdi.Length > 0) MatchIsolates();
        ParagraphEmbeddingLevel = paragraphLevel == BidiAlgorithm.AutoLevel
            ? (byte)Math.Max(0, FirstStrong(0, n))
            : (byte)paragraphLevel;
        if (HasAny(present, ExplicitClasses)) ResolveExplicit();
        else Array.Fill(_levels, ParagraphEmbeddingLevel);
        ResolveSequences();
        if (HasAny(present, RemovedClasses)) FillRemoved();
    }

    /// <summary>The paragraph's base level: 0 left-to-right, 1 right-to-left.</summary>
    public byte ParagraphEmbeddingLevel { get; }

    /// <summary>Number of units in the paragraph.</summary>
    public int Length => _levels.Length;

    /// <summary>For each isolate initiator the index of its matching PDI (the length when it has none); -1 elsewhere.</summary>
    void MatchIsolates()
    {
        var n = _initial.Length;
        var open = new int[n];
        var depth = 0;
        for (var i = 0; i < n; i++)
        {
            var t = _initial[i];
            _matchingPdi[i] = -1;
            if (IsIsolateInitiator(t))
            {
                _matchingPdi[i] = n;
                open[depth++] = i;
            }
            else if (t == PDI)
            {
                if (depth > 0) _matchingPdi[open[--depth]] = i;
            }
            else if (t == B)
            {
                depth = 0;
            }
        }
    }

    /// <summary>0 or 1 from the first strong unit in [start, end), passing over isolates; -1 when there is none.</summary>
    int FirstStrong(int start, int end)
    {
        for (var i = start; i < end; i++)
        {
            var t = _initial[i];
            if (t == L) return 0;
            if (t is R or AL) return 1;
            if (t == B) break;
            if (IsIsolateInitiator(t)) i = _matchingPdi[i];
        }
        return -1;
    }

    /// <summary>Explicit levels and directions (X1 to X8) with the directional status stack.</summary>
    void ResolveExplicit()
    {
        const byte neutral = 255;
        var capacity = BidiAlgorithm.MaxDepth + 2;
        Span<byte> stackLevel = stackalloc byte[capacity];
        Span<byte> stackOverride = stackalloc byte[capacity];
        Span<bool> stackIsolate = stackalloc bool[capacity];
        var para = ParagraphEmbeddingLevel;
        var sp = 0;
        stackLevel[0] = para;
        stackOverride[0] = neutral;
        stackIsolate[0] = false;
        int overflowIsolates = 0, overflowEmbeddings = 0, validIsolates = 0;

        for (var i = 0; i < _initial.Length; i++)
        {
            var t = _initial[i];
            switch (t)
            {
                case RLE or LRE or RLO or LRO:
                {
                    _levels[i] = stackLevel[sp];
                    var next = NextLevel(stackLevel[sp], t is RLE or RLO);
                    if (next <= BidiAlgorithm.MaxDepth && overflowIsolates == 0 && overflowEmbeddings == 0)
                    {
                        sp++;
                        stackLevel[sp] = (byte)next;
                        stackOverride[sp] = t == RLO ? R : t == LRO ? L : neutral;
                        stackIsolate[sp] = false;
                    }
                    else if (overflowIsolates == 0)
                    {
                        overflowEmbeddings++;
                    }
                    break;
                }
                case RLI or LRI or FSI:
                {
                    _levels[i] = stackLevel[sp];
                    if (stackOverride[sp] != neutral) _types[i] = stackOverride[sp];
                    var rtl = t == RLI || (t == FSI && FirstStrong(i + 1, _matchingPdi[i]) == 1);
                    var next = NextLevel(stackLevel[sp], rtl);
                    if (next <= BidiAlgorithm.MaxDepth && overflowIsolates == 0 && overflowEmbeddings == 0)
                    {
                        validIsolates++;
                        sp++;
                        stackLevel[sp] = (byte)next;
                        stackOverride[sp] = neutral;
                        stackIsolate[sp] = true;
                    }
                    else
                    {
                        overflowIsolates++;
                    }
                    break;
                }
                case PDI:
                    if (overflowIsolates > 0)
                    {
                        overflowIsolates--;
                    }
                    else if (validIsolates > 0)
                    {
                        overflowEmbeddings = 0;
                        while (!stackIsolate[sp]) sp--;
                        sp--;
                        validIsolates--;
                    }
                    _levels[i] = stackLevel[sp];
                    if (stackOverride[sp] != neutral) _types[i] = stackOverride[sp];
                    break;
                case PDF:
                    _levels[i] = stackLevel[sp];
                    if (overflowIsolates > 0) { }
                    else if (overflowEmbeddings > 0) overflowEmbeddings--;
                    else if (!stackIsolate[sp] && sp > 0) sp--;
                    break;
                case B:
                    _levels[i] = para;
                    sp = 0;
                    overflowIsolates = overflowEmbeddings = validIsolates = 0;
                    break;
                case BN:
                    _levels[i] = stackLevel[sp];
                    break;
                default:
                    _levels[i] = stackLevel[sp];
                    if (stackOverride[sp] != neutral) _types[i] = stackOverride[sp];
                    break;
            }
        }
    }

    /// <summary>The least odd (right-to-left) or even level above <paramref name="level"/>.</summary>
    static int NextLevel(int level, bool rtl) => rtl ? (level + 1) | 1 : (level + 2) & ~1;

    /// <summary>Units the resolving rules pass over take the level of the unit before them, so lines keep them in place.</summary>
    void FillRemoved()
    {
        for (var i = 0; i < _initial.Length; i++)
            if (IsRemovedByX9(_initial[i]))
                _levels[i] = i == 0 ? ParagraphEmbeddingLevel : _levels[i - 1];
    }
}
