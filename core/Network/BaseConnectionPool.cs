using System.Collections;
using System.Globalization;
using System.Text;
using Platform.Engine;

namespace Kelm.Network;

/// <summary>
/// The older request helper: posts a body to a server as a resumable task and hands the answer text to a
/// parser. The caller runs the task (for example through <see cref="Dispatcher.Add(IEnumerator)"/>).
/// </summary>
public static class BaseConnectionPool
{
    public enum RequestStatus
    {
        Sended = 0,
        Failed = 1,
        Received = 2,
        /// <summary>For parsers to report.</summary>
        Parsed = 3,
    }

    /// <param name="data">Null, or for <see cref="RequestStatus.Failed"/> the entry "error" with the error text.</param>
    public delegate void CompleteDelegate(RequestStatus status, Dictionary<string, object>? data);

    /// <summary>
    /// Turns the answer text into a result and reports <see cref="RequestStatus.Parsed"/> or <see cref="RequestStatus.Failed"/> itself;
    /// one that throws before it reported is reported <see cref="RequestStatus.Failed"/> with the exception's message.
    /// </summary>
    public delegate void ParseDelegate(string text, CompleteDelegate complete);

    /// <summary>
    /// The most answer bytes taken (decompressed, as they stream): the answer is held whole as text for the parser, and the
    /// server's largest document is some 12 KB. A longer answer fails the request.
    /// </summary>
    public const long MaxAnswerBytes = 4L << 20;

    /// <summary>Sends with "Accept: */*", "Content-Type: application/octet-stream" and "Pragma: no-cache".</summary>
    public static IEnumerator SendRequest(string serverURL, string message, CompleteDelegate complete, ParseDelegate parse)
    {
        var headers = new Dictionary<string, string>
        {
            ["Accept"] = "*/*",
            ["Content-Type"] = "application/octet-stream",
            ["Pragma"] = "no-cache",
        };
        return SendRequest(serverURL, headers, message, complete, parse);
    }

    /// <summary>A non-empty message is sent as its UTF-8 bytes with their count as "Content-Length"; the caller's map is left as it was.</summary>
    public static IEnumerator SendRequest(string serverURL, Dictionary<string, string>? headers, string? message, CompleteDelegate complete, ParseDelegate parse)
    {
        var sent = headers is null ? new Dictionary<string, string>() : new Dictionary<string, string>(headers);
        byte[]? data = null;
        if (!string.IsNullOrEmpty(message))
        {
            data = Encoding.UTF8.GetBytes(message);
            sent["Content-Length"] = data.Length.ToString(CultureInfo.InvariantCulture);
        }
        return SendRequest(serverURL, sent, data, complete, parse);
    }

    /// <summary>The request task: a POST when there is a body, else a GET.</summary>
    public static IEnumerator SendRequest(string serverURL, Dictionary<string, string>? headers, byte[]? data, CompleteDelegate complete, ParseDelegate parse)
    {
        ArgumentNullException.ThrowIfNull(serverURL);
        ArgumentNullException.ThrowIfNull(complete);
        ArgumentNullException.ThrowIfNull(parse);
        return Run(serverURL, headers, data, complete, parse);
    }

    static IEnumerator Run(string serverURL, Dictionary<string, string>? headers, byte[]? data, CompleteDelegate complete, ParseDelegate parse)
    {
        complete(RequestStatus.Sended, null);
        var url = Uri.TryCreate(serverURL, UriKind.Absolute, out var uri) ? uri.AbsoluteUri : serverURL;
        LegacyWebLoader load;
        try { load = LegacyWebLoader.Start(url, data, headers, MaxAnswerBytes); }
        catch (ArgumentException e)
        {
            Fail(complete, e.Message);
            yield break;
        }
        try { yield return load; }
        finally
        {
            // Also when the task is stopped (its dispatcher goes, the app quits): no more of the answer is read.
            load.Abort();
        }

        if (load.Error.Length > 0)
        {
            Fail(complete, load.Error);
            yield break;
        }
        complete(RequestStatus.Received, null);
        // A parser that throws before it answered would leave its caller waiting for good: that is a failed request.
        bool answered = false;
        try { parse(load.Text, (status, result) => { answered = true; complete(status, result); }); }
        catch (Exception e) when (!answered) { Fail(complete, e.Message); }
        catch (Exception e) { Log.Error("SendRequest: the parser failed after its answer: " + e.Message); }
    }

    static void Fail(CompleteDelegate complete, string error)
    {
        Log.Info("SendRequest error: " + error);
        complete(RequestStatus.Failed, new Dictionary<string, object> { ["error"] = error });
    }
}
