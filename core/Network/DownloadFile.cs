using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kelm.Metrics;
using Platform.Device.Sdk;
using Platform.Engine;

namespace Kelm.Network;

/// <summary>
/// Downloads the body of one URL into one file, conditionally (existence, ETag, modification date). The body
/// goes to a temporary file in the temporary cache folder and replaces the target only when the whole body of
/// a good answer arrived and, for a document, its reader accepted it; the ETag is kept in the side file
/// "&lt;target&gt;.etag". A refused body changes nothing on disk, so the last good copy and its ETag stay.
/// </summary>
/// <remarks>
/// The entry points test files, read the side file and post the request to <see cref="Dispatcher"/>; they may
/// run on any thread (the <c>Enqueue</c> forms on the main thread only). The request, the move and the report
/// run on the main thread. <c>complete</c> is called exactly once per download, always in a later dispatcher
/// drain and never inside the call. Downloads to the same target are not coordinated: the later move wins.
/// A download of the queue that has not begun its request when its run ends, or that a clear of the queue drops, is
/// ended with <see cref="DownloadStatus.LoadingError"/>: a clear tells its caller in a later drain, a run's reset at
/// once (the run's drains are over). Nothing of it runs in the next run.
/// </remarks>
public static class DownloadFile
{
    public enum DownloadStatus
    {
        /// <summary>A new body was received and now is the file at the target path.</summary>
        Complete = 0,
        /// <summary>The file on disk is current: the server answered 304, or the existence check found it.</summary>
        NotModified = 1,
        /// <summary>
        /// Network error, time-out, error status, a body cut short or past its cap, a content type that does not
        /// match, or a body the document's reader refused.
        /// </summary>
        LoadingError = 2,
        /// <summary>The temporary file could not be created, or the body could not be moved to the target path.</summary>
        WriteError = 3,
    }

    public delegate void CompleteDelegate(DownloadStatus status);

    /// <summary>What a download checks before and after its request.</summary>
    public struct Params
    {
        /// <summary>When the target is a plain file, report <see cref="DownloadStatus.NotModified"/> without any request (a device, pipe or link there is downloaded over).</summary>
        public bool ExistCheck;
        /// <summary>Send "If-None-Match" with the saved ETag.</summary>
        public bool EtagCheck;
        /// <summary>Send "If-Modified-Since" with the target file's modification time.</summary>
        public bool DateCheck;
        /// <summary>A pattern the answer's content type must match; "*" stands for any run of characters. Null or empty: no check.</summary>
        public string? ContentType;
        /// <summary>Extra request headers, sent in order; never changed by the download.</summary>
        public Dictionary<string, string>? Header;
        /// <summary>
        /// The document's reader, given the text of a new body before it replaces the target: false (or a throw)
        /// refuses it as <see cref="DownloadStatus.LoadingError"/>, leaving the target and its side file as they were.
        /// Called on the main thread. Null: every whole body is taken.
        /// </summary>
        public Func<string, bool>? Accept;
        /// <summary>The most bytes a body may have, decompressed; a longer one is stopped as it streams (LoadingError). 0: no limit.</summary>
        public long MaxBytes;
    }

    public const string EtagExtension = ".etag";

    static BackgroundWorkQueue downloadQueue = new();
    static readonly ConcurrentDictionary<string, bool> sweptFolders = new(StringComparer.Ordinal);
    static readonly DateTime processStartUtc = Process.GetCurrentProcess().StartTime.ToUniversalTime();

    static DownloadFile() => EngineHost.RegisterRunReset(EndRun);

    /// <summary>Ends the run's queued downloads not begun, the one being prepared on the worker too, telling their callers.</summary>
    static void EndRun()
    {
        var ended = downloadQueue;
        downloadQueue = new BackgroundWorkQueue();
        // The queue's drops end their downloads; the one its worker prepares is reached through the prepared ones.
        endingRun = true;
        try
        {
            ended.End();
            foreach (var download in QueuedDownload.TakePrepared()) download.End(atOnce: true);
        }
        finally { endingRun = false; }
    }

    // Set while a run's reset ends its downloads (main thread): the ends tell their callers at once, and what those
    // callers ask for meanwhile is withdrawn, or it would run in the next run.
    static bool endingRun;

    /// <summary>The queue of the <c>Enqueue</c> forms: it runs one preparation at a time on a pool thread.</summary>
    public static BackgroundWorkQueue DownloadQueue => downloadQueue;

    public static void Load(Uri url, string path, CompleteDelegate? complete) => Load(url, path, new Params(), complete);

    public static void LoadWithCheck(Uri url, string path, CompleteDelegate? complete) =>
        Load(url, path, new Params { ExistCheck = true }, complete);

    public static void LoadWithDate(Uri url, string path, CompleteDelegate? complete, Dictionary<string, string>? extraHeaders = null) =>
        Load(url, path, new Params { DateCheck = true, Header = extraHeaders }, complete);

    public static void LoadWithEtag(Uri url, string path, CompleteDelegate? complete) =>
        Load(url, path, new Params { EtagCheck = true }, complete);

    public static BackgroundWork? EnqueueLoad(Uri url, string path, CompleteDelegate? complete) => EnqueueLoad(url, path, new Params(), complete);

    public static BackgroundWork? EnqueueLoadWithEtag(Uri url, string path, CompleteDelegate? complete) =>
        EnqueueLoad(url, path, new Params { EtagCheck = true }, complete);

    public static BackgroundWork? EnqueueLoadWithCheck(Uri url, string path, CompleteDelegate? complete) =>
        EnqueueLoad(url, path, new Params { ExistCheck = true }, complete);

    public static BackgroundWork? EnqueueLoadWithDate(Uri url, string path, CompleteDelegate? complete) =>
        EnqueueLoad(url, path, new Params { DateCheck = true }, complete);

    /// <summary>
    /// <see cref="Load(Uri, string, Params, CompleteDelegate?)"/>, prepared on <see cref="DownloadQueue"/>'s worker. The
    /// work, when cancelled before it began, never reports; dropped by a clear or the run's end, it reports LoadingError. One
    /// asked for from inside the run's end (by a caller told there) comes back cancelled.
    /// </summary>
    public static BackgroundWork EnqueueLoad(Uri url, string path, Params parameters, CompleteDelegate? complete)
    {
        var download = new QueuedDownload(complete);
        var work = new BackgroundWork(() =>
        {
            if (!download.Prepare()) return;
            try { Load(url, path, parameters, download.Report, download); }
            catch
            {
                // A preparation that throws is a failed download: its caller is told all the same.
                download.End(atOnce: false);
                throw;
            }
        }, () => download.End(atOnce: endingRun));
        if (endingRun)
        {
            // Asked for by an answer of the run's end: the run is over, so it never begins, and an answer would only ask again.
            Log.Warning("DownloadFile: a download asked for while the run ends is withdrawn: " + NativeLog.ForLog(url.OriginalString));
            work.Cancel();
            return work;
        }
        return DownloadQueue.Enqueue(work);
    }

    /// <summary>
    /// One download of the queue, from its work to its report. The worker prepares it; its request begins in a main-thread
    /// drain of its own run, or never: once ended (the run's reset, a clear), nothing of it runs and its caller is told once.
    /// </summary>
    sealed class QueuedDownload(CompleteDelegate? complete)
    {
        // Prepared on the worker and not yet begun on the main thread; a run's reset ends them.
        static readonly HashSet<QueuedDownload> prepared = new();
        const int waiting = 0, preparing = 1, begun = 2, ended = 3;
        int _state;

        public static QueuedDownload[] TakePrepared()
        {
            lock (prepared)
            {
                var taken = prepared.ToArray();
                prepared.Clear();
                return taken;
            }
        }

        /// <summary>On the worker: whether the download goes on (it was not ended while it waited).</summary>
        public bool Prepare()
        {
            lock (prepared)
            {
                if (_state != waiting) return false;
                _state = preparing;
                prepared.Add(this);
                return true;
            }
        }

        /// <summary>On the main thread, in a drain: whether the prepared download may begin (it was not ended meanwhile).</summary>
        public bool Begin()
        {
            lock (prepared)
            {
                if (_state != preparing) return _state == begun;
                _state = begun;
                prepared.Remove(this);
                return true;
            }
        }

        /// <summary>The report of a download begun; nothing for one ended.</summary>
        public void Report(DownloadStatus status)
        {
            if (Begin()) complete?.Invoke(status);
        }

        /// <summary>Ends a download not begun, telling its caller: at once (the run is over), or in a later drain.</summary>
        public void End(bool atOnce)
        {
            lock (prepared)
            {
                if (_state is begun or ended) return;
                _state = ended;
                prepared.Remove(this);
            }
            if (!atOnce)
            {
                Completion(complete, DownloadStatus.LoadingError);
                return;
            }
            try { complete?.Invoke(DownloadStatus.LoadingError); }
            catch (Exception e)
            {
                Log.Error("DownloadFile: the report of a download the run's end dropped failed: " + e.Message);
                Log.Exception(e);
            }
        }
    }

    /// <summary>
    /// Installs, for every HTTP request of the process, the standard server-certificate check: a certificate is
    /// accepted only when the platform reports no policy error (trusted chain, matching host name, valid dates).
    /// </summary>
    public static void SetServerCertificateValidation() => WebClient.ServerCertificateCheck = WebClient.StandardCheck;

    public static void Load(Uri url, string path, Params parameters, CompleteDelegate? complete) => Load(url, path, parameters, complete, null);

    static void Load(Uri url, string path, Params parameters, CompleteDelegate? complete, QueuedDownload? queued)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (parameters.ExistCheck && IsStoredFile(path))
        {
            Completion(complete, DownloadStatus.NotModified);
            return;
        }

        // A copy, so a map the caller reuses never carries this download's validators into another request.
        var headers = new List<KeyValuePair<string, string>>();
        foreach (var pair in parameters.Header ?? []) Set(headers, pair.Key, pair.Value);
        Set(headers, "Accept-Encoding", "gzip, identity");
        if (parameters.DateCheck)
            Set(headers, "If-Modified-Since", File.GetLastWriteTimeUtc(path).ToString("R", CultureInfo.InvariantCulture));
        if (parameters.EtagCheck && IsStoredFile(path))
        {
            var etag = StoredEtag.Read(path + EtagExtension);
            if (!string.IsNullOrEmpty(etag) && (etag.StartsWith('"') || etag.StartsWith("W/\"", StringComparison.Ordinal)))
                Set(headers, "If-None-Match", etag);
        }

        SetServerCertificateValidation();
        Dispatcher.Add(LoadRoutine(url, path, headers, parameters, complete, queued));
    }

    // Only a plain file is a stored copy: a device, a pipe or a link at the target is none, and the download goes over it.
    static bool IsStoredFile(string path) => FileEntry.KindAt(path) == EntryKind.File;

    /// <summary>
    /// The text of a document on disk, or null when it is missing, unreadable or larger than
    /// <paramref name="maxBytes"/> (0: no limit), which is refused before anything is read. Without
    /// <paramref name="throughLink"/> a link at the path is no document (a copy of the app's own, never another file).
    /// </summary>
    public static string? ReadDocument(string path, long maxBytes, bool throughLink = true) =>
        ReadDocument(path, maxBytes, (cap, tooLarge) =>
        {
            if (throughLink) return CappedRead.ReadFileText(path, cap, tooLarge);
            // The open itself follows no link: one that came at the name since it was checked is not read through.
            using var file = OwnedFile.Open(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return CappedRead.Text(CappedRead.ReadAll(file, cap, tooLarge));
        });

    static string? ReadDocument(string path, long maxBytes, Func<long, Func<Exception>, string> read)
    {
        try
        {
            // Read no further than the cap, whatever length the file tells: a device tells none.
            var cap = maxBytes > 0 ? maxBytes : Array.MaxLength;
            return read(cap, () => new InvalidDataException("larger than " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes"));
        }
        catch (Exception e) when (e is InvalidDataException or NotAFileException or NotAPlainFileException)
        {
            Log.Warning("DownloadFile.ReadDocument: " + path + (e is NotAFileException or NotAPlainFileException ? " is no regular file" : " is " + e.Message));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return null; }
    }

    static void Set(List<KeyValuePair<string, string>> headers, string name, string value)
    {
        int i = headers.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        if (i >= 0) headers[i] = new(name, value);
        else headers.Add(new(name, value));
    }

    static IEnumerator LoadRoutine(Uri url, string path, List<KeyValuePair<string, string>> headers, Params parameters, CompleteDelegate? complete,
        QueuedDownload? queued)
    {
        // Prepared in a run that has ended since (or dropped meanwhile): no request, no folder made, no report.
        if (queued is not null && !queued.Begin()) yield break;
        // A relative address fails as an unreachable host does, ending in a reported error.
        var request = new WebRequest(url.IsAbsoluteUri ? url.AbsoluteUri : url.OriginalString);
        foreach (var (name, value) in headers)
        {
            if (string.IsNullOrEmpty(name)) continue;
            try { request.SetRequestHeader(name, value); }
            catch (ArgumentException e) { ReportRefusedHeader(name, url, e); }
        }

        string? temporary = null;
        try
        {
            // A run that no longer holds its folders neither sweeps nor makes files in them.
            if (AppFolders.HoldLost() is { } lost) throw new IOException(lost);
            var folder = AppFolders.TemporaryCache;
            RemoveAbandonedTemporaries(folder);
            temporary = Path.Combine(folder, Guid.NewGuid().ToString("D"));
            request.DownloadHandler = new DownloadHandlerFile(temporary)
            {
                RemoveFileOnAbort = true,
                MaxBytes = parameters.MaxBytes > 0 ? parameters.MaxBytes : null,
            };
        }
        catch (Exception e)
        {
            Log.Error("DownloadFile.LoadRoutine: " + e.Message);
            if (temporary is not null) Utils.DeleteFileSafe(temporary);
            Completion(complete, DownloadStatus.WriteError);
            request.Dispose();
            yield break;
        }

        DownloadStatus status;
        try
        {
            var operation = request.SendWebRequest();
            while (!operation.IsDone) yield return null;
            status = Decide(request, path, temporary, parameters);
        }
        finally
        {
            // Also when the task is stopped (its dispatcher goes, the app quits): the request is aborted, its body dropped.
            request.Dispose();
            Utils.DeleteFileSafe(temporary);
        }
        Completion(complete, status);
    }

    static DownloadStatus Decide(WebRequest request, string path, string temporary, Params parameters)
    {
        var contentType = parameters.ContentType;
        if (request.Result == WebRequestResult.Success && request.ResponseCode == 304)
            // Nothing on disk to be current: the caller must not take the answer as "keep what you have".
            return IsStoredFile(path) ? DownloadStatus.NotModified : DownloadStatus.LoadingError;
        if (request.Result != WebRequestResult.Success || !CarriesDocument(request.ResponseCode)) return DownloadStatus.LoadingError;
        if (!string.IsNullOrEmpty(contentType) && !MatchesContentType(contentType, request.GetResponseHeader("Content-Type")))
            return DownloadStatus.LoadingError;
        // The body as it was received, held open (a link or a pipe that took its name is refused): what is read and what
        // is renamed into place must be it.
        FileStream body;
        try { body = OwnedFile.Open(temporary, FileMode.Open, FileAccess.Read, FileShare.Read); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("DownloadFile.Decide: the body of " + request.Url + " cannot be read back: " + e.Message);
            return DownloadStatus.WriteError;
        }
        var sideFile = path + EtagExtension;
        using (body)
        {
            if (parameters.Accept is { } accept && !Accepts(accept, temporary, body, parameters.MaxBytes, request.Url))
                return DownloadStatus.LoadingError;

            // The old validator goes first: whatever happens next, no side file describes a body the target does not hold. The
            // names are the download's own: a link or a pipe at either goes; a folder stays as it is and fails the download.
            if (!Utils.MakeWayForFile(sideFile) || !Utils.DeleteFileSafe(sideFile) || !Utils.MakeWayForFile(path) || !Utils.MoveFileSafe(temporary, path))
                return DownloadStatus.WriteError;
            if (!FileEntry.IsAt(body.SafeFileHandle, path))
            {
                // Another entry took the body's name before the rename: it is no download, and a link or a pipe goes.
                Log.Warning("DownloadFile.Decide: what was renamed to " + path + " is not the body of " + request.Url);
                Utils.MakeWayForFile(path);
                return DownloadStatus.WriteError;
            }
        }
        var etag = request.GetResponseHeader("Etag");
        if (StoredEtag.IsStorable(etag))
        {
            if (Utils.WriteAllTextSafe(sideFile, etag)) Utils.SetNoBackupFlag(sideFile);
            else Utils.DeleteFileSafe(sideFile);
        }
        return DownloadStatus.Complete;
    }

    static bool Accepts(Func<string, bool> accept, string temporary, FileStream body, long maxBytes, string url)
    {
        var text = ReadDocument(temporary, maxBytes, (cap, tooLarge) => CappedRead.Text(CappedRead.ReadAll(body, cap, tooLarge)));
        bool good;
        try { good = text is not null && accept(text); }
        catch (Exception e)
        {
            Log.Exception(e);
            good = false;
        }
        if (!good) Log.Warning("DownloadFile.Decide: the reader refused the body of " + url);
        return good;
    }

    /// <summary>
    /// Deletes the GUID-named temporary files of the folder that are older than this process: bodies of downloads
    /// cut off by a quit. Once per folder and process; newer ones may be downloads in progress, other names are not ours.
    /// </summary>
    static void RemoveAbandonedTemporaries(string folder)
    {
        if (!sweptFolders.TryAdd(Path.GetFullPath(folder), true)) return;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder))
            {
                var name = Path.GetFileName(file);
                if (!Guid.TryParseExact(name, "D", out var guid) || guid.ToString("D") != name) continue;
                try { if (File.GetLastWriteTimeUtc(file) < processStartUtc) File.Delete(file); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Only a 2xx answer that is a whole document: no 204/205 (no body) and no 206 (a slice).</summary>
    static bool CarriesDocument(long code) => code is >= 200 and < 300 and not 204 and not 205 and not 206;

    static bool MatchesContentType(string pattern, string? actual)
    {
        var regex = "^" + string.Join(".*", pattern.Split('*').Select(Regex.Escape)) + "$";
        if (actual is not null && Regex.IsMatch(actual, regex, RegexOptions.CultureInvariant)) return true;
        Log.Info("DownloadFile.CheckParams: " + regex + " " + actual);
        return false;
    }

    static void ReportRefusedHeader(string name, Uri url, ArgumentException e)
    {
        if (FirebaseInitializer.Instance?.IsDependenciesResolved != true) return;
        Crashlytics.SetCustomKey("DownloadHeaderKey", name);
        // Header values may be credentials: the reporter learns only that there was one.
        Crashlytics.SetCustomKey("DownloadHeaderValue", "<redacted>");
        Crashlytics.SetCustomKey("DownloadHeaderUrl", url.IsAbsoluteUri ? url.AbsoluteUri : url.OriginalString);
        Crashlytics.LogException(e);
    }

    static void Completion(CompleteDelegate? complete, DownloadStatus status)
    {
        if (complete is null) return;
        Dispatcher.Add(() => complete(status));
    }
}
