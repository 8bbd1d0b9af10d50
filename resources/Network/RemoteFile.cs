using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http;
using System.Net.Http.Headers;
using Kelm;
using Kelm.Metrics;
using Kelm.Network;
using Platform.Engine;

/// <summary>The state of one asynchronous body read: the transfer buffer and the stream it reads from.</summary>
public sealed class MyAsyncInfo(byte[] byteArray, Stream myStream)
{
    public byte[] ByteArray { get; } = byteArray;
    public Stream MyStream { get; } = myStream;
}

/// <summary>
/// One remote file and its local copy, fetched in the missing byte range and resumed from the bytes on disk.
/// The size and validator (ETag or Last-Modified) come from a HEAD request; the validator of the bytes on disk is
/// kept in the side file "&lt;local&gt;.etag": bytes are continued only when it equals the HEAD's validator, and an
/// answer that is not the asked range of that version leaves the local bytes and side file as they were.
/// </summary>
/// <remarks>
/// Tasks, answers, progress and completion run on the main thread; body reads run on pool threads and write
/// the local file under <c>_lock</c>. Every <see cref="Download"/> that asks the server reports its end once.
/// </remarks>
public sealed class RemoteFile
{
    public enum LoadStatus
    {
        Complete = 0,
        NotModified = 1,
        Interrupted = 2,
    }

    public delegate void CompleteDelegate(LoadStatus status, string datapath);

    public delegate void ProgressDelegate(long loadedBytesCount, string datapath);

    public const string ValidatorExtension = ".etag";
    public const int BufferLength = 1_024_000;
    public const int TimeoutMs = 30_000;
    public static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(6);

    static readonly Stopwatch Monotonic = Stopwatch.StartNew();
    static Func<TimeSpan> clock = () => Monotonic.Elapsed;

    static RemoteFile() => EngineHost.RegisterRunReset(() =>
    {
        clock = () => Monotonic.Elapsed;
        ReadEndLimit = DefaultReadEndLimit;
    });

    /// <summary>The monotonic clock of the stall rule; replaceable, back to the real one with each run.</summary>
    public static Func<TimeSpan> Clock
    {
        get => clock;
        set => clock = value ?? throw new ArgumentNullException(nameof(value));
    }

    public readonly List<string> loaderIDs = new();
    public readonly string mRemoteFile;
    public readonly string mLocalFile;
    public object? mBundle;
    public long mRemoteFileSize;
    HttpResponseMessage? mAsynchResponse;
    HttpRequestMessage? request;
    bool _headerRequestSent;
    object? _head;  // the size request out: an answer to one given up is dropped
    readonly object _lock = new();
    CompleteDelegate? completeDelegate;
    ProgressDelegate? progressDelegate;
    volatile bool streamReadingAvailable;
    Stream? inStream;
    FileStream? outStream;
    long totalLength;
    long lastTimeReadDone;
    int _statusCode;

    // The validator the HEAD answer gave for the current version, and the token that aborts the GET.
    string? _remoteValidator;
    CancellationTokenSource? _abort;

    // The body read in flight, and how long a stop waits for it to end once cancelled.
    Task<int>? _reading;
    static readonly TimeSpan DefaultReadEndLimit = TimeSpan.FromSeconds(5);
    internal static TimeSpan ReadEndLimit = DefaultReadEndLimit;

    // Counts stops, so a task that waited through one can tell whether it was left without clients.
    int _stops;

    public RemoteFile(string remoteFile, string localFile)
    {
        ArgumentNullException.ThrowIfNull(remoteFile);
        ArgumentNullException.ThrowIfNull(localFile);
        mRemoteFile = remoteFile;
        mLocalFile = localFile;
    }

    public bool StatusCodeOK => _statusCode == 200;

    public long CurrentFileSize => Interlocked.Read(ref totalLength);

    public int StatusCode => _statusCode;

    public void RegisterDelegates(ProgressDelegate? progress, CompleteDelegate? complete)
    {
        progressDelegate += progress;
        completeDelegate += complete;
    }

    /// <summary>Removes delegates added with <see cref="RegisterDelegates"/> (one registration each).</summary>
    public void UnregisterDelegates(ProgressDelegate? progress, CompleteDelegate? complete)
    {
        progressDelegate -= progress;
        completeDelegate -= complete;
    }

    public void StopLoading()
    {
        _stops++;
        ReadingFinished();
    }

    /// <summary>The HEAD task: the size and validator of the remote file, or status 400 when that failed.</summary>
    public IEnumerator RequestInfo()
    {
        if (_headerRequestSent) yield break;
        DownloadFile.SetServerCertificateValidation();
        _headerRequestSent = true;
        var head = new object();
        _head = head;
        bool received = false;
        _ = Send(() => new HttpRequestMessage(HttpMethod.Head, mRemoteFile), (response, error) =>
        {
            if (_head != head) { response?.Dispose(); return; }
            if (response is null)
            {
                Log.Info("Header Async response is null!");
                _statusCode = 400;
            }
            else
            {
                using (response)
                {
                    _statusCode = Labelled((int)response.StatusCode);
                    if (_statusCode == 200)
                    {
                        mRemoteFileSize = response.Content.Headers.ContentLength ?? -1;
                        _remoteValidator = ValidatorOf(response);
                        // Without a length nothing can be ranged or checked.
                        if (mRemoteFileSize < 0) _statusCode = 400;
                    }
                }
            }
            received = true;
        }, readBody: false);
        try
        {
            while (!received) yield return null;
        }
        finally
        {
            // Given up unanswered (its task stopped): the next ask sends it again.
            if (!received) _statusCode = 0;
            _head = null;
            _headerRequestSent = false;
        }
        Analytics.LogEvent("RemoteFileHeader", mRemoteFile, StatusNames.Of(_statusCode));
    }

    /// <summary>The resumable task: asks the size when unknown, then fetches the missing range.</summary>
    public IEnumerator Download()
    {
        int stops = _stops;
        bool asks = !_headerRequestSent && request is null;
        // A size and version answered for an earlier session, a complete one too, may be the server's no longer.
        if (asks) _statusCode = 0;
        if (_statusCode != 200)
        {
            var info = RequestInfo();
            bool answered = false;
            try
            {
                while (info.MoveNext()) yield return info.Current;
                answered = true;
            }
            finally
            {
                // Stopped while the size was asked (its loader disabled or gone, the app quitting): the clients, those
                // that asked meanwhile too, hear the end the body's stop would have given them.
                if (!answered)
                {
                    ((IDisposable)info).Dispose();
                    if (asks && request is null && stops == _stops) Report(LoadStatus.Interrupted);
                }
            }
        }
        if (Abandoned(stops))
        {
            // The stop has reported the end; the next session asks for the size again.
            _statusCode = 0;
            yield break;
        }
        if (_statusCode != 200)
        {
            // A failed HEAD is still an end the clients hear about.
            if (asks && request is null) Report(LoadStatus.Interrupted);
            yield break;
        }
        if (request is not null) yield break;

        // The file and its side file are the download's own names: a link or a pipe there goes, so nothing is written
        // through it and no open waits on it; a folder stays as it is and fails the session.
        if (!Utils.MakeWayForFile(mLocalFile) || !Utils.MakeWayForFile(mLocalFile + ValidatorExtension))
        {
            _statusCode = 0;
            Report(LoadStatus.Interrupted);
            yield break;
        }
        long local = LocalLength();
        if (local > 0 && (_remoteValidator is null || ReadValidator() != _remoteValidator))
        {
            // Only bytes known to be of the server's current version are kept; others may belong to any version.
            DeleteLocal();
            local = 0;
        }
        if (local == mRemoteFileSize)
        {
            // Complete means the file is on disk: an empty remote file is written as one, not only counted.
            bool onDisk = local > 0 || File.Exists(mLocalFile) || WriteEmpty();
            if (!onDisk) _statusCode = 0;
            Report(onDisk ? LoadStatus.Complete : LoadStatus.Interrupted);
            yield break;
        }
        if (local > mRemoteFileSize)
        {
            DeleteLocal();
            local = 0;
        }

        var get = new HttpRequestMessage(HttpMethod.Get, mRemoteFile);
        request = get;
        try
        {
            get.Headers.Range = new RangeHeaderValue(local, mRemoteFileSize - 1);
            if (local > 0) SetIfRange(get, _remoteValidator!);
            DownloadFile.SetServerCertificateValidation();
            bool answered = false;
            int status = 400;
            _ = Send(() => get, (response, error) =>
            {
                if (response is null) Log.Info("Async response is null!");
                else
                {
                    status = Labelled((int)response.StatusCode);
                    if (request == get) mAsynchResponse = response;
                    else response.Dispose(); // stopped meanwhile
                }
                answered = true;
            }, readBody: true);
            while (!answered) yield return null;

            Analytics.LogEvent("RemoteFile", mRemoteFile, StatusNames.Of(status));
            if (request != get) yield break; // stopped while waiting; the stop reported it

            long start = mAsynchResponse is { } answer ? StartOf(answer, status, local) : -1;
            if (start < 0 || !OpenLocal(start))
            {
                ReadingFinished();
                yield break;
            }

            var buffer = new byte[BufferLength];
            var stream = inStream!;
            StampRead();
            BeginRead(new MyAsyncInfo(buffer, stream));

            yield return null;
            StampRead();
            while (true)
            {
                if (inStream is null) yield break;
                if (!streamReadingAvailable)
                {
                    ReadingFinished();
                    yield break;
                }
                RaiseProgress();
                if (Clock() - TimeSpan.FromTicks(Volatile.Read(ref lastTimeReadDone)) >= StallLimit)
                {
                    Analytics.LogEvent("RemoteFile", mRemoteFile, "StreamTimeout");
                    ReadingFinished();
                    yield break;
                }
                yield return null;
            }
        }
        finally
        {
            // Also when the task is stopped (its loader goes, the app quits): the reads chained on the pool end here.
            if (request == get) ReadingFinished();
        }
    }

    // Where the body of this answer starts in the file, or -1 when it cannot go into the local copy.
    long StartOf(HttpResponseMessage answer, int status, long local)
    {
        long? length = answer.Content.Headers.ContentLength;
        // A whole body (a server without ranges) starts the file over, but only as the size and version the HEAD
        // announced: anything else may be an error page or another version, and must not replace the local bytes.
        if (status == 200) return length == mRemoteFileSize && ValidatorOf(answer) == _remoteValidator ? 0 : -1;
        if (status != 206) return -1;
        var range = answer.Content.Headers.ContentRange;
        if (range is not { HasRange: true, HasLength: true } || range.Unit != "bytes") return -1;
        if (range.Length != mRemoteFileSize || range.To != mRemoteFileSize - 1) return -1;
        // A body shorter than its range would leave a prefix that the next session trusts and continues.
        if (length != range.To - range.From + 1) return -1;
        // A server that ignores If-Range may continue the bytes on disk with another version's; it names that one.
        if (local > 0 && range.From == local && ValidatorOf(answer) is { } version && version != _remoteValidator) return -1;
        // Only a slice that continues the local bytes, or one that starts the file over, is taken.
        return range.From == local || range.From == 0 ? range.From!.Value : -1;
    }

    bool WriteEmpty()
    {
        try
        {
            AppFolders.CreateFolder(Path.GetDirectoryName(Path.GetFullPath(mLocalFile))!);
            AtomicFile.WriteAllBytes(mLocalFile, [], createFolder: false);
            WriteValidator(_remoteValidator);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("RemoteFile.WriteEmpty.Error: " + e.Message);
            return false;
        }
    }

    bool OpenLocal(long start)
    {
        try
        {
            AppFolders.CreateFolder(Path.GetDirectoryName(Path.GetFullPath(mLocalFile))!);
            // The file is the loader's own: never written through a link, never waited on as a pipe.
            var file = OwnedFile.Open(mLocalFile, start == 0 ? FileMode.Create : FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            if (start == 0) WriteValidator(ValidatorOf(mAsynchResponse!) ?? _remoteValidator);
            lock (_lock)
            {
                outStream = file;
                inStream = mAsynchResponse!.Content.ReadAsStream();
                Interlocked.Exchange(ref totalLength, start);
                streamReadingAvailable = true;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("RemoteFile.OpenLocal.Error: " + e.Message);
            return false;
        }
    }

    void BeginRead(MyAsyncInfo info)
    {
        var token = _abort?.Token ?? CancellationToken.None;
        var read = info.MyStream.ReadAsync(info.ByteArray.AsMemory(), token).AsTask();
        _reading = read;
        read.ContinueWith(done => ReadAsyncCallback(done, info), System.Threading.Tasks.TaskScheduler.Default);
    }

    void ReadAsyncCallback(Task<int> read, MyAsyncInfo info)
    {
        lock (_lock)
        {
            if (inStream is null || outStream is null)
            {
                _ = read.Exception; // a read the stop cut short: its failure is expected, and observed here
                return;
            }
            try
            {
                int n = read.GetAwaiter().GetResult();
                long total = Interlocked.Read(ref totalLength);
                if (total + n > mRemoteFileSize) throw new IOException("the body is longer than the file");
                if (n > 0)
                {
                    outStream.Write(info.ByteArray, 0, n);
                    outStream.Flush();
                    // Stamp before the size is published: whoever sees the new size sees this read's time too.
                    StampRead();
                    total = Interlocked.Add(ref totalLength, n);
                }
                if (total == mRemoteFileSize || n == 0) streamReadingAvailable = false;
                if (streamReadingAvailable) BeginRead(info);
            }
            catch (Exception e)
            {
                Log.Error("RemoteFile.ReadAsyncCallback.Error: " + e.Message);
            }
        }
    }

    void ReadingFinished()
    {
        lock (_lock)
        {
            streamReadingAvailable = false;
            // The body stream goes only once no read runs on it: the read in flight is cancelled and waited for (it
            // needs no lock, and its callback, which does, cannot start another while this holds it).
            _abort?.Cancel();
            try { _reading?.Wait(ReadEndLimit); }
            catch (AggregateException) { }
            _reading = null;
            inStream?.Dispose();
            inStream = null;
            mAsynchResponse?.Dispose();
            mAsynchResponse = null;
            outStream?.Dispose();
            outStream = null;
            _abort?.Cancel();
            _abort?.Dispose();
            _abort = null;
            request?.Dispose();
            request = null;
        }
        // Before the HEAD has answered the size is not known, so nothing on disk can be called complete.
        var status = _statusCode == 200 && CurrentFileSize == mRemoteFileSize && LocalLength() == mRemoteFileSize
            ? LoadStatus.Complete
            : LoadStatus.Interrupted;
        // The next session asks for the size again: the server may have changed it.
        if (status == LoadStatus.Interrupted) _statusCode = 0;
        if (completeDelegate is null) return;
        RaiseProgress();
        RaiseComplete(status);
    }

    void Report(LoadStatus status)
    {
        if (status == LoadStatus.Complete) Interlocked.Exchange(ref totalLength, mRemoteFileSize);
        RaiseComplete(status);
    }

    // The delegates gather every client of the file: one client's throw must not hide the news from the rest.
    void RaiseProgress()
    {
        long size = CurrentFileSize;
        progressDelegate.RaiseEach(client => client(size, mLocalFile), "RemoteFile " + mRemoteFile);
    }

    void RaiseComplete(LoadStatus status) =>
        completeDelegate.RaiseEach(client => client(status, mLocalFile), "RemoteFile " + mRemoteFile);

    // Sends on a pool thread; the answer (headers only for a GET) comes back on the main thread. Whatever fails in
    // building or sending the request (an address the client refuses, say) is an answer without a response.
    async Task Send(Func<HttpRequestMessage> build, Action<HttpResponseMessage?, Exception?> finish, bool readBody)
    {
        var abort = new CancellationTokenSource();
        if (readBody) _abort = abort;
        HttpResponseMessage? response = null;
        Exception? error = null;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(abort.Token);
            timeout.CancelAfter(TimeoutMs);
            response = await WebClient.Shared.SendAsync(build(), HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            error = e;
        }
        Dispatcher.Add(() =>
        {
            if (error is not null) Log.Info("RemoteFile: " + mRemoteFile + ": " + error.Message);
            if (!readBody) abort.Dispose();
            finish(response, error);
        });
    }

    // A task that waited through a stop ends when no client is left; a client that came back keeps it going.
    bool Abandoned(int stops) => stops != _stops && loaderIDs.Count == 0;

    // An error status fails the request like a missing answer, and is reported as one.
    static int Labelled(int status) => status >= 400 ? 400 : status;

    void StampRead() => Volatile.Write(ref lastTimeReadDone, Clock().Ticks);

    long LocalLength()
    {
        try { return File.Exists(mLocalFile) ? new FileInfo(mLocalFile).Length : 0; }
        catch (IOException) { return 0; }
    }

    void DeleteLocal()
    {
        try
        {
            File.Delete(mLocalFile);
            File.Delete(mLocalFile + ValidatorExtension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("RemoteFile.Delete.Error: " + e.Message);
        }
    }

    /// <summary>The longest validator kept: a longer one is not stored, and a longer side file is taken as none.</summary>
    public const int MaxValidatorLength = StoredEtag.MaxLength;

    string? ReadValidator() => StoredEtag.Read(mLocalFile + ValidatorExtension)?.Trim();

    void WriteValidator(string? validator)
    {
        var side = mLocalFile + ValidatorExtension;
        // Without a side file the bytes on disk are not continued next session: they start over.
        if (validator is null || validator.Length > MaxValidatorLength) File.Delete(side);
        else AtomicFile.WriteAllText(side, validator, createFolder: false);
    }

    // A strong ETag, else the Last-Modified date: the only values "If-Range" accepts.
    static string? ValidatorOf(HttpResponseMessage response)
    {
        if (response.Headers.ETag is { IsWeak: false } tag && StoredEtag.IsStorable(tag.Tag)) return tag.Tag;
        return response.Content.Headers.LastModified is { } modified ? modified.ToString("R", CultureInfo.InvariantCulture) : null;
    }

    static void SetIfRange(HttpRequestMessage message, string validator)
    {
        if (validator.StartsWith('"')) message.Headers.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue(validator));
        else if (DateTimeOffset.TryParseExact(validator, "R", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var date))
            message.Headers.IfRange = new RangeConditionHeaderValue(date);
    }
}
