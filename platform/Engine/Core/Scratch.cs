namespace Platform.Engine;

/// <summary>
/// A stack a tree walk borrows and gives back, so that walks run all the time (rows switched on and off, objects
/// parented) allocate nothing. A walk started inside another (from a callback) borrows a fresh one.
/// </summary>
internal static class ScratchStack<T>
{
    [ThreadStatic] static Stack<T>? t_free;

    public static Stack<T> Take()
    {
        var stack = t_free ?? new Stack<T>();
        t_free = null;
        return stack;
    }

    public static void Give(Stack<T> stack)
    {
        stack.Clear();
        t_free = stack;
    }
}
