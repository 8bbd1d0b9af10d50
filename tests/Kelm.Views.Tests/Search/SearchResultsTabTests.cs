/*
 * Checks how a provider's search results tab fills itself: setting its text filters the provider's
 * items into section 0 and leaves one extra row in section 1, and FindMore then asks an external
 * source for that text. IndexProvider counts the filterings, while Source records start and stop
 * calls and raises an answer when a test calls Deliver, from the main thread or from a worker. The
 * usual order is source, text, FindMore, Deliver, and the tests vary it to reach the edge cases.
 * Some tests also read the shared SearchIndex, which outlives a test and has to be cleared.
 */
using Platform.Engine;
using TestKit;

namespace Kelm.Interface.Tests.Search;

public sealed class SearchResultsTabTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own host
    /// and log.
    /// </summary>
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // Filters through a real index over its tabs, counting how often it was asked.
    sealed class IndexProvider : SearchProvider
    {
        readonly SearchIndex _index = new();
        public int Filters;

        public IndexProvider(params string[] names)
        {
            var tab = new SearchTab("ALL", true);
            var section = tab.AddSection("Things");
            foreach (var n in names) section.AddItem(new SearchItem { displayName = n, isSelectable = true, isSearchable = true });
            Tabs.Add(tab);
            // The index is filled once, here, so an item put into the tab later would be listed by
            // the tab but not found by FilterItems.
            foreach (var item in tab.Items) _index.AddItem(item);
        }

        public override void FilterItems(string filterString, ref List<SearchItem> result)
        {
            Filters++;
            _index.FindExactSubsting(filterString, ref result);
        }
    }

    internal sealed class Source : IExternalSearchSource
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Follows only the start and stop calls. Deliver leaves it as it is, so one search can
        /// answer several times.
        /// </summary>
        public bool IsSearching { get; set; }
        public void StartSearching(string searchText) { Calls.Add("start " + searchText); IsSearching = true; }
        public void StopSearching() { Calls.Add("stop"); IsSearching = false; }
        public event Action<IExternalSearchSource, IEnumerable<SearchItem>?>? Found;
        /// <summary>
        /// Raises Found on the calling thread without looking at IsSearching, which lets a test
        /// send an answer after a stop or from a worker.
        /// </summary>
        public void Deliver(IEnumerable<SearchItem>? items) => Found?.Invoke(this, items);
    }

    static (SearchResultsTab tab, SearchItem more, SearchItem noMore, SearchItem nothing) Rows(SearchProvider provider)
    {
        var tab = provider.SearchResults;
        // The three rows get a name so that a test can tell from section 1 which of them the tab
        // chose.
        var rows = (more: new SearchItem { name = "more" }, noMore: new SearchItem { name = "no more" }, nothing: new SearchItem { name = "nothing" });
        tab.FindMoreItem = rows.more;
        tab.NoMoreItem = rows.noMore;
        tab.NothingFoundItem = rows.nothing;
        return (tab, rows.more, rows.noMore, rows.nothing);
    }

    /// <summary>
    /// Extra rows carry only a name and the provider's items only a displayName, so the fallback
    /// lets one helper print both sections.
    /// </summary>
    static string?[] Shown(SearchSection section) => Enumerable.Range(0, section.NumItems).Select(i => section[i].name ?? section[i].displayName).ToArray();

    [Theory]
    [InlineData("zebra", false, "nothing")]
    [InlineData("bear", false, "more")]
    [InlineData("zebra", true, "more")]
    public void The_extra_row_follows_the_results_and_the_source(string text, bool withSource, string extra)
    {
        var provider = new IndexProvider("Big Bear", "Bearing", "Cat");
        var (tab, _, _, _) = Rows(provider);
        if (withSource) tab.ExternalSearchSource = new Source();
        // "bear" finds "Big Bear" and "Bearing", whatever the case or position, and "zebra" finds
        // none. Results without a source are enough for the "more" row, and so is a source without
        // results; "nothing" needs both to be missing.
        tab.SearchText = text;
        Assert.Equal(new[] { extra }, Shown(tab[1]));
        Assert.Equal(text == "bear" ? new[] { "Big Bear", "Bearing" } : new string[0], Shown(tab[0]));
        Assert.Equal(0f, provider.GetSectionSpace(tab[0], tab) + provider.GetSectionSpace(tab[1], tab));
        Assert.Equal(20f, provider.GetSectionSpace(provider.GetTab(0)[0], provider.GetTab(0)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("st")]
    public void More_asked_from_the_loaded_event_of_a_new_text_is_asked_for_that_text(string? before)
    {
        var provider = new IndexProvider("stone");
        var (tab, _, _, _) = Rows(provider);
        var source = new Source();
        tab.ExternalSearchSource = source;
        // With null, "sto" is the first text of the tab; with "st", an earlier text has been
        // filtered already. Clearing the calls afterwards makes both cases expect the same two
        // entries.
        if (before is not null) tab.SearchText = before;
        source.Calls.Clear();
        bool asked = false;
        tab.Loaded += () =>
        {
            // The flag holds the listener to one ask, however often Loaded is raised.
            if (asked) return;
            asked = true;
            tab.FindMore();
        };
        tab.SearchText = "sto";
        // FindMore runs inside the assignment of SearchText, so this order holds only if the tab
        // stops the source and takes the new text before it raises Loaded.
        Assert.Equal(new[] { "stop", "start sto" }, source.Calls);
        source.Deliver(new[] { new SearchItem { displayName = "stonework" } });
        Assert.Equal(new[] { "stone", "stonework" }, Shown(tab[0]));
    }

    [Fact]
    public void A_source_replaced_while_it_searches_is_stopped_and_the_new_one_takes_the_next_ask()
    {
        var provider = new IndexProvider("stone");
        var tab = provider.SearchResults;
        var (first, second) = (new Source(), new Source());
        tab.ExternalSearchSource = first;
        tab.SearchText = "sto";
        tab.FindMore();
        tab.ExternalSearchSource = second;
        // A new text stops the source first; the swap stops it again, for it searches.
        Assert.Equal(new[] { "stop", "start sto", "stop" }, first.Calls);
        Assert.False(first.IsSearching);
        // The text outlives the swap: the new source is asked for "sto" without SearchText being
        // set again.
        tab.FindMore();
        Assert.Equal(new[] { "start sto" }, second.Calls);
    }

    [Fact]
    public void A_listener_of_a_tabs_loads_that_throws_leaves_the_others_told_and_the_text_taken()
    {
        var provider = new IndexProvider("stone", "stool");
        var tab = provider.SearchResults;
        int told = 0;
        tab.Loaded += () => throw new InvalidOperationException("listener failed");
        // Subscribed after the throwing listener, so it is told only if a failure in one listener
        // does not end the raise for the rest.
        tab.Loaded += () => told++;
        tab.SearchText = "sto";
        tab.SearchText = "sto";
        // One call and one filtering for two assignments: the text counts as taken although a
        // listener failed, so the second assignment does nothing.
        Assert.Equal(("sto", 1, 1), (tab.SearchText, told, provider.Filters));
        Assert.True(_host.Log.Contains("listener failed"));
    }

    [Fact]
    public void The_same_text_again_neither_filters_nor_raises()
    {
        var provider = new IndexProvider("Cat");
        var tab = provider.SearchResults;
        var raised = 0;
        tab.Loaded += () => raised++;
        tab.SearchText = "cat";
        tab.SearchText = "cat";
        Assert.Equal((1, 1), (provider.Filters, raised));
    }

    [Fact]
    public void External_results_append_only_new_items_and_are_indexed_and_remembered()
    {
        SearchIndex.Clear();
        var provider = new IndexProvider("Big Bear", "Cat");
        var (tab, _, _, _) = Rows(provider);
        var source = new Source();
        tab.ExternalSearchSource = source;
        // No text has been set yet, so this ask must neither reach the source nor write to the
        // log.
        tab.FindMore();
        Assert.Empty(source.Calls);
        Assert.False(_host.Log.Contains("Searching for"));

        tab.SearchText = "bear";
        tab.FindMore();
        Assert.Equal(new[] { "stop", "start bear" }, source.Calls);
        Assert.True(_host.Log.Contains("Searching for bear"));
        var shown = tab[0][0];
        // The delivered item is already in section 0, so nothing is added and the extra row turns
        // to "no more".
        source.Deliver(new[] { shown });
        Assert.Equal(new[] { "no more" }, Shown(tab[1]));

        var fresh = new SearchItem { displayName = "Bear Cave", isSelectable = true, isSearchable = true };
        // One entry is already listed and the other comes twice, so three entries add a single
        // row. One new item is enough to bring "more" back.
        source.Deliver(new[] { shown, fresh, fresh });
        Assert.Equal(new[] { "Big Bear", "Bear Cave" }, Shown(tab[0]));
        Assert.Equal(new[] { "more" }, Shown(tab[1]));
        // A null answer counts as one without new items.
        source.Deliver(null);
        Assert.Equal(new[] { "no more" }, Shown(tab[1]));

        // "Bear Cave" was never added to the provider's own tab, so Items must also give the
        // remembered external results, after its own.
        Assert.Equal(new[] { "Big Bear", "Cat", "Bear Cave" }, provider.Items.Select(i => i.displayName));
        var found = new List<SearchItem>();
        SearchIndex.Instance.FindExactSubsting("cave", ref found);
        Assert.Equal(new[] { fresh }, found);
        SearchIndex.Clear();
    }

    /// <summary>A results tab over "Big Bear" and "Cat" whose outside search for "bear" runs.</summary>
    (SearchResultsTab Tab, Source Source) SearchingOutsideForBear()
    {
        // The callers raise answers from worker threads, and the dispatcher must exist before
        // those can be handed to the main thread.
        Kelm.Dispatcher.Instance!.Ensure();
        var (tab, _, _, _) = Rows(new IndexProvider("Big Bear", "Cat"));
        var source = new Source();
        tab.ExternalSearchSource = source;
        tab.SearchText = "bear";
        tab.FindMore();
        return (tab, source);
    }

    [Fact]
    public void Results_of_a_stopped_search_are_dropped_and_late_threads_are_brought_to_the_main_thread()
    {
        var (tab, source) = SearchingOutsideForBear();
        var stale = new SearchItem { displayName = "Bear Cave" };
        tab.SearchText = "cat";
        // The new text has stopped the search for "bear", so the tab ignores this answer even
        // though it arrives on the main thread.
        source.Deliver(new[] { stale });
        Assert.Equal(new[] { "Cat" }, Shown(tab[0]));

        tab.FindMore();
        var late = new SearchItem { displayName = "Cat Nap" };
        var worker = new Thread(() => source.Deliver(new[] { late }));
        worker.Start();
        // After Join, Found has surely been raised, so the unchanged rows below mean that the
        // answer waits for a frame, not that the worker was slow.
        worker.Join();
        Assert.Equal(new[] { "Cat" }, Shown(tab[0]));
        _host.RunFrames(2);
        Assert.Equal(new[] { "Cat", "Cat Nap" }, Shown(tab[0]));
        SearchIndex.Clear();
    }

    [Fact]
    public void An_answer_raised_after_its_search_was_stopped_never_joins_the_next_search()
    {
        var (tab, source) = SearchingOutsideForBear();
        tab.SearchText = "cat";
        // The worker finishes the old search as it is stopped; its answer waits for the main thread.
        var worker = new Thread(() => source.Deliver(new[] { new SearchItem { displayName = "Bear Cave" } }));
        worker.Start();
        worker.Join();
        tab.FindMore();
        // The source is searching again by the time the frames run, so the tab cannot judge the
        // waiting answer by IsSearching alone; it has to know which search the answer belongs to.
        tab.FindMore();
        _host.RunFrames(2);
        Assert.Equal(new[] { "Cat" }, Shown(tab[0]));

        // Asking again for the same text keeps what its search is still answering.
        worker = new Thread(() => source.Deliver(new[] { new SearchItem { displayName = "Cat Nap" } }));
        worker.Start();
        worker.Join();
        tab.FindMore();
        _host.RunFrames(2);
        Assert.Equal(new[] { "Cat", "Cat Nap" }, Shown(tab[0]));
        // Two texts give two stops and four asks give four starts. Asking again for "cat" adds a
        // start with no stop before it.
        Assert.Equal(new[] { "stop", "start bear", "stop", "start cat", "start cat", "start cat" }, source.Calls);
        SearchIndex.Clear();
    }

    [Fact]
    public void External_results_kept_for_the_run_stop_at_the_cap_but_are_all_shown_for_their_search()
    {
        SearchIndex.Clear();
        var provider = new IndexProvider("Cat");
        var (tab, _, _, _) = Rows(provider);
        var source = new Source();
        tab.ExternalSearchSource = source;
        var cap = SearchResultsTab.MaxKeptExternalResults;
        // One short of the cap, so the next search finds room for exactly one more kept result.
        var first = Enumerable.Range(0, cap - 1).Select(i => new SearchItem { displayName = "Cat " + i }).ToList();
        var past = Enumerable.Range(0, 3).Select(i => new SearchItem { displayName = "Kitten " + i }).ToList();
        tab.SearchText = "cat";
        tab.FindMore();
        source.Deliver(first);
        tab.SearchText = "kitten";
        tab.FindMore();
        // The last item is already kept and does not match "kitten", yet it is shown: external
        // results are not filtered by the text.
        source.Deliver(past.Append(first[0]));

        Assert.Equal(new[] { "Kitten 0", "Kitten 1", "Kitten 2", "Cat 0" }, Shown(tab[0]));
        // The cap - 1 results of the first search and "Kitten 0" fill the list. "Kitten 1" and
        // "Kitten 2" are shown but not kept.
        Assert.Equal(first.Append(past[0]), tab.PreviousExternalResults);
        // The provider's own "Cat" and the kept results, cap of them, make cap + 1.
        Assert.Equal(cap + 1, provider.Items.Count());
        Assert.Equal(cap + 1, SearchIndex.Instance.QueuedCount);
        // Two results go past the cap, but the log mentions it once.
        Assert.Equal(1, _host.Log.Count("external search results"));
        SearchIndex.Clear();
    }

    [Fact]
    public void Provider_defaults()
    {
        var provider = new SearchProvider();
        var group = new SearchItem { isAccessible = true };
        // Accessible, with children and not selectable: such a group opens. Making it selectable,
        // below, turns the answer to false.
        group.AddChildren(new SearchTab("G", false), null);
        Assert.True(provider.ShouldOpenGroup(group) && provider.SelectItem(group));
        group.isSelectable = true;
        Assert.False(provider.ShouldOpenGroup(group));
        Assert.False(provider.SelectItem(new SearchItem()));
        Assert.Equal(("SEARCH", true), (provider.SearchResults.Title, provider.SearchResults.IsSearchable));
        Assert.Throws<NotImplementedException>(() => provider.GetItemCacheId(0, 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => provider.GetTab(0));
        Assert.Null(provider.GetCustomIcon(group));
        // The list starts with an item in it, so the empty result shows that the default filter
        // discards what it is given instead of just adding nothing.
        var result = new List<SearchItem> { group };
        provider.FilterItems("x", ref result);
        Assert.Empty(result);

        var bar = new SceneObject("bar").AddComponent<Control>();
        // A searchable tab hides the bar and another one shows it again; the last call checks that
        // a null bar is accepted.
        provider.SetActiveNavigationBar(bar, isSearchable: true);
        Assert.False(bar.SceneObject.ActiveSelf);
        provider.SetActiveNavigationBar(bar, isSearchable: false);
        Assert.True(bar.SceneObject.ActiveSelf);
        provider.SetActiveNavigationBar(null, false);
    }
}
