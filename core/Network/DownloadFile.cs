using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Kelm.Metrics;
using Platform.Device.Sdk;
using Platform.Engine;

namespace Kelm.Network;

/// <summary>
/// Downloads the body of one URL into one file, conditionally (existence, ETag, modification date). The body
/// goes to a temporary file in the temporary cache folder and replaces the target only when the whole body of
/// a good answer arrived; the ETag is kept in the side file "&lt;target&gt;.etag".
/// </summary>
/// <remarks>
/// The entry points test files, read the side file and post the request to <see cref="Dispatcher"/>; they may
/// run on any thread (the <c>Enqueue</c> forms on the main thread only). The request, the move and the report
/// run on the main thread. <c>complete</c> is called exactly once per download, always in a later dispatcher
/// drain and never inside the call. Downloads to the same target are not coordinated: the later move wins.
/// </remarks>
public static class DownloadFile
{
    public enum DownloadStatus
    {
        /// <summary>A new body was received and now is the file at the target path.</summary>
        Complete = 0,
        /// <summary>The file on disk is current: the server answered 304, or the existence check found it.</summary>
        NotModified = 1,
        /// <summary>Network error, time-out, error status, a body cut short, or a content type that does not match.</summary>
        LoadingError = 2,
        /// <summary>The temporary file could not be created, or the body could not be moved to the target path.</summary>
        WriteError = 3,
    }

    public delegate void CompleteDelegate(DownloadStatus status);

    /// <summary>What a download checks before and after its request.</summary>
    public struct Params
    {
        /// <summary>When the target file exists, report <see cref="DownloadStatus.NotModified"/> without any request.</summary>
        public bool ExistCheck;
        /// <summary>Send "If-None-Match" with the saved ETag.</summary>
        public bool EtagCheck;
        /// <summary>Send "If-Modified-Since" with the target file's modification time.</summary>
        public bool DateCheck;
        /// <summary>A pattern the answer's content type must match; "*" stands for any run of characters. Null or empty: no check.</summary>
        public string? ContentType;
        /// <summary>Extra request headers, sent in order; never changed by the download.</summary>
        public Dictionary<string, string>? Header;
    }

    public const string EtagExtension = ".etag";

    static BackgroundWorkQueue downloadQueue = new();

    static DownloadFile() => EngineHost.RegisterRunReset(() => downloadQueue = new BackgroundWorkQueue());

    /// <summary>The queue of the <c>Enqueue</c> forms: it runs one preparation at a time on a pool thread.</summary>
    public static BackgroundWorkQueue DownloadQueue => downloadQueue;

    public static void Load(Uri url, string path, CompleteDelegate? complete) => Load(url, path, new Params(), complete);

    public static void LoadWithCheck(Uri url, string path, CompleteDelegate? complete) =>
        Load(url, path, new Params { ExistCheck = true }, complete);

    public static void LoadWithDate(Uri url, string path, CompleteDelegate? complete, Dictionary<string, string>? extraHeaders = null) =>
        Load(url, path, new Params { DateCheck = true, Header = extraHeaders }, complete);

    public static void LoadWithEtag(Uri url, string path, CompleteDelegate? complete) =>
        Load(url, path, new Params { EtagCheck = true }, complete);

    public static BackgroundWork? EnqueueLoad(Uri url, string path, CompleteDelegate? complete) =>
        DownloadQueue.EnqueueWork(() => Load(url, path, complete));

    public static BackgroundWork? EnqueueLoadWithEtag(Uri url, string path, CompleteDelegate? complete) =>
        DownloadQueue.EnqueueWork(() => LoadWithEtag(url, path, complete));

    public static BackgroundWork? EnqueueLoadWithCheck(Uri url, string path, CompleteDelegate? complete) =>
        DownloadQueue.EnqueueWork(() => LoadWithCheck(url, path, complete));

    public static BackgroundWork? EnqueueLoadWithDate(Uri url, string path, CompleteDelegate? complete) =>
        DownloadQueue.EnqueueWork(() => LoadWithDate(url, path, complete));

    /// <summary>
    /// Installs, for every HTTP request of the process, the standard server-certificate check: a certificate is
    /// accepted only when the platform reports no policy error (trusted chain, matching host name, valid dates).
    /// </summary>
    public static void SetServerCertificateValidation() => WebClient.ServerCertificateCheck = WebClient.StandardCheck;

    public static void Load(Uri url, string path, Params parameters, CompleteDelegate? complete)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (parameters.ExistCheck && File.Exists(path))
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
        if (parameters.EtagCheck && File.Exists(path))
        {
            var etag = Utils.ReadAllTextSafe(path + EtagExtension);
            if (!string.IsNullOrEmpty(etag) && (etag.StartsWith('"') || etag.StartsWith("W/\"", StringComparison.Ordinal)))
                Set(headers, "If-None-Match", etag);
        }

        SetServerCertificateValidation();
        Dispatcher.Add(LoadRoutine(url, path, headers, parameters.ContentType, complete));
    }

    static void Set(List<KeyValuePair<string, string>> headers, string name, string value)
    {
        int i = headers.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        if (i >= 0) headers[i] = new(name, value);
        else headers.Add(new(name, value));
    }

    static IEnumerator LoadRoutine(Uri url, string path, List<KeyValuePair<string, string>> headers, string? contentType, CompleteDelegate? complete)
    {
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
            temporary = Path.Combine(AppFolders.TemporaryCache, Guid.NewGuid().ToString("D"));
            request.DownloadHandler = new DownloadHandlerFile(temporary) { RemoveFileOnAbort = true };
        }
        catch (Exception e)
        {
            Log.Error("DownloadFile.LoadRoutine: " + e.Message);
            if (temporary is not null) Utils.DeleteFileSafe(temporary);
            Completion(complete, DownloadStatus.WriteError);
            request.Dispose();
            yield break;
        }

        var operation = request.SendWebRequest();
        while (!operation.IsDone) yield return null;

        var status = Decide(request, path, temporary, contentType);
        request.Dispose();
        Utils.DeleteFileSafe(temporary);
        Completion(complete, status);
    }

    static DownloadStatus Decide(WebRequest request, string path, string temporary, string? contentType)
    {
        if (request.Result == WebRequestResult.Success && request.ResponseCode == 304)
            // Nothing on disk to be current: the caller must not take the answer as "keep what you have".
            return File.Exists(path) ? DownloadStatus.NotModified : DownloadStatus.LoadingError;
        if (request.Result != WebRequestResult.Success || !CarriesDocument(request.ResponseCode)) return DownloadStatus.LoadingError;
        if (!string.IsNullOrEmpty(contentType) && !MatchesContentType(contentType, request.GetResponseHeader("Content-Type")))
            return DownloadStatus.LoadingError;

        var sideFile = path + EtagExtension;
        // The old validator goes first: whatever happens next, no side file describes a body the target does not hold.
        if (!Utils.DeleteFileSafe(sideFile) || !Utils.MoveFileSafe(temporary, path)) return DownloadStatus.WriteError;
        var etag = request.GetResponseHeader("Etag");
        if (!string.IsNullOrEmpty(etag))
        {
            if (Utils.WriteAllTextSafe(sideFile, etag)) Utils.SetNoBackupFlag(sideFile);
            else Utils.DeleteFileSafe(sideFile);
        }
        return DownloadStatus.Complete;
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
