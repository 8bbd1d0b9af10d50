/*
 * Drives QueryPool against a test peer and checks what goes over the wire, what reaches the caller
 * and what stays in the cache folder. Send posts one request, waits for its callback and returns
 * the recorded status and data; the tests then read Peer.Calls or a server's Requests, and the
 * files on disk. Queries go out as a GET with a hash, followed by a POST with the text if the peer
 * does not know the hash, while mutations go straight to POST. Endpoint, language and app tags
 * come from _states, which a test changes between sends. ViewerStateTests stands apart and checks
 * the stored viewer id over a restart.
 */
using System.Text.Json.Nodes;
using Kelm.Service.Core;
using Kelm.Service.Core.GraphQL;
using Platform.Engine;
using Platform.Device.Package;
using TestKit;
using static Kelm.Service.Core.GraphQL.QueryRequest;

namespace Kelm.Content.Tests.GraphQL;

/// <summary>
/// Peer.Learn tells the peer a query's hash beforehand. Without it the first send costs a GET and a
/// POST, so the expected call lists depend on whether a test calls it.
/// </summary>
public sealed class QueryPoolTests : ServiceFixture
{
    /// <summary>
    /// The tag a test sends along with such a text must equal the field's name, here ping, because
    /// the result is looked up under that name in the answer's data and in the paths of its errors.
    /// </summary>
    const string Ping = "query ping($name: String) { ping(name: $name) }";
    const string Save = "mutation save($text: String!) { save(text: $text) }";

    readonly Results _results = new();
    readonly FixedStates _states;

    public QueryPoolTests()
    {
        _states = new FixedStates(Peer.Endpoint);
        // Without a name the answer is "pong " with its trailing space, which later checks expect.
        // The name is pasted in unescaped, so it must not hold quotes or backslashes; the save
        // answer below is serialized and takes any text.
        Peer.On("ping", vars => "{\"data\":{\"ping\":\"pong " + (vars["name"]?.GetValue<string>() ?? "") + "\"}}");
        Peer.On("save", vars => "{\"data\":{\"save\":" + System.Text.Json.JsonSerializer.Serialize(vars["text"]!.GetValue<string>()) + "}}");
    }

    (Status Status, JSONNode? Data) Send(string tag, string scheme, JSONNode? variables = null, Dictionary<string, string>? header = null)
    {
        // Counted before the post, so that a callback made within Post itself is not missed. The
        // equality check after the wait then catches a request that has answered twice.
        int before = _results.Calls.Count;
        QueryPool.Post(new QueryRequest(tag, scheme, header, _results.Record), variables, _states);
        Until(() => _results.Calls.Count > before, tag + " completed");
        Assert.Equal(before + 1, _results.Calls.Count);
        return _results.Calls[^1];
    }

    static JSONObject Vars(string name) => new() { ["name"] = name };

    [Fact]
    public void KnownQuery_CostsOneGet_WithNameHashVariablesAndTheStandardHeaders()
    {
        Peer.Learn(Ping);

        // Each of these signs has a meaning of its own in a query string, so the name arrives
        // whole only if it is percent-encoded.
        var (status, data) = Send("ping", Ping, Vars("a&b=#+%"));

        Assert.Equal((Status.Complete, "pong a&b=#+%"), (status, data!.Value));
        var call = Assert.Single(Peer.Calls);
        Assert.Equal(("GET", "/graphql/", "ping"), (call.Method, call.Request.Path, call.OperationName));
        Assert.Equal("{\"persistedQuery\":{\"version\":1,\"sha256Hash\":\"" + GraphQlPeer.Sha256(Ping) + "\"}}", call.Parameters["extensions"]);
        Assert.Equal("{\"name\":\"a&b=#+%\"}", call.Parameters["variables"]);
        Assert.Equal(["operationName", "extensions", "variables"], call.Parameters.Keys);
        Assert.Equal(("en-US", "0f8fad5b-d9cb-469f-a165-70867728950e", "-210", "pond,tess,m-noads"),
            (call.Header("Accept-Language"), call.Header("X-udtag"), call.Header("X-TZ-Offset"), call.Header("X-Tags")));
        string[] standard = ["Accept-Language", "X-udtag", "X-TZ-Offset", "X-Tags"];
        // Where keeps the order of the call's headers, so this checks their order as well, and
        // that none is sent twice.
        Assert.Equal(standard, call.HeaderNames.Where(standard.Contains));

        // With no variables the parameter is left out altogether, not sent empty.
        Send("ping", Ping);
        Assert.False(Peer.Calls[^1].Parameters.ContainsKey("variables"));
    }

    [Fact]
    public void UnknownHash_FallsBackToExactlyOnePostWithTheText_AndTheCallerSeesOnlyItsResult()
    {
        // The peer has not learnt the hash, so the GET is turned down and the text follows by
        // POST. The callback comes once, after the second answer; Send would fail on an extra one.
        var (status, data) = Send("ping", Ping, Vars("x"));

        Assert.Equal((Status.Complete, "pong x"), (status, data!.Value));
        Assert.Equal(["GET", "POST"], Peer.Calls.Select(c => c.Method));
        var post = Peer.Calls[1];
        // The POST goes to the endpoint as it is, whereas the GET has a slash before its query
        // string.
        Assert.Equal("/graphql", post.Request.Path);
        Assert.Equal(["operationName", "query", "variables", "extensions"], ((JsonObject)JsonNode.Parse(post.Request.BodyText)!).Select(p => p.Key));
        Assert.Equal(Ping, post.Query);
        // The same hash goes with the text, which lets the peer tie the two together for later
        // GETs.
        Assert.Equal(Peer.Calls[0].Parameters["extensions"], post.Extensions!.ToJsonString());

        // The peer learnt the hash: the next ask is a single GET.
        Send("ping", Ping, Vars("x"));
        Assert.Equal(["GET", "POST", "GET"], Peer.Calls.Select(c => c.Method));
        string[] standard = ["Accept-Language", "X-udtag", "X-TZ-Offset", "X-Tags"];
        Assert.All(Peer.Calls, c => Assert.Equal(standard, c.HeaderNames.Where(standard.Contains)));
        Assert.Contains("Content-Type", post.HeaderNames);
    }

    [Fact]
    public void Mutation_IsAlwaysAPostWithUtf8Text_NeverCachedNorRevalidated()
    {
        var (status, data) = Send("save", Save, new JSONObject { ["text"] = "Zoë’s 雕像" });
        Send("save", Save, new JSONObject { ["text"] = "Zoë’s 雕像" });

        Assert.Equal((Status.Complete, "Zoë’s 雕像"), (status, data!.Value));
        Assert.Equal(["POST", "POST"], Peer.Calls.Select(c => c.Method));
        Assert.Contains("\"variables\":{\"text\":\"Zoë’s 雕像\"}", Peer.Calls[0].Request.BodyText);
        Assert.All(Peer.Calls, c => Assert.Null(c.Header("If-None-Match")));
        // The folder need not exist when nothing was saved, and listing a missing folder throws,
        // so its existence is tested first.
        Assert.False(Directory.Exists(CacheFolder) && Directory.EnumerateFiles(CacheFolder).Any());
    }

    [Theory]
    [InlineData("mutation($text: String!) { save(text: $text) }")]
    [InlineData("mutation\n save($text: String!) { save(text: $text) }")]
    [InlineData("# stores it\nmutation{save(text: $text)}")]
    [InlineData("fragment F on Saved { text } mutation save($text: String) { save(text: $text) { ...F } }")]
    public void AMutationHoweverItsTextIsLaidOut_IsAPostEachTime_NeverAnsweredFromTheCache(string scheme)
    {
        // The peer knows the hash, so a mutation mistaken for a query would succeed by GET, and
        // the list of methods below would show it.
        Peer.Learn(scheme);
        for (int i = 0; i < 3; i++) Assert.Equal("t", Send("save", scheme, new JSONObject { ["text"] = "t" }).Data!.Value);

        Assert.Equal(["POST", "POST", "POST"], Peer.Calls.Select(c => c.Method));
        Assert.False(Directory.Exists(CacheFolder) && Directory.EnumerateFiles(CacheFolder).Any());
    }

    /// <summary>
    /// The word counts only outside brackets, strings and comments, and only as a whole word, so
    /// permutation does not match. In the fifth row the mutation inside the default value's braces
    /// is passed over, and the one after the query's closing brace makes the request a mutation,
    /// even though a query comes first. A byte order mark and commas are skipped like blanks.
    /// </summary>
    [Theory]
    [InlineData("query ping { ping }", false)]
    [InlineData("{ ping(name: \"mutation \") }", false)]
    [InlineData("query permutation { permutation (of: 3) }", false)]
    [InlineData("query q { a } # mutation m { b }", false)]
    [InlineData("query q($v: In = {mutation: 1}) { a(v: $v) } mutation m { b }", true)]
    [InlineData("\ufeff mutation,m{b}", true)]
    [InlineData("query q { a(s: \"\"\" } \\\"\"\" mutation \"\"\") }", false)]
    // A string's brackets and quotes are its own; a list's bracket opens a level as the others do.
    [InlineData("{ a(s: \") } mutation m {\") }", false)]
    [InlineData("{ a(s: \"\\\") } mutation m {\") }", false)]
    [InlineData("{ a(v: [[1]], o: {c: 1}, mutation: 2) }", false)]
    [InlineData("query q($v: [In]) { a(v: [$v]) } mutation m { b }", true)]
    // A closer with nothing open does not hide the word after it.
    [InlineData(") mutation m { b }", true)]
    [InlineData("] mutation m { b }", true)]
    [InlineData("} mutation m { b }", true)]
    public void AnOperationIsAMutation_WhenItsFirstWordSaysSo(string scheme, bool mutation) =>
        Assert.Equal(mutation, new QueryRequest("op", scheme).IsMutation);

    [Theory]
    [InlineData("application/json")]
    [InlineData("Application/JSON; charset=UTF-8")]
    public void AJsonAnswer_IsTakenWhateverTheCaseOfItsMediaType(string contentType)
    {
        using var server = LoopbackServer.Start();
        // Only the GET address, with its slash, is mapped, so both answers have to come from
        // there.
        server.Map("/graphql/", _ => Reply.Text("{\"data\":{\"ping\":\"pong\"}}", contentType));
        _states.ServerUrl = server.Url("/graphql");
        Assert.Equal((Status.Complete, "pong"), (Send("ping", Ping).Status, Send("ping", Ping).Data!.Value));
    }

    [Fact]
    public void EtagAnswers_AreRevalidatedWith304_AndKeptApartPerVariables()
    {
        Peer.Learn(Ping);

        Send("ping", Ping, Vars("a"));
        Send("ping", Ping, Vars("b"));
        // This repeats the first request, so it carries that answer's tag. A 304 has no body:
        // "pong a" is read from the cache.
        var (status, data) = Send("ping", Ping, Vars("a"));

        Assert.Equal((Status.Complete, "pong a"), (status, data!.Value));
        var tags = Peer.Calls.Select(c => c.Header("If-None-Match")).ToArray();
        Assert.Null(tags[0]);
        Assert.Null(tags[1]);
        Assert.NotNull(tags[2]);
        // Two sets of variables, each with a body file and a tag file.
        Assert.Equal(4, Directory.GetFiles(CacheFolder).Length);
    }

    [Theory]
    [InlineData("endpoint", "B en-US pond,tess,m-noads")]
    [InlineData("Accept-Language", "A de-DE pond,tess,m-noads")]
    [InlineData("X-Tags", "A en-US m-noads")]
    public void AnswersThatShareAnEtag_AreKeptApartPerEndpointAndShapingHeader(string change, string expected)
    {
        // Both servers tag every answer "1", whatever it holds: only the cache key keeps the answers apart.
        using var a = LoopbackServer.Start();
        using var b = LoopbackServer.Start();
        static Reply Echo(string server, RecordedRequest r) => Reply.Text(
            "{\"data\":{\"ping\":\"" + server + " " + r.Header("Accept-Language") + " " + r.Header("X-Tags") + "\"}}",
            "application/json") with { ETag = "\"1\"" };
        a.Map("/graphql/", r => Echo("A", r));
        b.Map("/graphql/", r => Echo("B", r));
        _states.ServerUrl = a.Url("/graphql");
        // Fills the cache under the first endpoint, language and tags. The switch then changes
        // just one of the three, which must lead to a different key.
        Assert.Equal("A en-US pond,tess,m-noads", Send("ping", Ping).Data!.Value);

        switch (change)
        {
            case "endpoint": _states.ServerUrl = b.Url("/graphql"); break;
            case "Accept-Language": _states.Language = "de-DE"; break;
            // Without installed apps the header keeps only m-noads, so that part does not come
            // from this list.
            default: _states.InstalledApps = []; break;
        }

        Assert.Equal(expected, Send("ping", Ping).Data!.Value);
        // The second server is asked only after the first, so the last item of the joined list is
        // the latest request in each case.
        Assert.Null(a.Requests.Concat(b.Requests).Last().Header("If-None-Match"));
    }

    [Theory]
    [InlineData("served")]
    [InlineData("served after a kept one")]
    [InlineData("stored")]
    public void AnEtagPastTheLimit_IsNeitherKeptNorSent_SoTheNextRequestIsUnconditional(string where)
    {
        // Sent back as If-None-Match, a tag of tens of kilobytes gets every later request refused.
        var huge = "\"" + new string('t', 60_000) + "\"";
        using var server = LoopbackServer.Start();
        int answers = 0;
        // && binds tighter than ||, so the counter moves only in the "served after a kept one"
        // case, where the second answer alone has the huge tag. Interlocked keeps the count right
        // if the handler runs on another thread.
        server.Map("/graphql/", _ => Reply.Text("{\"data\":{\"ping\":\"pong\"}}", "application/json") with
        {
            ETag = where == "served" || where != "stored" && Interlocked.Increment(ref answers) == 2 ? huge : "\"1\"",
        });
        _states.ServerUrl = server.Url("/graphql");
        Assert.Equal(Status.Complete, Send("ping", Ping).Status);
        // Puts the huge tag on disk behind the cache's back, in place of the "1" just saved, so
        // the limit has to be checked on reading too.
        if (where == "stored") File.WriteAllText(Directory.GetFiles(CacheFolder).Single(f => f.EndsWith(".etag", StringComparison.Ordinal)), huge);

        Assert.Equal(Status.Complete, Send("ping", Ping).Status);
        // A served tag past the limit is not written, and the older one is gone with it.
        if (where != "stored") Assert.False(Directory.Exists(CacheFolder) && Directory.GetFiles(CacheFolder, "*.etag").Length > 0, "a tag is kept");
        Assert.Equal((Status.Complete, "pong"), (Send("ping", Ping).Status, Send("ping", Ping).Data!.Value));

        var sent = server.Requests.Select(r => r.Header("If-None-Match")).ToArray();
        // Four sends in all. With "served after a kept one", the first brings "1", the second
        // sends it and gets the huge tag, which removes "1", the third goes without a tag and
        // brings "1" back, and the fourth sends it. With "stored", the second send finds the huge
        // tag and leaves it out, and its answer stores "1" again for the last two.
        Assert.Equal(where switch
        {
            "served" => [null, null, null, null],
            "served after a kept one" => [null, "\"1\"", null, "\"1\""],
            _ => new[] { null, null, "\"1\"", "\"1\"" },
        }, sent);
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("past the cap")]
    public void CachedBodyThatNoLongerParsesOrIsPastTheCap_IsDroppedAndAskedForAfresh(string damage)
    {
        Peer.Learn(Ping);
        Send("ping", Ping);
        // The body is the file without the .etag ending. Only the body gets damaged; its tag
        // stays, so the next request is still conditional.
        var body = Directory.GetFiles(CacheFolder).Single(f => !f.EndsWith(".etag", StringComparison.Ordinal));
        // Past the cap it is still JSON, and the peer still answers 304 for it: only its size keeps it from being read.
        File.WriteAllText(body, damage == "cut short" ? "{\"data\":{\"pi" : "{\"data\":{\"ping\":\"stale\"}}" + new string(' ', (int)Query.MaxBytes));

        var (status, data) = Send("ping", Ping);

        Assert.Equal((Status.Complete, "pong "), (status, data!.Value));
        // The second call sends the tag and gets a 304 whose cached body cannot be used, so a
        // third call without a tag follows inside the same Send. The caller sees only that last
        // answer.
        Assert.Equal([null, "present", null], Peer.Calls.Select(c => c.Header("If-None-Match") is null ? null : "present"));
        Assert.StartsWith("{\"data\"", File.ReadAllText(body));
        Assert.EndsWith("}}", File.ReadAllText(body));
    }

    [Theory]
    [InlineData("ping", Ping)]
    [InlineData("save", Save)]
    public void AnswerPastTheCap_IsStoppedAsItStreams_AndTheCachedAnswerStays(string tag, string scheme)
    {
        Peer.Learn(Ping);
        Send("ping", Ping);
        // Names and contents are both recorded, so the comparison at the end also finds a file
        // added or left over by the stopped answer.
        var cached = Directory.GetFiles(CacheFolder).ToDictionary(f => f, File.ReadAllText);
        // A few kilobytes on the wire, past the cap once inflated, under a new ETag.
        var huge = "{\"data\":{\"" + tag + "\":\"" + new string('x', (int)Query.MaxBytes) + "\"}}";
        // The run of x alone is MaxBytes long, so the text around it takes the answer past the
        // cap.
        Peer.On(tag, huge);
        Peer.Gzip = true;

        var (status, data) = Send(tag, scheme, new JSONObject { ["text"] = "t" });

        Assert.Equal((Status.ConnectionError, null), (status, data));
        Assert.True(Host.Log.Contains("GraphQL.WaitForRequest: There was an error sending request: "));
        Assert.Equal(cached, Directory.GetFiles(CacheFolder).ToDictionary(f => f, File.ReadAllText));
    }

    [Fact]
    public void AnswerWithoutEtag_IsDelivered_AndLeavesTheOlderCacheAsItWas()
    {
        Peer.Learn(Ping);
        Send("ping", Ping);
        var before = Directory.GetFiles(CacheFolder).ToDictionary(f => f, File.ReadAllText);
        Peer.NoETag = true;
        // With the tag gone the request is unconditional, so the peer sends a full answer and not
        // a 304. That answer has no tag and is therefore not saved, and the older body file stays
        // as it was.
        File.Delete(before.Keys.Single(f => f.EndsWith(".etag", StringComparison.Ordinal)));

        Assert.Equal(Status.Complete, Send("ping", Ping).Status);

        Assert.Null(Peer.Calls[^1].Header("If-None-Match"));
        Assert.Equal(before.Where(p => !p.Key.EndsWith(".etag", StringComparison.Ordinal)), Directory.GetFiles(CacheFolder).ToDictionary(f => f, File.ReadAllText));
    }

    /// <summary>
    /// An HTML reply did arrive, so it gives the same status as the other faults but without the
    /// log line for a failed send.
    /// </summary>
    [Theory]
    [InlineData("html", Status.ConnectionError, false)]
    [InlineData("500", Status.ConnectionError, true)]
    [InlineData("closed", Status.ConnectionError, true)]
    [InlineData("timeout", Status.ConnectionError, true)]
    public void TransportFaults_BecomeConnectionError(string fault, Status expected, bool logged)
    {
        Peer.Learn(Ping);
        switch (fault)
        {
            case "html": Peer.Html = true; break;
            case "500": Peer.Fail500 = true; break;
            case "closed": _states.ServerUrl = "http://127.0.0.1:9/graphql"; break;
            case "timeout":
                // A peer that never answers: the short time-out, however late it fires, meets silence.
                WebRequest.DefaultTimeout = TimeSpan.FromMilliseconds(200);
                Peer.Delay = Reply.Never;
                break;
        }

        var (status, data) = Send("ping", Ping);

        Assert.Equal((expected, null), (status, data));
        Assert.Equal(logged, Host.Log.Contains("GraphQL.WaitForRequest: There was an error sending request: "));
    }

    /// <summary>
    /// An error whose path starts with the tag wins over data that is there, as the first row
    /// shows. Errors without a path, with a path that is no array, or under another field are
    /// passed over: in the fifth row the third error is the one handed on. Text that does not parse
    /// has its own status, while valid JSON without the field is a DataError.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":{\"ping\":\"p\"},\"errors\":[{\"message\":\"m\",\"path\":[\"ping\"]}]}", Status.DataError, "{\"message\":\"m\",\"path\":[\"ping\"]}")]
    [InlineData("{\"data\":{}}", Status.DataError, null)]
    [InlineData("{\"data\":{\"ping\":null}}", Status.DataError, "null")]
    [InlineData("{\"errors\":[]}", Status.DataError, null)]
    [InlineData("{\"errors\":[{\"message\":\"no path\"},{\"message\":\"x\",\"path\":[\"channel\",0]},{\"message\":\"y\",\"path\":[\"ping\",0]}]}", Status.DataError, "{\"message\":\"y\",\"path\":[\"ping\",0]}")]
    [InlineData("{\"errors\":[{\"message\":\"x\",\"path\":\"ping\"}]}", Status.DataError, null)]
    [InlineData("{\"data\":{\"ping\":", Status.ParseDataError, null)]
    [InlineData("", Status.ParseDataError, null)]
    [InlineData("[1,2]", Status.DataError, null)]
    public void Answers_AreClassified(string answer, Status expected, string? node)
    {
        Peer.Learn(Ping);
        Peer.On("ping", answer);

        var (status, data) = Send("ping", Ping);

        Assert.Equal(expected, status);
        // A field that is missing gives no node at all, but a field set to null gives a node that
        // prints as "null", so callers can tell the two apart.
        Assert.Equal(node, data?.ToJson());
    }

    [Fact]
    public void CustomHeader_ReplacesTheStandardOneForThatRequestOnly()
    {
        Peer.Learn(Ping);
        // With both lists empty the standard header is an empty string, yet it is still sent. That
        // makes the second call show plainly that the custom value did not stick.
        _states.InstalledApps = [];
        _states.PurchasedInApps = [];

        // The lower-case name must replace X-Tags and not join it, since header names ignore case.
        Send("ping", Ping, header: new() { ["x-tags"] = "custom" });
        Send("ping", Ping);

        Assert.Equal(["custom", ""], Peer.Calls.Select(c => c.Header("X-Tags")));
    }
}

/// <summary>
/// Reads the id through a host that can be stopped and started again on the same preferences.
/// </summary>
public sealed class ViewerStateTests
{
    [Fact]
    public void ViewerId_IsOneGuidKeptInThePreferencesAcrossRuns()
    {
        using var app = new RestartableHost("viewer");
        var id = ViewerState.Id;
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
        Assert.Equal(id, ViewerState.Id);

        app.Restart();

        // The preference is read before ViewerState.Id is touched in the new run, so the check
        // meets the value kept from the first run and not one the property might have just
        // written.
        Assert.Equal(id, PlayerPrefsEx.GetString(ViewerState.IdKey));
        Assert.Equal(id, ViewerState.Id);
    }
}
