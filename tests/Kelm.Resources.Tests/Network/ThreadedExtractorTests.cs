/*
 * Checks how extraction reports failure when no zip reader is available. A headless host with
 * temporary folders plays the engine: requests go in through the static Extract, and results
 * arrive through a callback once the host is run. Each result is stored with whether its callback
 * ran on the main thread.
 */
using Platform.Engine;
using TestKit;
using static ThreadedExtractor;

namespace Kelm.Resources.Tests.Network;

public sealed class ThreadedExtractorTests : IDisposable
{
    readonly HeadlessHost _host = new(tempFolders: true);
    readonly List<(ExtractResult Result, bool Main)> _results = new();

    public void Dispose() => _host.Dispose();

    Action<ExtractResult> Record => result => _results.Add((result, _host.Engine.IsMainThread));

    [Fact]
    public void WithoutAReader_EveryExtractionEndsUndefined_OnTheMainThread_AfterTwoAttempts()
    {
        var archive = Path.Combine(_host.Folders!.Path, "pack.zip");
        File.WriteAllBytes(archive, [0x50, 0x4B, 0x05, 0x06, .. new byte[18]]);
        var target = Path.Combine(_host.Folders.Path, "out");

        Extract(archive, target, ExtractMode.FileMode, Record);
        Extract(archive, target, ExtractMode.FolderMode, Record);
        Assert.Empty(_results);
        _host.RunUntilWithIo(() => _results.Count == 2, "both extractions reported");

        Assert.Equal([(ExtractResult.ErrorUndefined, true), (ExtractResult.ErrorUndefined, true)], _results);
        // Two extractions with two attempts each give four log entries. The count is taken before
        // the direct extractor below is built, so that one's failures cannot add to it.
        Assert.Equal(4, _host.Log.Count("ThreadedExtractor.ThreadedExtractor exception: " + NoReaderMessage));
        Assert.False(Directory.Exists(target));
        Assert.True(SceneObject.Find("Extractor") is { } runner && (runner.Flags & ObjectFlags.NotSaved) != 0);

        var direct = new ThreadedExtractor(archive, target, ExtractMode.FileMode);
        _host.RunUntilWithIo(() => direct.IsDone, "worker done");
        Assert.Equal("Turn ON Zip in ThirdPartySettings to use it", direct.ErrorString);
        Assert.Equal(ExtractResult.ErrorUndefined, direct.result);
    }

    [Fact]
    public void RunnerDestroyedWhileWaiting_StillReportsOnce_AndANewRunnerServesTheNext()
    {
        Extract("a.zip", "out", ExtractMode.FolderMode, Record);
        // The runner goes before any frame has run, so the pending request has to be reported
        // without it.
        EngineObject.DestroyImmediate(SceneObject.Find("Extractor")!);
        _host.RunFrames(5);
        Assert.Equal([(ExtractResult.ErrorUndefined, true)], _results);

        Extract("a.zip", "out", ExtractMode.FolderMode, Record);
        _host.RunUntilWithIo(() => _results.Count == 2, "second extraction reported");
        // Extra frames would expose a second report of the same request, which the wait for a
        // count of two could miss.
        _host.RunFrames(5);
        Assert.Equal(2, _results.Count);
    }
}
