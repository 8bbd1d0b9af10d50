/*
 * Drives BaseConnectionPool.SendRequest against a loopback HTTP server and checks the order of
 * statuses its caller is told. SendRequest returns a task that is handed to the Dispatcher; the
 * host then runs frames until the record has the expected length. Complete and Parse write to that
 * one record, so a good answer reads Sended, Received, the parser's entry, Parsed, and a failed
 * one Sended, Failed.
 */
using Kelm.Network;
using TestKit;
using static Kelm.Network.BaseConnectionPool;

namespace Kelm.Core.Tests.Network;

public sealed class BaseConnectionPoolTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LoopbackServer _server = LoopbackServer.Start();
    readonly List<string> _record = new();

    /// <summary>
    /// The tests use the static Dispatcher.Add, so the instance is brought up first.
    /// </summary>
    public BaseConnectionPoolTests() => Dispatcher.Instance!.Ensure();

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Writes the bare status when there is no data, otherwise the status and its pairs, as in
    /// Failed:error=text.
    /// </summary>
    CompleteDelegate Complete => (status, data) =>
        _record.Add(status + (data is null ? "" : ":" + string.Join(",", data.Select(p => p.Key + "=" + p.Value))));

    /// <summary>
    /// A parser has to answer through its complete callback: the final Parsed comes from here, not
    /// from the request.
    /// </summary>
    ParseDelegate Parse => (text, complete) =>
    {
        _record.Add("parse:" + text);
        complete(RequestStatus.Parsed, null);
    };

    [Fact]
    public void SendRequest_PostsTheUtf8Body_WithItsHeaders_AndHandsTheAnswerToTheParser()
    {
        _server.Map("/rpc", r => Reply.Text("echo " + r.BodyText));

        var task = SendRequest(_server.Url("/rpc"), "é", Complete, Parse);
        Dispatcher.Add(task);
        _host.RunFrames(1);
        // One frame is enough to send, while the answer needs further frames, so Sended stands
        // alone here.
        Assert.Equal(["Sended"], _record);
        _host.RunUntilWithIo(() => _record.Count == 4, "request parsed");

        Assert.Equal(["Sended", "Received", "parse:echo é", "Parsed"], _record);
        var seen = Assert.Single(_server.Requests);
        // The length counts bytes: é is one character but two bytes in UTF-8.
        Assert.Equal(("POST", "2"), (seen.Method, seen.Header("Content-Length")));
        Assert.Equal(("*/*", "application/octet-stream", "no-cache"), (seen.Header("Accept"), seen.Header("Content-Type"), seen.Header("Pragma")));
        Assert.Equal("é"u8.ToArray(), seen.Body);
    }

    [Fact]
    public void A_request_whose_task_is_stopped_reads_no_more_of_its_answer()
    {
        // A chunk, held until the stop, then paced: a client still reading takes the answer to its end.
        var body = new HeldBody(64 << 10, 32);
        _server.MapRaw("/paced", body.Serve);
        Dispatcher.Add(SendRequest(_server.Url("/paced"), "q", Complete, Parse));
        _host.RunUntilWithIo(() => body.Started == 1, "the answer under way");

        // Quitting stops the task while the server still holds the body. Only then is it released,
        // so a client that went on reading would count as Whole, one that left as Cut.
        _host.Engine.Quit();
        body.Release();
        Assert.True(SpinWait.SpinUntil(() => body.Whole + body.Cut == 1, TimeSpan.FromSeconds(30)), "the server's answer ends");
        Assert.Equal((0, 1), (body.Whole, body.Cut));
        Assert.Equal(["Sended"], _record);
    }

    [Fact]
    public void SendRequest_AnswerPastTheCap_FailsAsItStreams_OneAtTheCapIsParsed()
    {
        // Gzip on the wire: a small answer that inflates one byte past the cap.
        _server.Map("/big", Reply.Text(new string(' ', (int)MaxAnswerBytes + 1)) with { Gzip = true })
            .Map("/fits", Reply.Text(new string(' ', (int)MaxAnswerBytes)) with { Gzip = true });

        Dispatcher.Add(SendRequest(_server.Url("/big"), "q", Complete, Parse));
        // Two entries mean that Received was skipped: the cap applies to the inflated bytes while
        // they stream in, before the parser sees any text.
        _host.RunUntilWithIo(() => _record.Count == 2, "the refused answer");
        Assert.StartsWith("Failed:error=", _record[1]);
        Assert.Contains("larger than " + MaxAnswerBytes, _record[1]);

        Dispatcher.Add(SendRequest(_server.Url("/fits"), "q", Complete, (text, complete) => { _record.Add("length " + text.Length); complete(RequestStatus.Parsed, null); }));
        _host.RunUntilWithIo(() => _record.Count == 6, "the answer at the cap");
        // The first two entries belong to the refused answer, so the slice starts at the second
        // request's Sended.
        Assert.Equal(["Sended", "Received", "length " + MaxAnswerBytes, "Parsed"], _record[2..]);
    }

    [Fact]
    public void SendRequest_ErrorAnswer_ReportsFailedWithTheErrorText_AndLogsIt()
    {
        _server.Map("/rpc", Reply.WithStatus(500, "boom"));
        var headers = new Dictionary<string, string> { ["Accept"] = "*/*" };

        Dispatcher.Add(SendRequest(_server.Url("/rpc"), headers, "hello", Complete, Parse));
        _host.RunUntilWithIo(() => _record.Count == 2, "request failed");

        Assert.Equal(["Sended", "Failed:error=HTTP/1.1 500 Internal Server Error"], _record);
        Assert.True(_host.Log.Contains("SendRequest error: HTTP/1.1 500 Internal Server Error"));
        // The caller's dictionary must not pick up headers added for the request.
        Assert.Equal(["Accept"], headers.Keys);
    }
    /// <summary>A parser that throws before it answered leaves no caller waiting: it is a failed request; one that answered is told nothing more.</summary>
    [Theory]
    [InlineData(false, "Failed:error=the parser failed")]
    [InlineData(true, "Parsed")]
    public void AParserThatThrows_AnswersItsCallerOnce(bool answersFirst, string answer)
    {
        _server.Map("/rpc", Reply.Text("{}"));
        ParseDelegate throwing = (_, complete) =>
        {
            if (answersFirst) complete(RequestStatus.Parsed, null);
            throw new InvalidOperationException("the parser failed");
        };

        Dispatcher.Add(SendRequest(_server.Url("/rpc"), "q", Complete, throwing));
        _host.RunUntilWithIo(() => _record.Count == 3, "the answer");
        // The extra frames give a wrong second answer time to show up in the record.
        _host.RunFrames(3);

        Assert.Equal(["Sended", "Received", answer], _record);
    }
}
