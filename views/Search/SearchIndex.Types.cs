namespace Kelm.Interface;

public partial class SearchIndex
{
    public class TrieNode
    {
        readonly char character;
        TrieNode? child;
        TrieNode? sibling;
        // The same set that the index's end map holds for this node; read by the walks without a lookup.
        internal HashSet<PrioritySearchItem>? ends;
        // In its group's layout; and on the path of a phrase added since, so its subtree is laid out again.
        internal bool laidOut, dirty;
        // Whether its phrase end has a record in the level walks' list of ends, or waits for one; and whether
        // items were added to a recorded end since.
        internal bool endPending, endRecorded, endChanged;
        // Its place among its parent's children, which never changes: the walk order of the ends sorts by these.
        internal ushort rank;
        // Its slot within its level of the group's level layout.
        internal int slot;

        public TrieNode() { }

        public TrieNode(char character) => this.character = character;

        public TrieNode(char character, string prefix) : this(character) { }

        public TrieNode? getChild() => child;

        public TrieNode? getChild(char c)
        {
            for (var node = child; node != null; node = node.sibling)
                if (node.character == c) return node;
            return null;
        }

        public TrieNode? getSibling() => sibling;

        public void setSibling(TrieNode? node) => sibling = node;

        public char getCharacter() => character;

        public TrieNode addChild(char c) => addChild(c, out _);

        internal TrieNode addChild(char c, out bool added)
        {
            added = true;
            if (child == null) return child = new TrieNode(c);
            var node = child;
            var rank = 1;
            while (true)
            {
                if (node.character == c)
                {
                    added = false;
                    return node;
                }
                if (node.sibling == null) break;
                node = node.sibling;
                rank++;
            }
            // A node has at most one child per UTF-16 unit, so the rank fits.
            var next = new TrieNode(c) { rank = (ushort)rank };
            node.sibling = next;
            return next;
        }
    }

    public readonly struct PrioritySearchItem : IEquatable<PrioritySearchItem>
    {
        public readonly int Multiplier;
        public readonly SearchItem Item;

        public PrioritySearchItem(int multiplier, SearchItem item)
        {
            Multiplier = multiplier;
            Item = item;
        }

        public bool Equals(PrioritySearchItem other) => ReferenceEquals(Item, other.Item) && Multiplier == other.Multiplier;

        public override bool Equals(object? obj) => obj is PrioritySearchItem other && Equals(other);

        public override int GetHashCode() => Item.GetHashCode() ^ Multiplier.GetHashCode();
    }

    public sealed class DescendingComparer<T> : IComparer<T> where T : IComparable<T>
    {
        public int Compare(T? x, T? y) => -x!.CompareTo(y!);
    }

    public struct ExactMatchInfo
    {
        public bool hasMatched;
        public int currentMatchIndex;
        public bool previousWhiteSpace;
        public bool startedFromWhiteSpace;
    }

    public struct MaxSubsringMatchInfo
    {
        public int best;
        public int deep;
    }
}
