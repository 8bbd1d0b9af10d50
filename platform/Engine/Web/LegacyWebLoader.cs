using System.Globalization;

namespace Platform.Engine;

/// <summary>
/// The older web loader: one GET, or a POST when there is a body, with headers, answering the body as bytes and
/// text or an error text. A "Content-Length" header is accepted and must match the body. Completes on a worker
/// thread; tasks wait on it.
/// </summary>
public sealed class LegacyWebLoader : AsyncOperation
{
    WebRequest? _request;

    LegacyWebLoader(string url) { Url = url; }

    public string Url { get; }

    /// <summary>Empty on success; else the reason, such as "HTTP/1.1 404 Not Found".</summary>
    public string Error { get; private set; } = "";
    public byte[] Bytes { get; private set; } = [];
    public string Text => WebText.Decode(Bytes);
    public long ResponseCode { get; private set; }
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();

    /// <param name="maxBytes">The most body bytes taken (decompressed); a longer body ends as an error. Null: no limit.</param>
    /// <param name="timeout">The request's <see cref="WebRequest.Timeout"/>; null: <see cref="WebRequest.DefaultTimeout"/>.</param>
    /// <param name="wholeTimeout">The request's <see cref="WebRequest.WholeTimeout"/>; null: none.</param>
    /// <param name="wholeRate">The request's <see cref="WebRequest.WholeRate"/>; 0: none.</param>
    /// <exception cref="ArgumentException">A header the platform refuses (see <see cref="WebRequest.SetRequestHeader"/>).</exception>
    public static LegacyWebLoader Start(string url, byte[]? postData = null, IReadOnlyDictionary<string, string>? headers = null, long? maxBytes = null,
        TimeSpan? timeout = null, TimeSpan? wholeTimeout = null, long wholeRate = 0)
    {
        ArgumentNullException.ThrowIfNull(url);
        var loader = new LegacyWebLoader(url);
        var body = new DownloadHandlerBuffer { MaxBytes = maxBytes };
        var request = new WebRequest(url, postData is null ? "GET" : "POST", body) { UploadData = postData };
        if (timeout is { } limit) request.Timeout = limit;
        if (wholeTimeout is { } whole) request.WholeTimeout = whole;
        request.WholeRate = wholeRate;
        string? lengthError = null;
        foreach (var (name, value) in headers ?? new Dictionary<string, string>())
        {
            if (string.Equals(name, "Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                // The client frames the body itself; a declared length is only checked against it.
                long actual = postData?.LongLength ?? 0;
                if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var declared) || declared != actual)
                    lengthError = "Content-Length " + value + " does not match the body of " + actual.ToString(CultureInfo.InvariantCulture) + " bytes";
                continue;
            }
            request.SetRequestHeader(name, value);
        }

        if (lengthError is not null)
        {
            request.Dispose();
            loader.Error = lengthError;
            loader.Complete();
            return loader;
        }

        loader._request = request;
        request.SendWebRequest().WhenDone.ContinueWith(_ => loader.Finish(), System.Threading.Tasks.TaskScheduler.Default);
        return loader;
    }

    /// <summary>
    /// Stops a download still running: its connection is dropped and no more of the body is read; it ends with an error.
    /// Any thread; nothing once it is done.
    /// </summary>
    public void Abort()
    {
        if (!IsDone) Volatile.Read(ref _request)?.Abort();
    }

    void Finish()
    {
        var request = _request!;
        ResponseCode = request.ResponseCode;
        ResponseHeaders = request.ResponseHeaders;
        if (request.Result == WebRequestResult.Success) Bytes = ((DownloadHandlerBuffer)request.DownloadHandler!).Data;
        else Error = request.Error ?? "Unknown error";
        request.Dispose();
        Complete();
    }
}
