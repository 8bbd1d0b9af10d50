using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kelm.Service.Core.GraphQL;
using TestKit;

namespace Kelm.Content.Tests.GraphQL;

public sealed class QueryCacheTests : IDisposable
{
    readonly HeadlessHost _host = new(tempFolders: true);

    public void Dispose() => _host.Dispose();

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    [DllImport("libc", SetLastError = true)]
    static extern int open(string path, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);

    const int ReadOnlyNonBlocking = 0x800;

    /// <summary>
    /// Opens the pipe for reading, which releases a writer held opening it, and keeps it open until the save ends.
    /// The open never waits, so a save that never reaches the pipe fails the test instead of hanging it.
    /// </summary>
    static void Release(string pipe, Thread save)
    {
        int fd = open(pipe, ReadOnlyNonBlocking);
        Assert.True(fd >= 0, "open failed: " + Marshal.GetLastPInvokeError());
        try { Assert.True(save.Join(TimeSpan.FromSeconds(10)), "save ended"); }
        finally { close(fd); }
    }

    [Fact]
    public void TheCache_KeepsTheNewestAnswers_DroppingTheOldestWithTheirTags()
    {
        var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        for (int i = 0; i < QueryCache.MaxAnswers; i++)
        {
            QueryCache.SaveResponse("k" + i, "{\"v\":" + i + "}", "\"" + i + "\"");
            File.SetLastWriteTimeUtc(QueryCache.ResponsePath("k" + i), start.AddMinutes(i));
        }
        // The oldest answer is revalidated and so rewritten last but one.
        QueryCache.SaveResponse("k0", "{\"v\":0}", "\"0\"");
        QueryCache.SaveResponse("new", "{\"v\":-1}", "\"-1\"");

        Assert.False(QueryCache.IsResponseExists("k1"));
        Assert.False(File.Exists(QueryCache.ResponseEtagPath("k1")));
        Assert.True(QueryCache.IsResponseExists("k0"));
        Assert.True(QueryCache.IsResponseExists("new"));
        Assert.Equal(2 * QueryCache.MaxAnswers, Directory.GetFiles(QueryCache.ResponseFolderPath).Length);
    }

    [Fact]
    public void AQueryText_IsNotKeptOnceNothingElseHoldsIt()
    {
        var text = Hashed();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(text.IsAlive);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference Hashed()
    {
        var scheme = "query q" + Guid.NewGuid().ToString("N") + " { a }";
        Assert.NotNull(QueryCache.Extensions(new QueryRequest("q", scheme)));
        return new WeakReference(scheme);
    }

    [Fact]
    public void SaveResponse_StoppedBetweenTheNewBodyAndItsTag_LeavesNoOldTagBesideTheNewBody()
    {
        const string key = "answer";
        QueryCache.SaveResponse(key, "{\"v\":1}", "\"1\"");
        // The tag is written through "<tag>.tmp": as a pipe, it holds the save right after the new body is in place,
        // which is where a quit would leave the files.
        var pipe = QueryCache.ResponseEtagPath(key) + ".tmp";
        Assert.Equal(0, mkfifo(pipe, 0b110_000_000));
        // In the background: a save still held at the pipe must not keep the test run alive.
        var save = new Thread(() => QueryCache.SaveResponse(key, "{\"v\":2}", "\"2\"")) { IsBackground = true };
        save.Start();
        try
        {
            Assert.True(SpinWait.SpinUntil(() => QueryCache.LoadResponse(key) == "{\"v\":2}", TimeSpan.FromSeconds(10)), "new body in place");

            // An old tag here would be sent with the next request and earn a 304 for a body the server never gave for it.
            Assert.False(QueryCache.IsResponseExists(key));
            Assert.Null(QueryCache.LoadEtag(key));
        }
        finally
        {
            Release(pipe, save);
        }
    }
}
