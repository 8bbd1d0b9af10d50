using Platform.Engine;

namespace TestKit;

/// <summary>
/// Saves that fail as on a full disk, file by file: the writer's create of the file's temporary is refused with the
/// system's words for it. Whatever stands at a temporary name the writer makes way for, so a folder or link there blocks
/// nothing; this is the block for a test that needs one file's saves to fail while its last copy stays.
/// </summary>
public static class RefusedWrites
{
    static readonly HashSet<string> Refused = new(StringComparer.Ordinal);

    /// <summary>Every later save of <paramref name="file"/> fails, until the answer is disposed.</summary>
    public static IDisposable Refuse(string file)
    {
        var temporary = Path.GetFullPath(file) + ".tmp";
        lock (Refused)
        {
            if (Refused.Count == 0) AtomicFile.Opening += RefuseListed;
            Refused.Add(temporary);
        }
        return new Lift(temporary);
    }

    /// <summary>The message a refused save fails with.</summary>
    public static string Reason(string file) => $"No space left on device : '{Path.GetFullPath(file)}.tmp'";

    static void RefuseListed(string temporary)
    {
        lock (Refused)
            if (Refused.Contains(temporary)) throw new IOException($"No space left on device : '{temporary}'");
    }

    sealed class Lift(string temporary) : IDisposable
    {
        public void Dispose()
        {
            lock (Refused)
                if (Refused.Remove(temporary) && Refused.Count == 0) AtomicFile.Opening -= RefuseListed;
        }
    }
}
