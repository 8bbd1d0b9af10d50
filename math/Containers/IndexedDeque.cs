using Nito.Collections;

namespace Kelm.MathLib;

/// <summary>A double-ended queue whose items keep their logical index while items come and go at both ends.</summary>
public class IndexedDeque<T>
{
    readonly Deque<T> _deque = new();

    /// <summary>The logical index of the front item.</summary>
    public int FirstIndex { get; private set; }

    public int LastIndex => FirstIndex + Count - 1;
    public int Count => _deque.Count;
    public T First => _deque[0];
    public T Last => _deque[_deque.Count - 1];

    public T this[int index] => _deque[index - FirstIndex];

    public void AddFirst(T item)
    {
        if (_deque.Count == 0)
        {
            AddLast(item);
            return;
        }
        _deque.AddToFront(item);
        FirstIndex--;
    }

    public void RemoveFirst()
    {
        _deque.RemoveFromFront();
        FirstIndex++;
    }

    public void AddLast(T item) => _deque.AddToBack(item);

    public void RemoveLast() => _deque.RemoveFromBack();

    /// <summary>Empties the queue and restarts the numbering at 0.</summary>
    public void Clear()
    {
        _deque.Clear();
        FirstIndex = 0;
    }
}
