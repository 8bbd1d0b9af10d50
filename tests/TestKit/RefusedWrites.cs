using Platform.Engine;

namespace TestKit;

/// <summary>
/// Saves that fail as on a full disk, file by file: the writer's create of the file's temporary is refused with the
/// system's words for it. Each write has a temporary name of its own, so nothing standing beside a file blocks it; this
/// is the block for a test that needs one file's saves to fail while its last copy stays.
/// </summary>
public static class RefusedWrites
{
    // Each refused file's full path, with the temporary name its last refused write had.
    static readonly Dictionary<string, string?> Refused = new(StringComparer.Ordinal);

    /// <summary>Every later save of <paramref name="file"/> fails, until the answer is disposed.</summary>
    public static IDisposable Refuse(string file)
    {
        var full = Path.GetFullPath(file);
        lock (Refused)
        {
            if (Refused.Count == 0) AtomicFile.Opening += RefuseListed;
            Refused[full] = null;
        }
        return new Lift(full);
    }

    /// <summary>The message the last refused save of <paramref name="file"/> failed with.</summary>
    public static string Reason(string file)
    {
        lock (Refused)
            return Refused.GetValueOrDefault(Path.GetFullPath(file)) is { } temporary
                ? Message(temporary)
                : throw new InvalidOperationException($"no save of {file} was refused");
    }

    static string Message(string temporary) => $"No space left on device : '{temporary}'";

    static void RefuseListed(string temporary)
    {
        lock (Refused)
            foreach (var file in Refused.Keys)
                if (AtomicFile.IsTemporaryOf(temporary, file))
                {
                    Refused[file] = temporary;
                    throw new IOException(Message(temporary));
                }
    }

    sealed class Lift(string file) : IDisposable
    {
        public void Dispose()
        {
            lock (Refused)
                if (Refused.Remove(file) && Refused.Count == 0) AtomicFile.Opening -= RefuseListed;
        }
    }
}
