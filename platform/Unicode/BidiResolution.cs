/*
 * Works out the embedding levels of one paragraph's units and returns its base level. Resolve
 * rents the working arrays, pairs up isolates when there are some, settles the base level, then
 * picks a path: text with embeddings, isolates, BN or a separator goes through ResolveExplicit,
 * ResolveSequences and, where needed, FillRemoved, while other text goes to ResolveSingleRun. The
 * steps share the struct's spans and build on what earlier ones wrote, so their order matters.
 */
using System.Buffers;
using static Platform.Unicode.BidiClass;

namespace Platform.Unicode;

/// <summary>
/// The resolving rules (P2 to I2) over one paragraph's spans. The working copy of the classes and the isolate
/// matches are pooled, so a paragraph keeps only its classes and levels.
/// </summary>
internal ref partial struct BidiResolution
{
    readonly ReadOnlySpan<byte> _initial;
    /// <summary>
    /// Starts as a copy of _initial and takes the direction of an active LRO or RLO override. Tests
    /// for formatting characters read _initial instead, which an override does not change.
    /// </summary>
    readonly Span<byte> _types;
    readonly ReadOnlySpan<byte> _pairTypes;
    readonly ReadOnlySpan<int> _pairValues;
    readonly Span<byte> _levels;
    readonly Span<int> _matchingPdi;
    byte ParagraphEmbeddingLevel;

    internal const uint IsolateClasses = 1u << LRI | 1u << RLI | 1u << FSI | 1u << PDI;
    const uint RemovedClasses = 1u << LRE | 1u << RLE | 1u << LRO | 1u << RLO | 1u << PDF | 1u << BN;
    const uint ExplicitClasses = IsolateClasses | RemovedClasses | 1u << B;

    static bool HasAny(uint present, uint classes) => (present & classes) != 0;

    BidiResolution(ReadOnlySpan<byte> initial, Span<byte> types, ReadOnlySpan<byte> pairTypes, ReadOnlySpan<int> pairValues, Span<byte> levels, Span<int> matchingPdi)
    {
        _initial = initial;
        _types = types;
        _pairTypes = pairTypes;
        _pairValues = pairValues;
        _levels = levels;
        _matchingPdi = matchingPdi;
    }

    /// <summary>Writes the resolved levels of the paragraph into <paramref name="levels"/> and gives its base level.</summary>
    /// <param name="present">Bit c set when class c occurs.</param>
    internal static byte Resolve(ReadOnlySpan<byte> initial, ReadOnlySpan<byte> pairTypes, ReadOnlySpan<int> pairValues, sbyte paragraphLevel, uint present, Span<byte> levels)
    {
        var n = initial.Length;
        var isolates = HasAny(present, IsolateClasses);
        var types = ArrayPool<byte>.Shared.Rent(n);
        // Only read for isolate initiators.
        var matching = isolates ? ArrayPool<int>.Shared.Rent(n) : null;
        try
        {
            initial.CopyTo(types);
            var r = new BidiResolution(initial, types.AsSpan(0, n), pairTypes, pairValues, levels, matching is null ? default : matching.AsSpan(0, n));
            // Has to come before the base level is settled: FirstStrong jumps over isolates
            // through the matches written here.
            if (isolates) r.MatchIsolates();
            r.ParagraphEmbeddingLevel = paragraphLevel == BidiAlgorithm.AutoLevel
                ? (byte)Math.Max(0, r.FirstStrong(0, n))
                : (byte)paragraphLevel;
            if (HasAny(present, ExplicitClasses))
            {
                r.ResolveExplicit();
                r.ResolveSequences();
                // Comes last because it copies neighbouring levels; a level changed afterwards
                // would leave the copies stale.
                if (HasAny(present, RemovedClasses)) r.FillRemoved();
            }
            else
            {
                r.ResolveSingleRun(present);
            }
            return r.ParagraphEmbeddingLevel;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(types);
            if (matching is not null) ArrayPool<int>.Shared.Return(matching);
        }
    }

    /// <summary>For each isolate initiator the index of its matching PDI (the length when it has none); -1 elsewhere.</summary>
    readonly void MatchIsolates()
    {
        var n = _initial.Length;
        // A stack of the initiators still waiting for a PDI. One unit pushes at most one entry, so
        // n places are enough.
        var open = ArrayPool<int>.Shared.Rent(n);
        var depth = 0;
        for (var i = 0; i < n; i++)
        {
            var t = _initial[i];
            _matchingPdi[i] = -1;
            if (IsIsolateInitiator(t))
            {
                // Stands until a PDI overwrites it. For RLI, L, PDI, PDI the first entry goes from
                // 4 to 2, and the second PDI finds the stack empty and is ignored.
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
        ArrayPool<int>.Shared.Return(open);
    }

    /// <summary>0 or 1 from the first strong unit in [start, end), passing over isolates; -1 when there is none.</summary>
    readonly int FirstStrong(int start, int end)
    {
        for (var i = start; i < end; i++)
        {
            var t = _initial[i];
            if (t == L) return 0;
            if (t is R or AL) return 1;
            if (t == B) break;
            // The loop's own increment then steps past the PDI: for RLI, R, PDI, L the index goes
            // 0, 2, 3 and the result is 0. An unmatched initiator jumps to the length and ends the
            // search.
            if (IsIsolateInitiator(t)) i = _matchingPdi[i];
        }
        return -1;
    }

    /// <summary>Explicit levels and directions (X1 to X8) with the directional status stack.</summary>
    readonly void ResolveExplicit()
    {
        const byte neutral = 255;
        // Each push raises the level by at least one and none goes above MaxDepth, so at most
        // MaxDepth + 1 entries are in use.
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
                    // From level 1, RLE gives (1 + 1) | 1 = 3 and LRE gives (1 + 2) & ~1 = 2.
                    var next = NextLevel(stackLevel[sp], t is RLE or RLO);
                    // Once one embedding has overflowed, later ones count as overflowed too, even
                    // an RLE whose smaller step would fit, so that each PDF cancels the right
                    // opener. Inside an overflowed isolate none are counted, as PDF is ignored
                    // there.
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
                    // An FSI takes its direction from the first strong unit of its own content;
                    // content with none (-1) counts as left-to-right.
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
                        // Embeddings left open inside the isolate end with it. A validIsolates
                        // above zero means an isolate entry is stacked, so the loop stops before
                        // the base. With levels 0, 1 (RLI) and 2 (LRE) stacked, both upper entries
                        // go and the PDI gets 0, like its RLI.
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
                    // A PDF does nothing in an overflowed isolate, uses up an overflowed embedding
                    // first, and cannot pop an isolate's entry or the base.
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
    readonly void FillRemoved()
    {
        // Going forward lets a run of removed units pass one level along: 3, removed, removed
        // becomes 3, 3, 3. At index 0 nothing comes before, so the paragraph's level is used.
        for (var i = 0; i < _initial.Length; i++)
            if (IsRemovedByX9(_initial[i]))
                _levels[i] = i == 0 ? ParagraphEmbeddingLevel : _levels[i - 1];
    }
}
