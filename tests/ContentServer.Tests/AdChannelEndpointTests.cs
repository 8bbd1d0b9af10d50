/*
 * Exercises the persisted-query exchange over real HTTP: a GET sends only the hash of the query,
 * and a POST sends hash and text together and thereby teaches the server that hash. Get and Post
 * build these two requests against a server started on a temporary content folder, whose adcore
 * files list the ad units of a channel. xUnit creates a new instance of the class for each test,
 * so each has its own folder and server. The tests that expect PersistedQueryNotFound depend on
 * starting with a server that has not learned the hash.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using TestKit;

namespace ContentServer.Tests;

/// <summary>The ad service endpoint of the content server, asked as the app's GraphQL client asks.</summary>
public sealed class AdChannelEndpointTests : IAsyncLifetime
{
    /// <summary>
    /// The expected answers contain adUnits although this selection asks only for id, so their
    /// shape does not follow from the query text.
    /// </summary>
    const string Query = "query channel($channelId: ChannelID!, $adUnitIds: [AdUnitID!]!) { channel(id: $channelId) { id } }";
    readonly TempFolder _content = new("content");
    readonly HttpClient _client = new();
    ContentSite _site = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_content.Sub("adcore"));
        File.WriteAllText(_content.Sub("adcore", "channel-marbloom-google.json"),
            """{"adUnits":[{"id":"main","ad":null},{"id":"news","ad":null},{"id":"other","ad":null}]}""");
        // Port 0 lets the system choose a free port; requests must therefore take their address
        // from BaseUri.
        _site = await ContentSite.StartAsync(_content.Path, 0, TextWriter.Null);
    }

    public async Task DisposeAsync()
    {
        // The server stops before its content folder is removed.
        await _site.DisposeAsync();
        _client.Dispose();
        _content.Dispose();
    }

    static string Hash => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Query)));
    /// <summary>
    /// Carries the hash of Query in each request built by Get or Post, whatever text Post is given.
    /// That is how a test can send a hash that does not fit its text.
    /// </summary>
    static string Extensions => "{\"persistedQuery\":{\"version\":1,\"sha256Hash\":\"" + Hash + "\"}}";

    /// <summary>
    /// The JSON in the query string has to be escaped, as it contains quotes and braces. A given
    /// etag must include its quotes, which EntityTagHeaderValue.Parse requires.
    /// </summary>
    Task<HttpResponseMessage> Get(string variables, string? etag = null)
    {
        var url = new Uri(_site.BaseUri, "graphql/?operationName=channel&extensions=" + Uri.EscapeDataString(Extensions) +
                                         "&variables=" + Uri.EscapeDataString(variables));
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (etag is not null) request.Headers.IfNoneMatch.Add(EntityTagHeaderValue.Parse(etag));
        return _client.SendAsync(request);
    }

    /// <summary>
    /// The query is encoded as a JSON string, but variables are inserted as they are and must
    /// already be valid JSON.
    /// </summary>
    Task<HttpResponseMessage> Post(string variables, string query = Query) =>
        _client.PostAsync(new Uri(_site.BaseUri, "graphql"), new StringContent(
            "{\"operationName\":\"channel\",\"query\":" + JsonValue.Create(query).ToJsonString() + ",\"variables\":" + variables + ",\"extensions\":" + Extensions + "}",
            Encoding.UTF8, "application/json"));

    [Fact]
    public async Task ChannelQuery_LearnsItsHashFromAPost_ThenAnswersGetsWithTheAskedUnits_And304()
    {
        const string variables = "{\"channelId\":\"marbloom-google\",\"adUnitIds\":[\"main\",\"news\"]}";
        // This first GET has to come before the POST, since afterwards the server knows the hash.
        Assert.Equal("{\"errors\":[{\"message\":\"PersistedQueryNotFound\"}]}", await (await Get(variables)).Content.ReadAsStringAsync());

        var posted = await Post(variables);
        var get = await Get(variables);
        var body = await get.Content.ReadAsStringAsync();

        Assert.Equal(body, await posted.Content.ReadAsStringAsync());
        // The channel file also lists the unit "other"; it is missing here because the variables
        // do not ask for it.
        Assert.Equal("{\"data\":{\"channel\":{\"id\":\"marbloom-google\",\"adUnits\":[{\"id\":\"main\",\"ad\":null},{\"id\":\"news\",\"ad\":null}]}}}", body);
        Assert.StartsWith("application/json", get.Content.Headers.ContentType!.ToString());
        Assert.Equal(HttpStatusCode.NotModified, (await Get(variables, get.Headers.ETag!.Tag)).StatusCode);
    }

    [Theory]
    [InlineData("{\"channelId\":\"marbloom-google\"}", "Variable '$adUnitIds' is required")]
    [InlineData("{\"channelId\":\"../etc\",\"adUnitIds\":[]}", "no such channel")]
    public async Task BadVariables_GetAGraphQlErrorNamingTheOperation(string variables, string message)
    {
        var body = JsonNode.Parse(await (await Post(variables)).Content.ReadAsStringAsync())!;
        Assert.Equal(message, body["errors"]![0]!["message"]!.GetValue<string>());
        Assert.Equal("channel", body["errors"]![0]!["path"]![0]!.GetValue<string>());
    }

    [Fact]
    public async Task PostWhoseHashDoesNotMatchItsText_IsRefused()
    {
        // One trailing space is enough to change the SHA-256 of the text. The GET that follows
        // shows that the refused POST did not teach the server the hash either.
        var response = await Post("{\"channelId\":\"marbloom-google\",\"adUnitIds\":[]}", Query + " ");
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("{\"errors\":[{\"message\":\"PersistedQueryNotFound\"}]}", await (await Get("{\"channelId\":\"marbloom-google\",\"adUnitIds\":[]}")).Content.ReadAsStringAsync());
    }

    // Well-formed JSON of another shape than the endpoint reads: each gets an answer of its own, never the host's 500.
    [Theory]
    [InlineData("extensions an array", "{\"operationName\":\"channel\",\"query\":\"q\",\"extensions\":[1]}", 200)]
    [InlineData("extensions a number", "{\"operationName\":\"channel\",\"query\":\"q\",\"extensions\":5}", 200)]
    [InlineData("persisted query a string", "{\"operationName\":\"channel\",\"query\":\"q\",\"extensions\":{\"persistedQuery\":\"x\"}}", 200)]
    [InlineData("a name given twice", "{\"operationName\":\"channel\",\"operationName\":\"other\",\"query\":\"q\"}", 400)]
    [InlineData("a list, not a call", "[1]", 400)]
    public async Task PostsOfAnotherShape_AreAnswered(string name, string body, int status)
    {
        var response = await _client.PostAsync(new Uri(_site.BaseUri, "graphql"), new StringContent(body, Encoding.UTF8, "application/json"));
        // Assert.True is used so that a failure shows the name of the case along with the status
        // received.
        Assert.True(status == (int)response.StatusCode, $"{name}: {(int)response.StatusCode}");
        Assert.NotNull(JsonNode.Parse(await response.Content.ReadAsStringAsync())!["errors"]);
    }

    [Fact]
    public async Task PersistedGetWhoseExtensionsAreNoObject_IsNotFound()
    {
        // The escaped values decode to [1] for extensions and {} for variables.
        var url = new Uri(_site.BaseUri, "graphql/?operationName=channel&extensions=%5B1%5D&variables=%7B%7D");
        Assert.Equal("{\"errors\":[{\"message\":\"PersistedQueryNotFound\"}]}", await (await _client.GetAsync(url)).Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task ChannelFileUnitsOfAnotherShape_AreLeftOut()
    {
        // Only the last entry is an object with a string id. The others are a number, a list, a
        // bare string and an object whose id is a list, and each must be skipped without spoiling
        // the good one. The file is written after the server has started, so it has to be read on
        // request.
        File.WriteAllText(_content.Sub("adcore", "channel-odd.json"), """{"adUnits":[1,[2],"main",{"id":["main"]},{"id":"main","ad":null}]}""");
        var body = await (await Post("{\"channelId\":\"odd\",\"adUnitIds\":[\"main\"]}")).Content.ReadAsStringAsync();
        Assert.Equal("{\"data\":{\"channel\":{\"id\":\"odd\",\"adUnits\":[{\"id\":\"main\",\"ad\":null}]}}}", body);
    }

    [Fact]
    public void PipeAtAChannelsFile_AnswersNoUnits()
    {
        // Opening a pipe for reading normally waits for a writer, so a server that simply opened
        // the file would hang here.
        var path = SpecialFiles.Pipe(_content.Sub("adcore", "channel-piped.json"));
        var body = SpecialFiles.WithoutWaiting(
            () => Post("{\"channelId\":\"piped\",\"adUnitIds\":[\"main\"]}").GetAwaiter().GetResult().Content.ReadAsStringAsync().GetAwaiter().GetResult(), path);
        Assert.Equal("{\"data\":{\"channel\":{\"id\":\"piped\",\"adUnits\":[]}}}", body);
    }

    // What the endpoint keeps of a taught query is its hash alone: the texts of many long queries would stay with it.
    [Fact]
    public async Task TaughtQueries_LeaveNoTextBehind()
    {
        // A first request before the measurement keeps one-time costs, such as setting up the
        // connection, out of the baseline.
        await Post("{}", Query);
        long before = GC.GetTotalMemory(forceFullCollection: true);
        for (int i = 0; i < 64; i++)
            Assert.Equal(HttpStatusCode.OK, (await _client.PostAsync(new Uri(_site.BaseUri, "graphql"), new StringContent(
                "{\"operationName\":\"none\",\"query\":\"" + i + new string('q', 250_000) + "\"}", Encoding.UTF8, "application/json"))).StatusCode);
        long kept = GC.GetTotalMemory(forceFullCollection: true) - before;
        // The server runs in the test process, so its memory is counted too. The texts total just
        // over 16,000,000 characters, so keeping them all would break the limit even at one byte
        // each, and in .NET strings they would take about twice that.
        Assert.True(kept < 16_000_000, $"{kept:N0} bytes kept after 64 queries of 250,000 characters");
    }
}
