/*
 * Sends Range headers over HTTP to a scripted reply and to a resumable file, both serving the same
 * 300 bytes, and compares status, Content-Range and body with one expected answer for each. The
 * test class owns its server and client, and disposes both after the test. Offsets beyond 32 bits
 * need no server: the header is parsed against a body length alone.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace TestKit.Tests.Web;

/// <summary>"Range" headers against both test servers on loopback, and the 64-bit offsets no test body is large enough to reach.</summary>
public sealed class ByteRangeTests : IDisposable
{
    /// <summary>
    /// Each byte is its index modulo 256, so 256 to 299 repeat the values 0 to 43; a slice from the
    /// wrong place shows up unless it is off by exactly 256.
    /// </summary>
    static readonly byte[] Body = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
    readonly LoopbackServer _server = LoopbackServer.Start();
    readonly HttpClient _client = new();

    public ByteRangeTests()
    {
        _server.Map("/reply", Reply.Bytes(Body) with { Ranges = true });
        _server.MapRaw("/file", new RangedFile(Body).Handle);
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    // Answers: "206 a-b" (that slice), "416", or "200" (the whole body). An unreadable header is refused by a
    // scripted reply and ignored by the resumable file.
    [Theory]
    [InlineData("bytes=10-19", "206 10-19", "206 10-19")]
    [InlineData("bytes=290-", "206 290-299", "206 290-299")]
    [InlineData("bytes=-5", "206 295-299", "206 295-299")]
    [InlineData("bytes=-400", "206 0-299", "206 0-299")]
    [InlineData("bytes=0-1000", "206 0-299", "206 0-299")]
    [InlineData("Bytes=299-299", "206 299-299", "206 299-299")]
    [InlineData("bytes=300-", "416", "416")]
    [InlineData("bytes=-0", "416", "416")]
    [InlineData("bytes=5-2", "416", "200")]
    [InlineData("bytes=0-1,5-9", "416", "200")]
    [InlineData("bytes=x-9", "416", "200")]
    [InlineData("items=0-9", "416", "200")]
    [InlineData("bytes=99999999999999999999-", "416", "200")]
    public async Task BothServers_AnswerTheRange(string range, string reply, string file)
    {
        await AssertAnswer("/reply", range, reply);
        await AssertAnswer("/file", range, file);
    }

    async Task AssertAnswer(string path, string range, string expected)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.Url(path));
        // Added without validation because the client's own header parser would reject rows such
        // as "bytes=x-9" before they reached the server.
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await _client.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();
        var contentRange = response.Content.Headers.ContentRange?.ToString();
        // "206 10-19" splits into a status and a slice; "416" and "200" have one part and leave
        // the slice null, which leads to the default case below.
        var (status, slice) = expected.Split(' ') is [var s, var r] ? (s, r) : (expected, null);
        Assert.Equal(int.Parse(status, CultureInfo.InvariantCulture), (int)response.StatusCode);
        switch (slice?.Split('-').Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray())
        {
            case [var from, var to]:
                Assert.Equal($"bytes {from}-{to}/300", contentRange);
                // The header's end is inclusive and a C# range's end is exclusive, hence the + 1:
                // 10-19 is Body[10..20], ten bytes.
                Assert.Equal(Body[from..(to + 1)], body);
                break;
            default:
                // A 416 must still tell the full length and carry no body, while a 200 has no
                // Content-Range and all 300 bytes.
                Assert.Equal(status == "416" ? "bytes */300" : null, contentRange);
                Assert.Equal(status == "416" ? [] : Body, body);
                break;
        }
    }

    /// <summary>
    /// The length below is 3,221,225,472, so the last offset is 3,221,225,471, above int.MaxValue.
    /// An end past it is cut back to it, a suffix longer than the body starts at 0, and a start
    /// equal to the length is unsatisfiable.
    /// </summary>
    [Theory]
    [InlineData("", RangeAsk.None, 0L, 0L)]
    [InlineData("bytes=2147483648-3221225471", RangeAsk.Slice, 2_147_483_648L, 3_221_225_471L)]
    [InlineData("bytes=2147483648-", RangeAsk.Slice, 2_147_483_648L, 3_221_225_471L)]
    [InlineData("bytes=0-9223372036854775807", RangeAsk.Slice, 0L, 3_221_225_471L)]
    [InlineData("bytes=-1", RangeAsk.Slice, 3_221_225_471L, 3_221_225_471L)]
    [InlineData("bytes=-9223372036854775807", RangeAsk.Slice, 0L, 3_221_225_471L)]
    [InlineData("bytes=3221225472-", RangeAsk.Unsatisfiable, 0L, 0L)]
    public void LargeBodies_KeepSixtyFourBitOffsets(string range, RangeAsk ask, long from, long to)
    {
        var context = new DefaultHttpContext();
        context.Request.Headers.Range = range;
        Assert.Equal(new ByteRange(ask, from, to), ByteRange.Of(context.Request, 3_221_225_472));
    }
}
