using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace TestKit;

/// <summary>Files that are no regular files, as a hostile or broken data folder may hold them, and a guard for reads of them.</summary>
public static class SpecialFiles
{
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    [DllImport("libc", SetLastError = true)]
    static extern int open(string path, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);

    const int WriteOnlyNonBlocking = 0x801, ReadOnlyNonBlocking = 0x800;

    /// <summary>A named pipe at <paramref name="path"/> that nobody writes: opening it for reading waits for a writer.</summary>
    public static string Pipe(string path)
    {
        if (mkfifo(path, 0b110_000_000) != 0) throw new IOException("mkfifo failed: " + Marshal.GetLastPInvokeError());
        return path;
    }

    /// <summary>A link at <paramref name="path"/> to /dev/zero: a file that tells a length of 0 and never ends.</summary>
    public static string EndlessZeros(string path)
    {
        File.CreateSymbolicLink(path, "/dev/zero");
        return path;
    }

    /// <summary>
    /// A link at <paramref name="path"/> to /dev/full: every byte written to it is refused with the kernel's own "no
    /// space left", as a full file system refuses it, also for root and without a mount.
    /// </summary>
    public static string Full(string path)
    {
        File.CreateSymbolicLink(path, "/dev/full");
        return path;
    }

    /// <summary>Each kind in turn, at <paramref name="path"/>: "zeros" (a link to /dev/zero), "pipe", "linked pipe".</summary>
    public static string Make(string kind, string path) => kind switch
    {
        "zeros" => EndlessZeros(path),
        "pipe" => Pipe(path),
        "linked pipe" => Linked(Pipe(path + ".pipe"), path),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    static string Linked(string target, string path)
    {
        File.CreateSymbolicLink(path, target);
        return path;
    }

    /// <summary>
    /// Runs <paramref name="read"/> on a background thread and gives its result or rethrows its exception; when it has not
    /// ended within <paramref name="timeout"/> (held opening a pipe), a writer and a reader come and go so the thread is let go, and
    /// the test fails with a <see cref="TimeoutException"/>.
    /// </summary>
    public static T WithoutWaiting<T>(Func<T> read, TimeSpan timeout, params string[] pipes)
    {
        T result = default!;
        ExceptionDispatchInfo? error = null;
        var thread = new Thread(() =>
        {
            try { result = read(); }
            catch (Exception e) { error = ExceptionDispatchInfo.Capture(e); }
        }) { IsBackground = true };
        thread.Start();
        if (!thread.Join(timeout))
        {
            // A writer lets a waiting reader go, a reader a waiting writer.
            foreach (var pipe in pipes)
                foreach (var flags in new[] { WriteOnlyNonBlocking, ReadOnlyNonBlocking })
                {
                    int fd = open(pipe, flags);
                    if (fd >= 0) close(fd);
                }
            thread.Join(timeout);
            throw new TimeoutException("the read waited on a pipe");
        }
        error?.Throw();
        return result;
    }

    /// <summary>As <see cref="WithoutWaiting{T}(Func{T}, TimeSpan, string[])"/>, with ten seconds.</summary>
    public static T WithoutWaiting<T>(Func<T> read, params string[] pipes) => WithoutWaiting(read, HeadlessHost.IoBudget, pipes);
}
