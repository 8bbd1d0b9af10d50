using System.Text;
using Kelm.Interface;
using Kelm.Interface.Menu;
using Kelm.Interface.NewsFeed;
using Kelm.Interface.Tests.Menu;
using Kelm.Interface.Tests.Search;
using Platform.Engine;
using TestKit;

namespace Kelm.Views.Tests;

public sealed class GrowthTests : IDisposable
{
    readonly MenuRig _rig = new("menu.json", "styles.json");

    public void Dispose() => _rig.Dispose();

    static readonly Dictionary<string, Growth.Case> Table = new()
    {
        // prepare(k) builds the input of size k (not measured) and returns the work to measure
        // Within the reader's cap at 16n (some 740 KB): a document past it is not read, and the shipped one shows instead.
        ["FAQ read"] = Growth.Case.Doing(1_000, k =>
        {
            var doc = new StringBuilder("""{ "FAQ": [ """);
            for (int i = 0; i < k; i++) doc.Append(i == 0 ? "" : ", ").Append("""{ "question": "Why?", "answer": "Because." }""");
            File.WriteAllText(Path.Combine(FAQProvider.FAQDir, FAQProvider.FileName), doc.Append("] }").ToString());
            var parent = new SceneObject("list").AddComponent<Control>().Transform;
            return () =>
            {
                FAQProvider.CreateFAQ(new DemoMenuController(), MenuBuilder.Instance, parent);
                return FAQProvider.LoadFAQ()?["FAQ"] is List<object?> read ? read.Count : 0;
            };
        }),
        ["news link highlighting"] = new(3_000, k =>
        {
            var text = string.Concat(Enumerable.Range(0, k).Select(i => $"word <a href=\"https://example.test/{i}\">link</a> "));
            return () => NewsFeedDetailInfo.HightlightHrefs(text);
        }),
        ["a deep chain of search groups walked whole"] = new(1_000, k =>
        {
            var (root, _) = SearchTabTests.Chain(k);
            return () => root.Items.Count();
        }),
        // Within the cap of kept results at 16n: past it, results are shown but neither kept nor indexed.
        ["one delivery of external search results"] = Growth.Case.Doing(600, k =>
        {
            SearchIndex.Clear();
            var provider = new SearchProvider();
            var source = new SearchResultsTabTests.Source();
            var tab = provider.SearchResults;
            tab.ExternalSearchSource = source;
            tab.SearchText = "stone";
            tab.FindMore();
            var items = Enumerable.Range(0, k).Select(i => new SearchItem { displayName = "stone " + i }).ToArray();
            return () =>
            {
                source.Deliver(items);
                return tab.PreviousExternalResults.Count();
            };
        }),
    };

    public static TheoryData<string> Cases => Growth.Names(Table);

    [Theory, MemberData(nameof(Cases))]
    public void CostGrowsLinearly(string name) => Growth.Check(name, Table[name]);
}
