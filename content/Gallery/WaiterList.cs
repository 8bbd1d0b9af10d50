namespace Kelm.Service.Gallery;

/// <summary>
/// The callbacks waiting for one answer, in the order they came. A callback is taken out again as a delegate removal
/// would (the last one equal to it), but at a cost that does not grow with how many wait.
/// </summary>
public sealed class WaiterList<T> where T : Delegate
{
    readonly LinkedList<T> _order = new();
    // The nodes of each callback in the order they were added: the first is answered first, the last withdrawn first.
    readonly Dictionary<T, LinkedList<LinkedListNode<T>>> _nodes = new();

    public int Count => _order.Count;

    public void Add(T callback)
    {
        var node = _order.AddLast(callback);
        if (!_nodes.TryGetValue(callback, out var nodes)) _nodes[callback] = nodes = new();
        nodes.AddLast(node);
    }

    /// <summary>Takes out the last waiter equal to <paramref name="callback"/>; false when none waits.</summary>
    public bool Remove(T callback)
    {
        if (!_nodes.TryGetValue(callback, out var nodes)) return false;
        var node = nodes.Last!.Value;
        nodes.RemoveLast();
        if (nodes.Count == 0) _nodes.Remove(callback);
        _order.Remove(node);
        return true;
    }

    /// <summary>Takes out the first waiter, to be answered; null when none is left.</summary>
    public T? TakeFirst()
    {
        if (_order.First is not { } node) return null;
        _order.RemoveFirst();
        var nodes = _nodes[node.Value];
        nodes.RemoveFirst();
        if (nodes.Count == 0) _nodes.Remove(node.Value);
        return node.Value;
    }
}
