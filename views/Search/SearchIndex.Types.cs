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

        public TrieNode addChild(char c)
        {
            if (child == null) return child = new TrieNode(c);
            var node = child;
            while (true)
            {
                if (node.character == c) return node;
                if (node.sibling == null) break;
                node = node.sibling;
            }
            var added = new TrieNode(c);
            node.sibling = added;
            return added;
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
