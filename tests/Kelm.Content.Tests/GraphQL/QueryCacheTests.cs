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
    static extern nint read(int fd, byte[] buffer, nint count);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);

    /// <summary>Opens the pipe for reading (releasing a writer that waits on it) and reads it to its end.</summary>
    static void Drain(string pipe)
    {
        int fd = open(pipe, 0);
        Assert.True(fd >= 0, "open failed: " + Marshal.GetLastPInvokeError());
        var buffer = new byte[256];
        while (read(fd, buffer, buffer.Length) > 0) { }
        close(fd);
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
        var save = new Thread(() => QueryCache.SaveResponse(key, "{\"v\":2}", "\"2\""));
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
            Drain(pipe);
            Assert.True(save.Join(TimeSpan.FromSeconds(10)), "save ended");
        }
    }
}
