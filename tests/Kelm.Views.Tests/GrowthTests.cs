using Kelm.Interface;
using Kelm.Interface.Tests.Search;
using TestKit;

namespace Kelm.Views.Tests;

public sealed class GrowthTests
{
    static readonly Dictionary<string, Growth.Case> Table = new()
    {
        ["a deep chain of search groups walked whole"] = new(1_000, k =>
        {
            var (root, _) = SearchTabTests.Chain(k);
            return () => root.Items.Count();
        }),
        ["one delivery of external search results"] = new(5_000, k =>
        {
            SearchIndex.Clear();
            var provider = new SearchProvider();
            var source = new Source();
            var tab = provider.SearchResults;
            tab.ExternalSearchSource = source;
            tab.SearchText = "stone";
            tab.FindMore();
            var items = Enumerable.Range(0, k).Select(i => new SearchItem { displayName = "stone " + i }).ToArray();
            return () => source.Deliver(items);
        }),
    };

    sealed class Source : IExternalSearchSource
    {
        public bool IsSearching => false;
        public void StartSearching(string searchText) { }
        public void StopSearching() { }
        public event Action<IExternalSearchSource, IEnumerable<SearchItem>?>? Found;
        public void Deliver(IEnumerable<SearchItem> items) => Found?.Invoke(this, items);
    }

    public static TheoryData<string> Cases => Growth.Names(Table);

    [Theory, MemberData(nameof(Cases))]
    public void CostGrowsLinearly(string name) => Growth.Check(name, Table[name]);
}
