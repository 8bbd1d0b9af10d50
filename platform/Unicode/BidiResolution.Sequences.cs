using System.Buffers;
using System.Runtime.CompilerServices;
using static Platform.Unicode.BidiClass;

namespace Platform.Unicode;

internal ref partial struct BidiResolution
{
    const int BracketStackSize = 63;

    // Bracket pairs of the sequence being resolved; one list per thread, reused.
    [ThreadStatic] static List<(int Open, int Close)>? pairsScratch;

    /// <summary>
    /// Splits the units the explicit rules keep into level runs, chains the runs into isolating run sequences
    /// (an initiator's run continues with its matching PDI's run) and resolves each sequence (W1 to I2).
    /// </summary>
    readonly void ResolveSequences()
    {
        var n = _initial.Length;
        if (n == 0) return;
        const int stackLimit = 128;
        // Scratch for the run bookkeeping: on the stack for short text, pooled otherwise.
        var intCount = 5 * n + 1 + 2 * BracketStackSize;
        int[]? rentedInts = n > stackLimit ? ArrayPool<int>.Shared.Rent(intCount) : null;
        byte[]? rentedBytes = n > stackLimit ? ArrayPool<byte>.Shared.Rent(3 * n) : null;
        try
        {
            var ints = rentedInts is null ? stackalloc int[intCount] : rentedInts.AsSpan(0, intCount);
            var bytes = rentedBytes is null ? stackalloc byte[3 * n] : rentedBytes.AsSpan(0, 3 * n);
            var kept = ints[..n];
            var keptAt = ints.Slice(n, n);
            var runOf = ints.Slice(2 * n, n);
            var seq = ints.Slice(3 * n, n);
            var runStart = ints.Slice(4 * n, n + 1);
            var bracketStack = ints.Slice(5 * n + 1, 2 * BracketStackSize);
            var scratch = bytes[..n];
            var explicitLevels = bytes.Slice(n, n);
            var taken = bytes.Slice(2 * n, n);

            var count = 0;
            for (var i = 0; i < n; i++)
            {
                keptAt[i] = -1;
                if (IsRemovedByX9(_initial[i])) continue;
                keptAt[i] = count;
                kept[count++] = i;
            }
            if (count == 0) return;
            // Boundaries compare explicit levels; _levels takes resolved ones as sequences are done.
            _levels.CopyTo(explicitLevels);

            // Runs as ranges of positions in kept; runOf maps a kept position to its run.
            var runs = 0;
            for (var p = 0; p < count; p++)
            {
                if (p == 0 || explicitLevels[kept[p]] != explicitLevels[kept[p - 1]]) runStart[runs++] = p;
                runOf[p] = runs - 1;
            }
            runStart[runs] = count;
            taken[..runs].Clear();

            for (var r = 0; r < runs; r++)
            {
                if (taken[r] != 0) continue;
                var m = 0;
                var run = r;
                while (true)
                {
                    taken[run] = 1;
                    for (var p = runStart[run]; p < runStart[run + 1]; p++) seq[m++] = kept[p];
                    var last = seq[m - 1];
                    if (!IsIsolateInitiator(_initial[last]) || _matchingPdi[last] >= n) break;
                    var pdiRun = runOf[keptAt[_matchingPdi[last]]];
                    if (kept[runStart[pdiRun]] != _matchingPdi[last] || taken[pdiRun] != 0) break;
                    run = pdiRun;
                }
                ResolveSequence(seq[..m], scratch[..m], explicitLevels, kept[..count], keptAt, bracketStack);
            }
        }
        finally
        {
            if (rentedInts is not null) ArrayPool<int>.Shared.Return(rentedInts);
            if (rentedBytes is not null) ArrayPool<byte>.Shared.Return(rentedBytes);
        }
    }

    /// <summary>
    /// Without explicit codes, isolates or separators every unit is kept at the paragraph level: one level run,
    /// one sequence in text order, resolved in place with no run bookkeeping.
    /// </summary>
    readonly void ResolveSingleRun(uint present)
    {
        var level = ParagraphEmbeddingLevel;
        var sos = (level & 1) == 1 ? R : L;
        // An empty unit list stands for the units in text order.
        Span<int> bracketStack = stackalloc int[2 * BracketStackSize];
        ResolveClasses(_types, [], level, sos, sos, present, bracketStack);
        Span<byte> levelOf = stackalloc byte[Max + 1];
        for (var c = 0; c <= Max; c++) levelOf[c] = ImplicitLevel(level, (byte)c);
        for (var i = 0; i < _types.Length; i++) _levels[i] = levelOf[_types[i]];
    }

    readonly void ResolveSequence(ReadOnlySpan<int> seq, Span<byte> t, ReadOnlySpan<byte> explicitLevels, ReadOnlySpan<int> kept, ReadOnlySpan<int> keptAt, Span<int> bracketStack)
    {
        var count = kept.Length;
        var m = seq.Length;
        var level = explicitLevels[seq[0]];
        var before = keptAt[seq[0]] > 0 ? explicitLevels[kept[keptAt[seq[0]] - 1]] : ParagraphEmbeddingLevel;
        var lastUnit = seq[m - 1];
        var after = IsIsolateInitiator(_initial[lastUnit]) || keptAt[lastUnit] + 1 >= count
            ? ParagraphEmbeddingLevel
            : explicitLevels[kept[keptAt[lastUnit] + 1]];
        var sos = (Math.Max(level, before) & 1) == 1 ? R : L;
        var eos = (Math.Max(level, after) & 1) == 1 ? R : L;
        var present = 0u;
        for (var k = 0; k < m; k++)
        {
            t[k] = _types[seq[k]];
            present |= 1u << t[k];
        }
        ResolveClasses(t, seq, level, sos, eos, present, bracketStack);
        for (var k = 0; k < m; k++)
        {
            var i = seq[k];
            _types[i] = t[k];
            _levels[i] = ImplicitLevel(_levels[i], t[k]);
        }
    }

    /// <summary>W1 to N2 over the classes of one isolating run sequence (<paramref name="seq"/>: their units; empty for the whole paragraph in text order).</summary>
    readonly void ResolveClasses(Span<byte> t, ReadOnlySpan<int> seq, byte level, byte sos, byte eos, uint present, Span<int> bracketStack)
    {
        // Rules whose classes do not occur in the sequence would change nothing.
        if (HasAny(present, 1u << NSM | 1u << EN | 1u << AL | 1u << ES | 1u << ET | 1u << CS))
            present = ResolveWeak(t, sos, present);
        if (HasAny(present, 1u << ON)) ResolveBrackets(t, seq, level, sos, bracketStack);
        if (HasAny(present, NeutralClasses)) ResolveNeutrals(t, level, sos, eos);
    }

    /// <summary>W1 to W7 over one isolating run sequence; gives the classes left in it.</summary>
    static uint ResolveWeak(Span<byte> t, byte sos, uint present)
    {
        var m = t.Length;
        if (!HasAny(present, 1u << NSM))
        {
            // Without marks only digits after Arabic letters and the letters themselves change (W2, W3): each run
            // of digits looks back for the last strong unit.
            if (HasAny(present, 1u << AL))
            {
                // Each stretch is searched once: lastStrong is the class of the last strong unit before at.
                var at = 0;
                var lastStrong = sos;
                while (at < m)
                {
                    var skip = t[at..].IndexOf(EN);
                    if (skip < 0) break;
                    var strong = t.Slice(at, skip).LastIndexOfAny(L, R, AL);
                    if (strong >= 0) lastStrong = t[at + strong];
                    at += skip;
                    var length = t[at..].IndexOfAnyExcept(EN);
                    var end = length < 0 ? m : at + length;
                    if (lastStrong == AL) t[at..end].Fill(AN);
                    at = end;
                }
                t.Replace(AL, R);
            }
        }
        else
        {
            WeakMarksAndArabic(t, sos);
        }
        // W4 to W7 only change digits, separators and terminators (EN to CS, one range); the units between them
        // are passed over with vectorised searches, keeping the context they set.
        // Units passed over keep their class; they may include the classes W1 to W3 can leave.
        var passed = (present | 1u << L | 1u << R | 1u << AN | 1u << ON) & ~(1u << NSM | 1u << AL | 0x1Fu << EN);
        return ResolveNumbers(t, sos) | passed;
    }

    /// <summary>W1 to W3 one unit at a time, for sequences with marks.</summary>
    static void WeakMarksAndArabic(Span<byte> t, byte sos)
    {
        var m = t.Length;
        // W1 to W3 in one pass: marks take the type of what they follow (neutral after an isolate initiator or
        // PDI), European digits after Arabic letters become Arabic digits, Arabic letters become R.
        // W2 and W3 are table lookups by (Arabic context ? 32 : 0) + class: mixed text mispredicts branches.
        var arabic = 0;
        var previous = sos;
        for (var k = 0; k < m; k++)
        {
            var c = t[k];
            if (c == NSM) c = k == 0 ? sos : previous is LRI or RLI or FSI or PDI ? ON : previous;
            previous = c;
            arabic = ArabicContextAfter[arabic + c];
            t[k] = ArabicContextClass[arabic + c];
        }
    }

    /// <summary>W4 to W7 over classes W1 to W3 have resolved; gives the classes the units it changes or reads are left with.</summary>
    static uint ResolveNumbers(Span<byte> t, byte sos)
    {
        var m = t.Length;
        // W4 to W7 in one pass. W4: one separator between two numbers of the same kind joins them; it reads the
        // unit before as W4 left it (raw), since W7 may have changed it since. W5 to W7: terminators next to
        // European digits become digits, remaining separators and terminators become neutral, and European digits
        // in left-to-right context become L. W5 looks back at the unit before W7 changed it, kept in prior.
        // W7 is a lookup by (left-to-right context ? 32 : 0) + class, as above.
        var latin = sos == L ? 32 : 0;
        var prior = byte.MaxValue;
        var raw = byte.MaxValue;
        var present = 0u;
        for (var k = 0; k < m; k++)
        {
            var skip = t[k..].IndexOfAnyInRange(EN, CS);
            if (skip < 0) break;
            if (skip > 0)
            {
                var gap = t.Slice(k, skip);
                var strong = gap.LastIndexOfAny(L, R);
                if (strong >= 0) latin = gap[strong] == L ? 32 : 0;
                raw = prior = gap[^1];
                k += skip;
            }
            var c = t[k];
            if (c is ES or CS && k + 1 < m)
            {
                var next = t[k + 1];
                if (raw == EN && next == EN) c = EN;
                else if (c == CS && raw == AN && next == AN) c = AN;
            }
            if (c == ET)
            {
                var end = k;
                while (end < m && t[end] == ET) end++;
                c = prior == EN || (end < m && t[end] == EN) ? EN : ON;
                prior = c;
                raw = ET;
                if (c == EN && latin != 0) c = L;
                t[k..end].Fill(c);
                present |= 1u << c;
                k = end - 1;
                continue;
            }
            raw = c;
            prior = c;
            c = LatinContextClass[latin + c];
            latin = LatinContextAfter[latin + c];
            t[k] = c;
            present |= 1u << c;
        }
        return present;
    }

    // Entry (32 when the last strong unit was AL) + class: that context after the unit, and the unit's class after
    // W2 (digits there are Arabic) and W3 (Arabic letters are R).
    static ReadOnlySpan<byte> ArabicContextAfter =>
    [
        0, 0, 0, 0, 32, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        0, 32, 32, 0, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32,
    ];

    static ReadOnlySpan<byte> ArabicContextClass =>
    [
        L, LRE, LRO, R, R, RLE, RLO, PDF, EN, ES, ET, AN, CS, NSM, BN, B, S, WS, ON, LRI, RLI, FSI, PDI, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        L, LRE, LRO, R, R, RLE, RLO, PDF, AN, ES, ET, AN, CS, NSM, BN, B, S, WS, ON, LRI, RLI, FSI, PDI, 0, 0, 0, 0, 0, 0, 0, 0, 0,
    ];

    // Entry (32 when the last strong unit was L) + class: the unit's class after W6 (separators are neutral) and W7
    // (digits there are L), and that context after the unit.
    static ReadOnlySpan<byte> LatinContextClass =>
    [
        L, LRE, LRO, R, AL, RLE, RLO, PDF, EN, ON, ET, AN, ON, NSM, BN, B, S, WS, ON, LRI, RLI, FSI, PDI, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        L, LRE, LRO, R, AL, RLE, RLO, PDF, L, ON, ET, AN, ON, NSM, BN, B, S, WS, ON, LRI, RLI, FSI, PDI, 0, 0, 0, 0, 0, 0, 0, 0, 0,
    ];

    static ReadOnlySpan<byte> LatinContextAfter =>
    [
        32, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        32, 32, 32, 0, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32, 32,
    ];

    /// <summary>N0: bracket pairs take the direction of the strong text inside them (or around them).</summary>
    readonly void ResolveBrackets(Span<byte> t, ReadOnlySpan<int> seq, byte level, byte sos, Span<int> stack)
    {
        var m = t.Length;
        var openValue = stack[..BracketStackSize];
        var openAt = stack[BracketStackSize..];
        var depth = 0;
        var pairs = pairsScratch ??= [];
        pairs.Clear();
        for (var k = 0; k < m; k++)
        {
            var skip = t[k..].IndexOf(ON);
            if (skip < 0) break;
            k += skip;
            var i = seq.IsEmpty ? k : seq[k];
            var pt = _pairTypes[i];
            if (pt == BidiBracketType.Open)
            {
                if (depth == BracketStackSize) break;
                openValue[depth] = _pairValues[i];
                openAt[depth++] = k;
            }
            else if (pt == BidiBracketType.Close)
            {
                for (var j = depth - 1; j >= 0; j--)
                {
                    if (openValue[j] != _pairValues[i]) continue;
                    // Kept in order of the opening bracket, as N0 takes them.
                    var at = pairs.Count;
                    while (at > 0 && pairs[at - 1].Open > openAt[j]) at--;
                    pairs.Insert(at, (openAt[j], k));
                    depth = j;
                    break;
                }
            }
        }
        if (pairs.Count == 0) return;

        var embedding = (level & 1) == 1 ? R : L;
        foreach (var (open, close) in pairs)
        {
            var inside = byte.MaxValue;
            for (var k = open + 1; k < close; k++)
            {
                var s = StrongOf(t[k]);
                if (s == byte.MaxValue) continue;
                inside = s;
                if (s == embedding) break;
            }
            if (inside == byte.MaxValue) continue;
            var resolved = embedding;
            if (inside != embedding)
            {
                var context = sos;
                for (var k = open - 1; k >= 0; k--)
                {
                    var s = StrongOf(t[k]);
                    if (s == byte.MaxValue) continue;
                    context = s;
                    break;
                }
                if (context != embedding) resolved = context;
            }
            SetBracket(t, seq, open, resolved);
            SetBracket(t, seq, close, resolved);
        }
    }

    /// <summary>Sets a bracket's type; marks that originally followed it take the same type.</summary>
    readonly void SetBracket(Span<byte> t, ReadOnlySpan<int> seq, int k, byte type)
    {
        t[k] = type;
        for (var j = k + 1; j < t.Length && _initial[seq.IsEmpty ? j : seq[j]] == NSM; j++) t[j] = type;
    }

    /// <summary>L for L; R for R and both kinds of digits; 255 for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static byte StrongOf(byte t) => t < StrongOfClass.Length ? StrongOfClass[t] : byte.MaxValue;

    // Indexed by class; a table instead of branches, which random text mispredicts.
    static ReadOnlySpan<byte> StrongOfClass =>
    [
        L, 255, 255, R, 255, 255, 255, 255, R, 255, 255, R, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255,
    ];

    /// <summary>N1 and N2: runs of neutrals and isolate codes between equal directions take it, else the embedding's.</summary>
    static void ResolveNeutrals(Span<byte> t, byte level, byte sos, byte eos)
    {
        var m = t.Length;
        var embedding = (level & 1) == 1 ? R : L;
        // The neutral and isolate classes are one range (B to PDI), so runs are found with vectorised searches.
        var k = 0;
        while (k < m)
        {
            var skip = t[k..].IndexOfAnyInRange(B, PDI);
            if (skip < 0) break;
            k += skip;
            var length = t[k..].IndexOfAnyExceptInRange(B, PDI);
            var end = length < 0 ? m : k + length;
            var before = k == 0 ? sos : StrongOf(t[k - 1]);
            var after = end == m ? eos : StrongOf(t[end]);
            t[k..end].Fill(before == after ? before : embedding);
            k = end;
        }
    }

    const uint NeutralClasses = 1u << B | 1u << S | 1u << WS | 1u << ON | IsolateClasses;

    /// <summary>I1 and I2.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static byte ImplicitLevel(byte level, byte t)
    {
        // Bit c set: class c raises an even level by one (R) or two (digits), an odd level by one (L, digits).
        const uint evenByOne = 1u << R, evenByTwo = 1u << AN | 1u << EN, oddByOne = 1u << L | 1u << EN | 1u << AN;
        var bit = 1u << t;
        return (level & 1) == 0
            ? (byte)(level + ((bit & evenByOne) != 0 ? 1 : 0) + ((bit & evenByTwo) != 0 ? 2 : 0))
            : (byte)(level + ((bit & oddByOne) != 0 ? 1 : 0));
    }
}
