public static partial class SplintaGameAlgorithms
{
    /// <summary>
    /// A balanced (AVL) search tree under a tolerant, non-transitive ordering. A lookup walks down
    /// from the root and takes the first key that compares equal; a key equal to none is inserted
    /// where that same walk ends, so keys within the tolerance of each other share one entry.
    /// </summary>
    /// <remarks>
    /// Lookup and insertion are one descent on purpose. A tree that searches first and inserts with a
    /// second, rotating descent can meet an "equal" key the search missed (the ordering is not
    /// transitive), and then it fails or files the key twice.
    /// </remarks>
    public sealed class OrderedMap<TKey, TValue>
    {
        sealed class Node
        {
            public Node(TKey key, TValue value) { Key = key; Value = value; Height = 1; }
            public readonly TKey Key;
            public TValue Value;
            public Node? Left, Right;
            public int Height;
        }

        readonly Comparison<TKey> _compare;
        Node? _root;

        public OrderedMap(Comparison<TKey> compare)
        {
            ArgumentNullException.ThrowIfNull(compare);
            _compare = compare;
        }

        public int Count { get; private set; }

        /// <summary>The value of the first equal key on the way down, or <paramref name="valueIfMissing"/> filed under <paramref name="key"/>.</summary>
        public TValue GetOrAdd(TKey key, TValue valueIfMissing)
        {
            Node? found = null;
            _root = Insert(_root, key, valueIfMissing, null, ref found);
            return found!.Value;
        }

        /// <summary>As <see cref="GetOrAdd(TKey, TValue)"/>, making the value only when the key is missing.</summary>
        public TValue GetOrAdd(TKey key, Func<TValue> create)
        {
            ArgumentNullException.ThrowIfNull(create);
            Node? found = null;
            _root = Insert(_root, key, default!, create, ref found);
            return found!.Value;
        }

        /// <summary>The value of the first equal key on the way down, without inserting.</summary>
        public bool TryGetValue(TKey key, out TValue value)
        {
            for (var n = _root; n is not null;)
            {
                int c = _compare(key, n.Key);
                if (c == 0) { value = n.Value; return true; }
                n = c < 0 ? n.Left : n.Right;
            }
            value = default!;
            return false;
        }

        /// <summary>Keys and values in tree order.</summary>
        public IEnumerable<KeyValuePair<TKey, TValue>> InOrder()
        {
            var stack = new Stack<Node>();
            var n = _root;
            while (n is not null || stack.Count > 0)
            {
                while (n is not null) { stack.Push(n); n = n.Left; }
                n = stack.Pop();
                yield return new KeyValuePair<TKey, TValue>(n.Key, n.Value);
                n = n.Right;
            }
        }

        /// <summary>Height of the tree (0 when empty); an AVL tree of n keys stays below 1.45 log2(n + 2).</summary>
        public int Height => H(_root);

        Node Insert(Node? n, TKey key, TValue value, Func<TValue>? create, ref Node? found)
        {
            if (n is null)
            {
                found = new Node(key, create is null ? value : create());
                Count++;
                return found;
            }
            int c = _compare(key, n.Key);
            if (c == 0) { found = n; return n; }
            int before = Count;
            if (c < 0) n.Left = Insert(n.Left, key, value, create, ref found);
            else n.Right = Insert(n.Right, key, value, create, ref found);
            // Nothing was added below: the shape is unchanged.
            return Count == before ? n : Rebalance(n);
        }

        static int H(Node? n) => n?.Height ?? 0;
        static void Update(Node n) => n.Height = 1 + Math.Max(H(n.Left), H(n.Right));

        static Node Rebalance(Node n)
        {
            Update(n);
            int balance = H(n.Left) - H(n.Right);
            if (balance > 1)
            {
                if (H(n.Left!.Left) < H(n.Left.Right)) n.Left = RotateLeft(n.Left);
                return RotateRight(n);
            }
            if (balance < -1)
            {
                if (H(n.Right!.Right) < H(n.Right.Left)) n.Right = RotateRight(n.Right);
                return RotateLeft(n);
            }
            return n;
        }

        static Node RotateRight(Node n)
        {
            var l = n.Left!;
            n.Left = l.Right; l.Right = n;
            Update(n); Update(l);
            return l;
        }

        static Node RotateLeft(Node n)
        {
            var r = n.Right!;
            n.Right = r.Left; r.Left = n;
            Update(n); Update(r);
            return r;
        }
    }
}
