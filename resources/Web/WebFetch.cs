using System.Collections;
using Platform.Engine;

namespace Kelm;

/// <summary>One download for the web queues: http(s) through the engine's web loader, "file:" URLs from the disk.</summary>
sealed class WebFetch
{
    static readonly TimeSpan default_silence_limit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// How long a web fetch may go without a byte from its server: for the answer's start, then between parts of its body.
    /// A fetch holds one of its queue's few places all along, so a server that holds its answer frees the place within
    /// this, as a failed fetch, and the requests behind it do not wait for the web loader's far longer time-out.
    /// </summary>
    internal static TimeSpan SilenceLimit = default_silence_limit;

    static readonly TimeSpan default_whole_limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// How long a web fetch may take in all: a server that keeps its answer trickling, never silent for long, frees its
    /// place within this too, as a failed fetch.
    /// </summary>
    internal static TimeSpan WholeLimit = default_whole_limit;

    const long default_floor_rate = 16 << 10;

    /// <summary>
    /// The slowest link, in bytes a second, a fetch is given time for on top of <see cref="WholeLimit"/>: a body of
    /// some MiB (a bundle, a large picture) still arrives over it, by its announced length, or its cap when it has none.
    /// </summary>
    internal static long FloorRate = default_floor_rate;

    static WebFetch() => EngineHost.RegisterRunReset(() =>
    {
        SilenceLimit = default_silence_limit;
        WholeLimit = default_whole_limit;
        FloorRate = default_floor_rate;
    });

    LegacyWebLoader? _web;
    string _url = "";
    string _error = "";
    byte[] _bytes = [];

    /// <summary>What a task waits on; null once the bytes are there.</summary>
    public AsyncOperation? Pending => _web is { IsDone: false } ? _web : null;
    public string Error => _web?.Error ?? _error;
    public byte[] Bytes => _web?.Bytes ?? _bytes;

    /// <param name="maxBytes">
    /// The most bytes taken, from a web body (decompressed, as it streams) or a file (before it is read); more is an error.
    /// </param>
    public static WebFetch Start(string url, long maxBytes)
    {
        var fetch = new WebFetch { _url = url };
        if (LocalPath(url) is { } path)
        {
            try { fetch._bytes = ReadFile(path, maxBytes); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { fetch._error = ex.Message; }
        }
        else if (IsWebUrl(url)) fetch._web = LegacyWebLoader.Start(url, maxBytes: maxBytes, timeout: SilenceLimit, wholeTimeout: WholeLimit, wholeRate: FloorRate);
        else fetch._error = "unsupported URL scheme: " + url;
        return fetch;
    }

    /// <summary>The length of the file a "file://" URL names; 0 for any other URL or a file that is not there.</summary>
    public static long LocalLength(string url)
    {
        if (LocalPath(url) is not { } path) return 0;
        try { return new FileInfo(path).Length; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return 0; }
    }

    /// <summary>The file a "file://" URL names; null for any other URL.</summary>
    static string? LocalPath(string url) =>
        url.StartsWith("file://", StringComparison.Ordinal) ? Uri.UnescapeDataString(url["file://".Length..]) : null;

    static byte[] ReadFile(string path, long maxBytes) => CappedRead.ReadFile(path, maxBytes,
        () => new IOException(path + " is larger than " + maxBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes"));

    /// <summary>Stops a download still running (a task's finally calls it, so a stopped task reads no more of its body).</summary>
    public void Abort() => _web?.Abort();

    public static bool IsWebUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// A task that opens the downloaded bundle on a worker thread and hands it to <paramref name="opened"/>, or null when
    /// the download failed or the bytes are no bundle.
    /// </summary>
    public IEnumerator OpenBundle(Action<AssetBundle?> opened)
    {
        if (Error.Length > 0)
        {
            // One line with the reason: a body past the cap names it.
            Log.Error("Bundle download failed: " + _url + ": " + Error);
            opened(null);
            yield break;
        }
        var open = AssetBundle.OpenAsync(Bytes);
        if (!open.IsDone) yield return open;
        if (open.Bundle is null) Log.Error("Not an asset bundle: " + open.Error);
        opened(open.Bundle);
    }
}
