using System.Numerics;
using Platform.Engine;

public static partial class SplintaGameAlgorithms
{
    /// <summary>Links pieces (present, active or not) that share a vertex position within <see cref="Eps"/>. No caller in the game.</summary>
    public static List<List<int>> BuildCommonFaceGraph_ByVertices(IReadOnlyList<SplintaGamePiece?> pieces)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        var numbers = new OrderedMap<Vector3, int>(static (a, b) => Compare(a, b, Eps));
        var slotsByNumber = new OrderedMap<int, List<int>>(static (a, b) => a.CompareTo(b));
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            if (piece is null) continue;
            int skipped = 0;
            foreach (var w in piece.WorldVertices())
            {
                // A NaN position compares equal to every key and would join whichever it meets first.
                if (!float.IsFinite(w.X) || !float.IsFinite(w.Y) || !float.IsFinite(w.Z)) { skipped++; continue; }
                int number = GetValueOrAddDefault(numbers, w, numbers.Count);
                GetValueOrAddNew(slotsByNumber, number).Add(i);
            }
            if (skipped > 0)
                Log.Warning($"SplintaGameAlgorithms.BuildCommonFaceGraph_ByVertices: {piece.Name}: {skipped} non-finite vertices skipped");
        }

        var links = new LinkSets(pieces.Count);
        foreach (var entry in slotsByNumber.InOrder())
        {
            var slots = entry.Value;
            for (int j = 0; j < slots.Count; j++)
                for (int k = j + 1; k < slots.Count; k++)
                    if (slots[j] != slots[k]) links.Link(slots[j], slots[k]);
        }
        return links.ToLists();
    }

    /// <summary>
    /// The slots, ascending, of present pieces with at least three vertices less than <see cref="Eps"/>
    /// above the lowest world y of any present piece. Nothing for a missing array.
    /// </summary>
    public static List<int>? FindFloorPeaces(IReadOnlyList<SplintaGamePiece?>? pieces)
    {
        if (pieces is null) return null;
        float floor = float.PositiveInfinity;
        var worlds = new Vector3[pieces.Count][];
        for (int i = 0; i < pieces.Count; i++)
        {
            if (!IsPresent(pieces[i])) continue;
            worlds[i] = pieces[i]!.WorldVertices();
            foreach (var w in worlds[i]) if (w.Y < floor) floor = w.Y;
        }

        var result = new List<int>();
        for (int i = 0; i < pieces.Count; i++)
        {
            if (worlds[i] is null) continue;
            int atFloor = 0;
            foreach (var w in worlds[i]) if (w.Y - floor < Eps) atFloor++;
            if (atFloor > 2) result.Add(i);
        }
        return result;
    }

    /// <summary>
    /// The present slots, ascending, that no chain of present pieces links to a present carrier: one
    /// breadth-first walk from the carriers over the graph. Nothing when the carrier list is missing.
    /// </summary>
    public static List<int>? CalculateBaseUnconnectedPieces(IReadOnlyList<SplintaGamePiece?>? pieces, IReadOnlyList<IReadOnlyList<int>>? graph, IReadOnlyList<int>? basePieces)
    {
        if (basePieces is null || pieces is null || graph is null) return null;
        var work = Interlocked.Exchange(ref s_supportWork, null) ?? new SupportWork();
        try { return work.Walk(pieces, graph, basePieces); }
        finally { s_supportWork = work; }
    }

    static SupportWork? s_supportWork;

    /// <summary>The buffers of the support walk, kept between taps.</summary>
    sealed class SupportWork
    {
        bool[] _visited = Array.Empty<bool>();
        bool[] _present = Array.Empty<bool>();
        int[] _queue = Array.Empty<int>();

        public List<int> Walk(IReadOnlyList<SplintaGamePiece?> pieces, IReadOnlyList<IReadOnlyList<int>> graph, IReadOnlyList<int> basePieces)
        {
            int n = graph.Count;
            if (_visited.Length < n) { _visited = new bool[n]; _present = new bool[n]; _queue = new int[n]; }
            var visited = _visited; var present = _present; var queue = _queue;
            // Each slot's presence is read once, not once per link that leads to it.
            for (int i = 0; i < n; i++) { visited[i] = false; present[i] = IsPresent(pieces, i); }

            // Marked when queued rather than when taken: the same slots are reached, each queued once.
            int head = 0, tail = 0;
            for (int c = 0; c < basePieces.Count; c++)
            {
                int carrier = basePieces[c];
                if ((uint)carrier < (uint)n && !visited[carrier] && present[carrier]) { visited[carrier] = true; queue[tail++] = carrier; }
            }
            while (head < tail)
            {
                int slot = queue[head++];
                var next = graph[slot];
                if (next is List<int> list)
                {
                    foreach (int s in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list))
                        if ((uint)s < (uint)n && !visited[s] && present[s]) { visited[s] = true; queue[tail++] = s; }
                }
                else
                {
                    for (int k = 0; k < next.Count; k++)
                    {
                        int s = next[k];
                        if ((uint)s < (uint)n && !visited[s] && present[s]) { visited[s] = true; queue[tail++] = s; }
                    }
                }
            }

            var result = new List<int>();
            for (int i = 0; i < n; i++)
                if (!visited[i] && present[i]) result.Add(i);
            return result;
        }
    }

    /// <summary>Insertion-ordered, duplicate-free, symmetric neighbour sets per slot.</summary>
    sealed class LinkSets
    {
        readonly List<int>[] _lists;
        readonly HashSet<long> _pairs = new();

        public LinkSets(int slots)
        {
            _lists = new List<int>[slots];
            for (int i = 0; i < slots; i++) _lists[i] = new List<int>();
        }

        public void Link(int a, int b)
        {
            if (a == b) return;
            if (_pairs.Add(((long)a << 32) | (uint)b)) _lists[a].Add(b);
            if (_pairs.Add(((long)b << 32) | (uint)a)) _lists[b].Add(a);
        }

        public List<List<int>> ToLists() => new(_lists);
    }
}
