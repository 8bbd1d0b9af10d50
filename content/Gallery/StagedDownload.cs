using Kelm.Network;
using Platform.Engine;
using static Kelm.Network.DownloadFile;

namespace Kelm.Service.Gallery;

/// <summary>
/// A conditional download that never lets a bad body replace a good cached copy: a stand-in for the copy and its ETag
/// are staged beside the target, the download revalidates the staged copy, and only a body the caller accepts is
/// moved over the target (with its new ETag).
/// </summary>
/// <remarks>Main thread only. The staged files end in "~new", a name no <see cref="CacheFileName"/> produces.</remarks>
internal static class StagedDownload
{
    const string staging_suffix = "~new";

    /// <summary>Largest body a staged download takes: the gallery's and news feed's documents are far smaller.</summary>
    public const long MaxBytes = 8 << 20;

    public static string StagingPath(string path)
    {
        // Every name of a staged download is made from its target's: without one, none would be the cache's.
        ArgumentNullException.ThrowIfNull(path);
        return path + staging_suffix;
    }

    /// <summary>
    /// Downloads <paramref name="url"/> with the ETag of the copy at <paramref name="path"/>; the completion gets the
    /// download's status and must then <see cref="Commit"/> or <see cref="Discard"/> (a Complete body waits staged).
    /// With <paramref name="staged"/> the caller has already run <see cref="Stage"/> (on any thread).
    /// </summary>
    public static void Start(Uri url, string path, CompleteDelegate complete, bool staged = false) =>
        Start(url, path, null, complete, staged);

    static void Start(Uri url, string path, Func<string, bool>? accept, CompleteDelegate complete, bool staged)
    {
        if (!staged) Stage(path);
        // A folder at the target or one of the download's own names fails it before it is asked: the staging said so
        // once, or the reader of the target.
        if (OwnNames(path).Append(path).Any(own => FileEntry.KindAt(own) is EntryKind.Folder))
        {
            Dispatcher.Add(() => complete(DownloadStatus.WriteError));
            return;
        }
        DownloadFile.Load(url, StagingPath(path), accept is null ? new Params { EtagCheck = true, MaxBytes = MaxBytes } : StoredCopy.Download(MaxBytes, accept), complete);
    }

    /// <summary>Stages a stand-in for the cached copy and a copy of its ETag beside the target, for the download to revalidate.</summary>
    /// <remarks>
    /// The download only asks whether the staged copy exists, and a staged body is kept only once a new body has
    /// replaced it; so the stand-in is empty instead of a copy of the whole cached body.
    /// </remarks>
    public static void Stage(string path)
    {
        var staging = StagingPath(path);
        // The staged names and the target's ETag are the download's own: a link or a pipe there goes; a folder stays
        // as it is, and the download fails on it.
        bool clear = true;
        foreach (var own in OwnNames(path)) clear &= Utils.MakeWayForFile(own);
        if (!clear) return;
        Discard(path);
        DropOversized(path);
        if (!File.Exists(path)) return;
        try
        {
            Utils.WriteAllBytes(staging, []);
            // Through the writer: a link or pipe that came to a staged name since the way was made is never written through.
            if (StoredEtag.Read(path + EtagExtension) is { } etag) Utils.WriteAllText(staging + EtagExtension, etag);
        }
        // Without a staged copy the download is unconditional; the target is still protected.
        catch (IOException) { Discard(path); }
        catch (UnauthorizedAccessException) { Discard(path); }
    }

    /// <summary>
    /// The same download with the acceptance decided by the download itself, on the main thread: a body that
    /// <paramref name="accept"/> refuses never reaches the staged copy and is reported as <see cref="DownloadStatus.LoadingError"/>.
    /// </summary>
    public static void Start(Uri url, string path, Func<string?, bool> accept, CompleteDelegate complete) =>
        Start(url, path, text => accept(text), status =>
        {
            if (status == DownloadStatus.Complete && !Commit(path)) status = DownloadStatus.WriteError;
            Discard(path);
            complete(status);
        }, staged: false);

    static string[] OwnNames(string path) => [StagingPath(path), StagingPath(path) + EtagExtension, path + EtagExtension];

    /// <summary>Moves the staged body and its ETag over the target; false when the move failed (the target keeps its body).</summary>
    public static bool Commit(string path)
    {
        var staging = StagingPath(path);
        if (!Utils.DeleteFileSafe(path + EtagExtension)) return false;
        if (!Utils.MoveFileSafe(staging, path)) return false;
        if (File.Exists(staging + EtagExtension)) Utils.MoveFileSafe(staging + EtagExtension, path + EtagExtension);
        return true;
    }

    /// <summary>
    /// Deletes a cached copy larger than <see cref="MaxBytes"/> with its ETag: it is never read, and its ETag would earn
    /// a 304 for it, so it is downloaded afresh as a missing copy is. True when there was one.
    /// </summary>
    public static bool DropOversized(string? path)
    {
        if (path is null) return false;
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists || file.Length <= MaxBytes) return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        StoredCopy.Drop(path, "is larger than " + MaxBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
        return true;
    }

    /// <summary>Deletes a cached copy and its ETag, so the next download is unconditional.</summary>
    public static void Drop(string path) => StoredCopy.Drop(path, "is dropped");

    public static void Discard(string path)
    {
        var staging = StagingPath(path);
        Utils.DeleteFileSafe(staging);
        Utils.DeleteFileSafe(staging + EtagExtension);
    }
}
