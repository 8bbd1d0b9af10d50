using System.Text;
using System.Text.Json.Nodes;
using Kelm.Service.Gallery;
using Kelm.Service.NewsFeed;
using Platform.Engine;
using TestKit;
using TestKit.Fuzz;

namespace Kelm.Content.Tests.NewsFeed;

/// <summary>
/// The server's news view, damaged and parsed by the loader: it answers items or null (logged), never throws, within a budget scaled from what the
/// shipped view costs; and a feed of thousands of rows writes a bounded number of news copies, not one per row.
/// </summary>
public sealed class NewsFeedFuzzTests : IDisposable
{
    const int MaxCopies = 1000;
    readonly HeadlessHost _host = new(tempFolders: true);

    public void Dispose() => _host.Dispose();

    static byte[] View => File.ReadAllBytes(Path.Combine(ShippedAssets.ServerRoot, "kelm-gallery-v2", "view"));

    static int Copies() => Directory.Exists(GalleryProvider.CacheFolder) ? Directory.GetFiles(GalleryProvider.CacheFolder, "*", SearchOption.AllDirectories).Length : 0;

    /// <summary>The view with <paramref name="rows"/> rows made from its first, each a medium of its own.</summary>
    static byte[] Rows(int rows)
    {
        var view = JsonNode.Parse(View)!.AsObject();
        var first = view["rows"]!.AsArray()[0]!;
        var all = new JsonArray();
        for (int i = 0; i < rows; i++)
        {
            var row = first.DeepClone();
            row["id"] = $"medium_2_row{i}";
            row["doc"]!["_id"] = $"medium_2_row{i}";
            all.Add(row);
        }
        view["rows"] = all;
        return Encoding.UTF8.GetBytes(view.ToJsonString());
    }

    [Fact]
    public void Damaged_views_parse_to_items_or_nothing_within_budget_and_write_a_bounded_number_of_copies()
    {
        var loader = new NewsFeedLoader("com.kelmsoft.marbloom", "http://127.0.0.1:9", [], 50);
        // A view costs with its bytes and its values (each row's news, and its copy, are built from them): a damaged one
        // may cost three times what the shipped view costs for each.
        var fuzz = new DecoderFuzz("news view", 6701) { CostFactor = 3, Measure = b => JsonMutator.CostMeasure(b, Json.MaxValues), FixedBytes = 1 << 20 };
        bool Parse(byte[] view)
        {
            var items = loader.ParseData(Encoding.UTF8.GetString(view), freshCopies: true);
            int copies = Copies();
            if (copies > MaxCopies) throw new DecoderFuzz.BudgetExceeded($"one feed left {copies} news copies, more than {MaxCopies}");
            return items is not null;
        }
        fuzz.Original("shipped view", View, Parse);
        // Read again, each copy is read back and compared: what every refresh of the feed costs.
        fuzz.Original("shipped view over its copies", View, Parse);
        // Each case reads over the copies the shipped view leaves, not over those of the case before: a copy is read back
        // to be compared, and the cost of a large one left by an earlier case is not this input's.
        fuzz.Run(150, random =>
        {
            if (Directory.Exists(GalleryProvider.CacheFolder)) Directory.Delete(GalleryProvider.CacheFolder, recursive: true);
            loader.ParseData(Encoding.UTF8.GetString(View), freshCopies: true);
            return new JsonMutator(random, ["", "../x", "medium_2_tour", "news~x"]).Mutate(View);
        }, Parse);
        fuzz.Special("a view of 3,000 rows", Rows(3000), Parse);
        fuzz.AssertClean();
    }
}
