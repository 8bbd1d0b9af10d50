using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Platform.Engine;

namespace Marbloom.Play.Tests;

/// <summary>
/// Each figure's progress image as it was last saved while that figure was carved: a progress image the app answers
/// "saved" on the main thread is the current figure's, wherever the app put it. Later, the app's read of a figure's
/// image must give its own, not another figure's (two figures of one statue sharing a file, say).
/// </summary>
sealed class OwnProgressImages : IDisposable
{
    readonly Dictionary<string, Color32[]> _images = new(StringComparer.Ordinal);

    public OwnProgressImages() => WrittenFiles.Answering += Answered;

    public void Dispose() => WrittenFiles.Answering -= Answered;

    /// <summary>A figure's image put on disk by the run itself.</summary>
    public void Put(string figure, Color32[] pixels)
    {
        lock (_images) _images[figure] = pixels;
    }

    /// <summary>Figures whose image was held to their own so far.</summary>
    public int Judged { get; private set; }

    public Color32[]? Of(string figure)
    {
        lock (_images) return _images.GetValueOrDefault(figure);
    }

    void Answered(string path, bool saved)
    {
        if (!saved || Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(path))) != SplintaGameEngine.ProgressImagesFolder
            || EngineHost.Current is not { IsMainThread: true } || ServiceProvider.SceneCore?.CurrentWorkItem is not { } carved) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        if (PngCodec.TryDecode(bytes, 4096, 4096, out _, out _, out var pixels)) Put(carved.Identifier, pixels);
    }

    /// <summary>
    /// For each figure whose own image is known, what the app reads as its image (under the app's folders as they are
    /// set); a line for each that reads as another picture, or as none while its file is there.
    /// </summary>
    public List<string> Judge(IEnumerable<WorkItem> figures)
    {
        var problems = new List<string>();
        foreach (var figure in figures)
        {
            if (Of(figure.Identifier) is not { } own) continue;
            Judged++;
            var read = SplintaGameEngine.LoadProgressImage(figure);
            try
            {
                if (read is null)
                {
                    if (File.Exists(SplintaGameEngine.CombineProgressImagePath(figure))) problems.Add($"the progress image of figure {figure.Identifier} of '{figure.SourceItemIdentifier}' reads as none");
                }
                else if (!read.Pixels.AsSpan().SequenceEqual(own)) problems.Add($"the progress image of figure {figure.Identifier} of '{figure.SourceItemIdentifier}' reads as another figure's");
            }
            finally { if (read is not null) EngineObject.DestroyImmediate(read); }
        }
        return problems;
    }
}
