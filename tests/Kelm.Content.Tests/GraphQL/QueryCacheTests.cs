using System.Runtime.CompilerServices;
using Kelm.Service.Core.GraphQL;
using TestKit;

namespace Kelm.Content.Tests.GraphQL;

public sealed class QueryCacheTests : IDisposable
{
    readonly HeadlessHost _host = new(tempFolders: true);

    public void Dispose() => _host.Dispose();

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

    /// <summary>A link at a cached answer's name is no answer: what it leads to is not read as the server's.</summary>
    [Fact]
    public void ALinkAtAnAnswersName_IsNoAnswer()
    {
        QueryCache.SaveResponse("k", "{\"v\":1}", "\"1\"");
        var elsewhere = Path.Combine(QueryCache.ResponseFolderPath, "..", "elsewhere.json");
        File.WriteAllText(elsewhere, "{\"someone\":\"else\"}");
        File.Delete(QueryCache.ResponsePath("k"));
        File.CreateSymbolicLink(QueryCache.ResponsePath("k"), elsewhere);

        Assert.Null(QueryCache.LoadResponse("k"));
        Assert.Equal("{\"someone\":\"else\"}", File.ReadAllText(elsewhere));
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
        // The save held as the tag's write begins, right after the new body is in place: where a quit would leave the files.
        var tag = QueryCache.ResponseEtagPath(key);
        (string? Body, bool Exists, string? Tag)? halfway = null;
        void Hold(string temporary)
        {
            if (Platform.Engine.AtomicFile.IsTemporaryOf(temporary, tag)) halfway = (QueryCache.LoadResponse(key), QueryCache.IsResponseExists(key), QueryCache.LoadEtag(key));
        }
        Platform.Engine.AtomicFile.Writing += Hold;
        try { QueryCache.SaveResponse(key, "{\"v\":2}", "\"2\""); }
        finally { Platform.Engine.AtomicFile.Writing -= Hold; }

        // An old tag here would be sent with the next request and earn a 304 for a body the server never gave for it.
        Assert.Equal(("{\"v\":2}", false, (string?)null), halfway);
        Assert.Equal("\"2\"", QueryCache.LoadEtag(key));
    }

    /// <summary>Once the run no longer holds its folders, the cache makes no folder and saves nothing.</summary>
    [Fact]
    public void SaveResponse_OnceTheHoldIsLost_MakesNoFolder()
    {
        Platform.Engine.AppFolders.Hold = () => "the data folder was moved";
        try { QueryCache.SaveResponse("k", "{}", "\"1\""); }
        finally { Platform.Engine.AppFolders.Hold = null; }
        Assert.False(Directory.Exists(QueryCache.ResponseFolderPath));
    }
}
