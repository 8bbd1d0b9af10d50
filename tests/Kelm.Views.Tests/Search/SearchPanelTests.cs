/*
 * Drives a search panel through a SearchRig: a test builds the rig, types, taps or calls the view,
 * pumps frames where an effect needs time, then reads back the rows, the current tab, the text
 * boxes and the logged events. Callbacks passed to the rig's constructor alter the provider or the
 * view for one test. The nested FishProvider, Source and GoneItem stand in for a second provider,
 * an external search and an item whose name cannot be read. Row caches, the search index, the text
 * box list, the click count and the screen width are static, so they are reached outside the rig's
 * own object.
 */
using Platform.Device.Android;
using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface.Tests.Search;

public sealed class SearchPanelTests
{
    [Fact]
    public void The_rows_of_a_search_list_that_is_gone_leave_the_rows_cache_with_it()
    {
        using var rig = new SearchRig();
        var row = rig.Row("Bison").SceneObject;
        // The row has to be registered first, or its absence at the end would prove nothing.
        Assert.Contains(row, SearchList.RowsMade);
        // Only the view's object is destroyed here; the row must go as a consequence. Two frames
        // then pass, so removal is not demanded at the moment of the call.
        EngineObject.Destroy(rig.View.SceneObject);
        rig.Frames(2);
        Assert.False(EngineObject.Exists(row));
        // The predicate looks for dead objects of any kind, not just this row, so one stale entry
        // left by any list fails the check.
        Assert.DoesNotContain(SearchList.RowsMade, o => !EngineObject.Exists(o));
        Assert.DoesNotContain(SearchList.cacheItems, o => !EngineObject.Exists(o));
    }

    [Fact]
    public void Typed_text_shows_the_results_tab_and_a_tapped_row_is_selected()
    {
        // Sounds are switched on in the tests that read SearchRig.Clicks, which counts the click
        // sounds of taps.
        using var rig = new SearchRig(sounds: true);
        Assert.Same(rig.Provider.Animals, rig.Current.Tab);
        // Bearded Tit is absent here because it sits in the child tab behind the Birds row; the
        // search below still finds it.
        Assert.Equal(new[] { "Brown Bear", "Polar Bear", "Bison", "Birds", "Nothing here" }, rig.Rows());
        Assert.Equal("Search animals", rig.Current.EditField!.placeHolder!.Text);
        Assert.Equal((true, 0), (rig.BoxOf(rig.Current).Visible, rig.BoxOf(rig.Current).ReturnKeyType));

        rig.Type("bear");
        var results = rig.Provider.SearchResults;
        Assert.Same(results, rig.Current.Tab);
        // The results tab takes the tab where the search began as its parent, and that same tab is
        // current again once the field is cleared.
        Assert.Same(rig.Provider.Animals, results.Parent);
        Assert.Equal(new[] { "Brown Bear", "Polar Bear", "Bearded Tit" }, rig.Rows());
        Assert.False(rig.View.TabBar!.SceneObject.ActiveSelf);

        rig.Tap(rig.Row("Polar Bear"));
        Assert.Equal(new[] { "Polar Bear" }, rig.Provider.Selected);
        // Exactly one click for the whole sequence so far: typing must not add to the count.
        Assert.Equal(1, SearchRig.Clicks);

        rig.ClearField();
        Assert.Same(rig.Provider.Animals, rig.Current.Tab);
        Assert.True(rig.View.TabBar.SceneObject.ActiveSelf);
        Assert.Equal(5, rig.Rows().Length);
    }

    /// <summary>
    /// Finds a tab button by the index of its root tab: 0 is Animals, 1 is Plants and 2 is Sorted.
    /// </summary>
    static CheckBox Button(SearchRig rig, int i) => rig.View.TabBar!.elements["Check Box " + i];

    /// <summary>
    /// The parameter is how many icon rectangles the view keeps. With 1 there are fewer rectangles
    /// than the three tabs, and the layout must come out the same as with 5.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(1)]
    public void Each_root_tab_gets_a_third_of_the_bar_and_only_taps_log_the_tab(int iconRectangles)
    {
        // The range throws if the view has fewer rectangles than asked for, so the array must hold
        // at least five.
        using var rig = new SearchRig(view => view._checkBoxRects = view._checkBoxRects[..iconRectangles], sounds: true);
        var bar = rig.View.TabBar!;
        Assert.Equal(new[] { "Check Box 0", "Check Box 1", "Check Box 2" }, bar.elements.Keys.Order());
        float w = bar.DesignSize.X / 3f;
        for (int i = 0; i < 3; i++)
        {
            var box = Button(rig, i);
            // For a bar 900 wide, w is 300 and the expected left edges are 0, 300 and 600. The
            // expected Y also grows by one button height per index, and only the first box starts
            // on.
            Assert.Equal((w, new Vector2(i * w, i * box.DesignSize.Y), i == 0), (box.DesignSize.X, box.BorderMin, box.On));
        }
        // The first tab was selected while the panel was being built; that selection must neither
        // log a tab event nor click.
        Assert.DoesNotContain(rig.Events, e => e.StartsWith("Tab/"));
        Assert.Equal(0, SearchRig.Clicks);

        rig.Tap(Button(rig, 1));
        Assert.Equal(1, SearchRig.Clicks);
        var plants = rig.Provider.Plants;
        Assert.Same(plants, rig.Current.Tab);
        Assert.Equal(new[] { "Tab/Click/PLANTS" }, rig.Events.Where(e => e.StartsWith("Tab/")));
        // A plain tab: its navigation bar with the title and the wait wheel until it has loaded; no field, no tab bar.
        var nav = rig.Current.GetChildRecursively<NavigationBar>("NavigationBar")!;
        var wheel = nav.GetChild<SimpleWaitWheel>("NavigationWaitWheel")!;
        // The tuple order is navigation bar, edit bar, tab bar, wait wheel.
        Assert.Equal((true, false, false, true), (nav.SceneObject.ActiveSelf, rig.Current.GetChildRecursively<Control>("EditBar")!.SceneObject.ActiveSelf,
            bar.SceneObject.ActiveSelf, wheel.SceneObject.ActiveSelf));
        Assert.Equal("PLANTS", rig.Current.Title!.Text);
        // Setting the flag raises nothing the test waits for; one frame is enough for the view to
        // notice it and hide the wheel.
        plants.HasLoaded = true;
        rig.Frames(1);
        Assert.False(wheel.SceneObject.ActiveSelf);

        // A button of no root tab changes nothing.
        var stranger = new SceneObject("stranger").AddComponent<CheckBox>();
        // The callback is invoked directly because this box is not on the bar and cannot be tapped
        // there. The event and click counts below therefore stay at the one from the Plants tap.
        bar.OnElementSelected!(bar, stranger);
        Assert.Same(plants, rig.Current.Tab);
        Assert.Single(rig.Events, e => e.StartsWith("Tab/"));
        Assert.Equal(1, SearchRig.Clicks);
    }

    [Fact]
    public void An_open_alert_over_the_panel_takes_a_tap_on_the_tab_bar_until_it_is_answered()
    {
        using var rig = new SearchRig();
        var alerts = new SceneObject("alerts").AddComponent<AlertManager>();
        // The alert manager shares the rig's panel manager, which is what lets its alert stack
        // over the search panel and compete for the same taps.
        alerts._panelManager = rig.Panels;
        alerts._parentTransform = rig.View.Transform.Parent;
        rig.Frames(1);
        var answers = new List<string>();
        Assert.True(alerts.ShowAlertOk("notice", "News", "Something new", answers.Add));
        rig.Frames(30);

        // The tap is aimed at the Plants button while the alert covers the panel. It must do
        // neither thing: switch the tab beneath, or count as an answer to the alert.
        rig.Tap(Button(rig, 1));
        Assert.Same(rig.Provider.Animals, rig.Current.Tab);
        Assert.Equal(("notice", 0), (alerts.OpenedAlertType, answers.Count));

        rig.Tap(alerts.Ok!.buttonOk!);
        Assert.Equal(new[] { "ButtonOk" }, answers);
        rig.Frames(30);
        // The same tap now works, which shows that the alert blocked the earlier one and not a
        // dead button.
        rig.Tap(Button(rig, 1));
        Assert.Same(rig.Provider.Plants, rig.Current.Tab);
    }

    [Fact]
    public void No_text_box_shows_over_an_open_alert_nor_after_the_panel_closed()
    {
        using var rig = new SearchRig();
        var alerts = new SceneObject("alerts").AddComponent<AlertManager>();
        alerts._panelManager = rig.Panels;
        alerts._parentTransform = rig.View.Transform.Parent;
        rig.Settle();
        var boxes = EditTextPlugin.Instances;
        // With a single box, showing only the current one could not be told apart from showing all
        // of them.
        Assert.True(boxes.Count >= 2, "a box per tab view");
        // Encodes visibility as one character per box in list order, so two boxes with the first
        // showing give "V-".
        string Shown() => string.Concat(boxes.Select(b => b.Visible ? "V" : "-"));
        // The index is taken once and reused by OnlyCurrent. That holds because this test never
        // switches tabs.
        var current = boxes.ToList().IndexOf(rig.BoxOf(rig.Current));
        string OnlyCurrent() => string.Concat(boxes.Select((_, i) => i == current ? "V" : "-"));
        Assert.Equal(OnlyCurrent(), Shown());

        // Each stage is recorded and compared in one go at the end, so a failure shows the whole
        // sequence instead of stopping at the first wrong stage.
        var seen = new List<(string When, string Boxes)>();
        Assert.True(alerts.ShowAlertOk("notice", "News", "Something new", _ => { }));
        rig.Frames(30);
        seen.Add(("alert open", Shown()));
        rig.Tap(alerts.Ok!.buttonOk!);
        rig.Frames(30);
        seen.Add(("alert answered", Shown()));

        // The field is empty and a root tab is shown, so this press closes the panel instead of
        // clearing text.
        rig.View.OnBackButtonPressed();
        rig.Frames(60);
        Assert.True(rig.View.IsClosed);
        seen.Add(("panel closed", Shown()));
        // Opening an alert once the panel is closed must not bring a text box back.
        Assert.True(alerts.ShowAlertOk("notice", "News", "Something new", _ => { }));
        rig.Frames(30);
        seen.Add(("alert over the closed panel", Shown()));

        var none = new string('-', boxes.Count);
        Assert.Equal(new[] { ("alert open", none), ("alert answered", OnlyCurrent()), ("panel closed", none), ("alert over the closed panel", none) }, seen);
    }

    [Fact]
    public void Back_first_clears_the_text_then_closes_and_a_child_tab_slides_back_to_its_parent()
    {
        using var rig = new SearchRig();
        var back = rig.Current.GetChildRecursively<Control>("EditBar")!.GetChild<Button>("BackButton")!;
        rig.Type("bis");
        Assert.Equal(new[] { "Bison" }, rig.Rows());
        rig.Tap(back);
        rig.Settle();
        // The first press is used up by the text: the field is empty, the parent tab is back and
        // the panel is still open.
        Assert.Equal("", rig.BoxOf(rig.Current).Text);
        Assert.Same(rig.Provider.Animals, rig.Current.Tab);
        Assert.True(rig.View.IsOpened);

        // A group row opens its child tab, which slides in from the right.
        var first = rig.Current;
        rig.Tap(rig.Row("Birds"));
        Assert.True(rig.View.IsSwitchingTabs);
        float w = rig.View.size.X;
        var next = first.SceneObject.Transform.Parent!.Find("NextTabView")!.SceneObject.GetComponent<SearchTabView>()!;
        // Both views move together, exactly one panel width apart. With a width of 800, when the
        // old view is at -200 the new one is at 600.
        Assert.Equal(w, next.BorderMin.X - first.BorderMin.X, 3);
        Assert.InRange(first.BorderMin.X, -w, 0f);
        rig.View.OnBackButtonPressed();   // ignored while sliding
        rig.Frames(30);
        Assert.True(rig.View.IsOpened);
        Assert.Same(next, rig.Current);
        // The two view objects are reused and trade names: the one now shown is called TabView,
        // and the one that slid away waits as NextTabView.
        Assert.Equal(("TabView", "NextTabView"), (next.SceneObject.Name, first.SceneObject.Name));
        Assert.Equal((0f, false), (next.BorderMin.X, first.SceneObject.ActiveSelf));
        Assert.Equal(new[] { "Bearded Tit", "Robin" }, rig.Rows());
        Assert.Equal((true, false), (rig.BoxOf(next).Visible, rig.BoxOf(first).Visible));

        // An empty report while no search is shown (here from the hidden view's field) leaves the child tab alone.
        rig.Type("", first);
        Assert.Same(rig.Provider.Birds, rig.Current.Tab);

        // The button has to be looked up again, since each view has its own and the earlier one
        // belongs to the view now hidden.
        rig.Tap(back = rig.Current.GetChildRecursively<Control>("EditBar")!.GetChild<Button>("BackButton")!);
        rig.Frames(30);
        Assert.Same(rig.Provider.Animals, rig.Current.Tab);
        Assert.True(rig.View.IsOpened);

        // A resize re-applies the shift to the new width: the hidden view waits one panel width to the left.
        Screen.Width = 1600;
        rig.Frames(3);
        // The slides swap the views' roles, so the check picks whichever one is not current. If
        // the panel is now 1600 wide, that view must sit at -1600.
        Assert.Equal(-rig.View.size.X, rig.View.CurrentTabView == first ? next.BorderMin.X : first.BorderMin.X, 3);

        rig.View.OnBackButtonPressed();
        // No frames are pumped after the press, so only the start of closing is checked, not its
        // end.
        Assert.True(rig.View.IsClosing);
    }

    [Fact]
    public void A_search_sets_the_sorting_aside_and_clearing_brings_it_back()
    {
        using var rig = new SearchRig();
        // The cast gives access to Resets, which the test uses to count how often the tab's
        // sorting was reset.
        var sorted = (DemoProvider.SortedTab)rig.Provider.Sorted;
        rig.Tap(Button(rig, 2));
        var sortBar = rig.View.SortBar!;
        Assert.True(sortBar.SceneObject.ActiveSelf);
        // Counts only active buttons, as the bar may keep inactive ones for reuse.
        Assert.Equal(3, sortBar.buttons.Count(b => b.SceneObject.ActiveSelf));
        rig.Tap(sortBar.buttons[2]);
        Assert.Equal(2, sorted.currentSortingMode);
        // Later checks are relative to this count, so resets made during setup and by the tap do
        // not matter.
        int resets = sorted.Resets;

        rig.Type("oak");
        // Starting a search puts the mode back to 0, hides the bar and costs exactly one reset.
        Assert.Equal((0, false, resets + 1), (sorted.currentSortingMode, sortBar.SceneObject.ActiveSelf, sorted.Resets));
        Assert.Equal(new[] { "Oak" }, rig.Rows());

        rig.ClearField();
        Assert.Same(sorted, rig.Current.Tab);
        // Clearing restores mode 2 with one further reset, so a search and its clearing cost two
        // in all.
        Assert.Equal((2, true, resets + 2), (sorted.currentSortingMode, sortBar.SceneObject.ActiveSelf, sorted.Resets));
        Assert.True(sortBar.buttons[2].On);
        Assert.Equal(-1, rig.View.lastSortTabIndex);
    }

    // One root tab of its own items, filtered by substring: nothing shared with the demo's index.
    sealed class FishProvider : SearchProvider
    {
        public readonly SearchTab Fish = new("FISH", true);

        public FishProvider()
        {
            var section = Fish.AddSection(null);
            foreach (var n in new[] { "Oarfish", "Cod" }) section.AddItem(DemoProvider.Item(n));
            Tabs.Add(Fish);
        }

        public override void FilterItems(string filterString, ref List<SearchItem> result)
        {
            // The caller's list is filled in place, so it is emptied first; otherwise matches for
            // the previous text would stay. An empty filter string matches every item, and an item
            // without a display name would throw.
            result.Clear();
            result.AddRange(Fish.Items.Where(i => i.displayName!.Contains(filterString, StringComparison.OrdinalIgnoreCase)));
        }
    }

    [Fact]
    public void A_provider_swapped_during_a_search_runs_the_text_and_clearing_shows_its_own_tab()
    {
        using var rig = new SearchRig();
        var sorted = rig.Provider.Sorted;
        rig.Tap(Button(rig, 2));
        rig.Tap(rig.View.SortBar!.buttons[2]);
        // The text is chosen to match in both providers: Oak here and Oarfish in the new one. The
        // changed row proves that the text was run again by the new provider.
        rig.Type("oa");
        Assert.Equal(new[] { "Oak" }, rig.Rows());

        var fish = new FishProvider();
        rig.View.SearchProvider = fish;
        rig.Frames(2);
        Assert.Same(fish.SearchResults, rig.Current.Tab);
        Assert.Same(fish.Fish, fish.SearchResults.Parent);
        Assert.Equal(new[] { "Oarfish" }, rig.Rows());
        // The old provider's tab gets its sorting back, as a cleared search would give it.
        Assert.Equal(2, sorted.currentSortingMode);

        rig.ClearField();
        Assert.Same(fish.Fish, rig.Current.Tab);
        Assert.Equal(new[] { "Oarfish", "Cod" }, rig.Rows());
        // The sorting held back for the old provider must not leak into the new one: the bar stays
        // hidden and the saved tab index is -1.
        Assert.Equal((false, -1), (rig.View.SortBar.SceneObject.ActiveSelf, rig.View.lastSortTabIndex));
    }

    [Fact]
    public void After_a_slide_the_sort_bar_makes_room_in_the_list_shown_not_the_one_slid_away()
    {
        using var rig = new SearchRig();
        // Kept to prove that the slide really changed the list in use; without that, the inset
        // check could pass on the wrong list.
        var first = rig.List;
        rig.Tap(rig.Row("Birds"));
        rig.Frames(30);
        var shown = rig.List;
        Assert.NotSame(first, shown);
        rig.Tap(Button(rig, 2));
        var bar = rig.View.SortBar!;
        // Hiding the bar gives the baseline inset. If that is 100 and the bar is 60 high, showing
        // it again must give 160.
        rig.View.SortViewSetActive(false);
        var without = shown.minInset;
        rig.View.SortViewSetActive(true);

        Assert.Equal(without + bar.DesignSize.Y, shown.minInset, 3);
    }

    [Fact]
    public void The_sort_bar_reuses_its_buttons_and_makes_the_last_from_the_right_template()
    {
        using var rig = new SearchRig();
        var bar = rig.View.SortBar!;
        rig.View.SortViewSetActive(true);
        bar.Apply(new[] { "A", "B" }, 0);
        // A copy is needed because the next Apply changes the bar's own collection.
        var two = bar.buttons.ToArray();
        // The engine adds "(Clone)" to the name of an instantiated template, so it is stripped
        // before comparing.
        Assert.Equal(new[] { "SortButtonLeft", "SortButtonRight" }, two.Select(b => b.SceneObject.Name.Replace("(Clone)", "")));
        float w = bar.DesignSize.X;
        Assert.All(two, b => Assert.Equal(new Vector2(w / 2, bar.DesignSize.Y), b.DesignSize));
        Assert.Equal(w / 2, two[1].BorderMin.X);

        bar.Apply(new[] { "C", "D", "E" }, 1);
        // The first two buttons are the same objects as before. The second keeps its place in the
        // middle although it came from the right template; only the added third one is made anew.
        Assert.Equal(two, bar.buttons.Take(2));
        Assert.StartsWith("SortButtonRight", bar.buttons[2].SceneObject.Name);
        Assert.Equal(new[] { "C", "D", "E" }, bar.keys);
        Assert.Equal(new[] { false, true, false }, bar.buttons.Select(b => b.On));
        Assert.Same(bar.buttons[1], bar.selected);
        var labels = bar.buttons[2].SceneObject.GetComponentsInChildren<SpriteText>(true);
        Assert.All(labels, l => Assert.Equal("E", l.Text));
        // All labels on the bar, inactive ones included, must share one real character size,
        // whichever template they came from.
        Assert.Single(bar.buttons.SelectMany(b => b.SceneObject.GetComponentsInChildren<SpriteText>(true)).Select(l => l.RealCharacterSize).Distinct());

        var picked = new List<int>();
        // Assignment replaces any handler already set, so the tap below only records the index.
        // The moved On state is therefore the bar's own work.
        bar.OnItemSelected = picked.Add;
        rig.Tap(bar.buttons[2]);
        Assert.Equal(new[] { 2 }, picked);
        Assert.Equal(new[] { false, false, true }, bar.buttons.Select(b => b.On));
    }

    [Fact]
    public void The_last_row_of_a_section_has_a_separator_only_when_an_untitled_section_follows()
    {
        // Animals starts with two untitled sections: Bison ends the first and Nothing here the
        // second. Adding the titled section "More" makes Nothing here precede a title, and Moose
        // ends the list.
        using var rig = new SearchRig(configure: p => p.Animals.AddSection("More").AddItem(DemoProvider.Item("Moose")));
        Assert.Equal(new[] { true, false, false }, new[] { "Bison", "Nothing here", "Moose" }.Select(t => rig.Row(t).HasSeparator));
    }

    [Fact]
    public void The_sort_bar_labels_take_the_smallest_size_and_at_most_100_points()
    {
        using var rig = new SearchRig();
        var bar = rig.View.SortBar!;
        rig.View.SortViewSetActive(true);
        bar.Apply(new[] { "A", "B" }, 0);
        // Reads the buttons anew on each call, so it also covers labels that an Apply has replaced
        // or added.
        SpriteText[] Labels() => bar.buttons.SelectMany(b => b.SceneObject.GetComponentsInChildren<SpriteText>(true)).ToArray();
        foreach (var label in Labels()) label.BaseCharacterSize = 150f;
        // The smallest size is now 140, which is still above the limit, so every label must end at
        // 100.
        Labels()[0].BaseCharacterSize = 140f;
        bar.Apply(new[] { "C", "D" }, 0);
        Assert.All(Labels(), l => Assert.Equal(100f, l.BaseCharacterSize));

        foreach (var label in Labels()) label.BaseCharacterSize = 30f;
        // With sizes of 30 and 20 the smallest wins, so all become 20; the 100 from the previous
        // Apply must not stick.
        Labels()[1].BaseCharacterSize = 20f;
        bar.Apply(new[] { "E", "F" }, 0);
        Assert.All(Labels(), l => Assert.Equal(20f, l.BaseCharacterSize));
    }

    [Fact]
    public void Rows_show_group_buttons_separators_and_icons_and_a_reused_row_drops_its_icon()
    {
        using var rig = new SearchRig(configure: p =>
        {
            // Only the first section gets images: Brown Bear, Polar Bear and Bison. Birds stays
            // without one for contrast.
            foreach (var item in p.Animals[0].Items) item.itemImage = new Texture2D(4, 4);
        });
        ListItem Row(string t) => rig.Row(t);
        Assert.True(Row("Birds").Right!.SceneObject.ActiveSelf);
        Assert.Equal(ListItemDetails.ItemDetailsType.Group, Row("Birds").Right!.SceneObject.GetComponent<ListItemDetails>()!.CurrentType);
        Assert.False(Row("Nothing here").Right!.SceneObject.ActiveSelf);
        Assert.Equal(new[] { true, true, true, true, false },
            new[] { "Brown Bear", "Polar Bear", "Bison", "Birds", "Nothing here" }.Select(t => Row(t).HasSeparator));
        var imaged = new[] { "Brown Bear", "Polar Bear", "Bison" }.Select(Row).ToArray();
        Assert.All(imaged, r => Assert.IsType<Sprite>(r.Left));
        Assert.Null(Row("Birds").Left);

        rig.Tap(Button(rig, 2));
        var reused = rig.List.VisibleItems.Values.OfType<ListItem>().ToArray();
        // Compared as sets because the order in which cached rows are handed out does not matter.
        // The three rows must be the very objects that carried icons, or the null check below
        // would prove nothing about reuse.
        Assert.Equal(imaged.ToHashSet(), reused.ToHashSet());
        Assert.All(reused, r => Assert.Null(r.Left));
        Assert.Equal(new[] { "Oak", "Ash", "Elm" }, rig.Rows());
    }

    [Fact]
    public void A_cached_row_is_reused_only_for_a_row_of_its_templates()
    {
        // Section 1, holding Birds and Nothing here, gets its own template; null leaves the other
        // rows on the default one.
        using var rig = new SearchRig(configure: p => p.RowTemplate = (section, _) => section == 1 ? "Prefabs/Interface/ListItemSimple" : null);
        // IsMultiline differs between the two templates and so reveals which one a row was made
        // from. Ordering by key puts the rows in list order.
        bool[] Simple() => rig.List.VisibleItems.OrderBy(e => e.Key).Select(e => ((ListItem)e.Value!).IsMultiline).ToArray();
        Assert.Equal(new[] { false, false, false, true, true }, Simple());
        rig.Tap(Button(rig, 2));
        Assert.Equal(new[] { false, false, false }, Simple());
        rig.Tap(Button(rig, 0));
        // Going back must match cached rows to templates again, in both directions.
        Assert.Equal(new[] { false, false, false, true, true }, Simple());
    }

    [Fact]
    public void The_open_panel_indexes_a_backlog_a_hundred_items_a_frame()
    {
        using var rig = new SearchRig();
        for (int i = 0; i < 250; i++) SearchIndex.Instance.AddItem(DemoProvider.Item("Item " + i));
        rig.Frames(1);
        // One frame takes 100 of the 250, leaving 150. The next two take 100 and the last 50. This
        // count also relies on the queue being empty when the loop starts.
        Assert.Equal(150, SearchIndex.Instance.QueuedCount);
        rig.Frames(2);
        Assert.Equal(0, SearchIndex.Instance.QueuedCount);
        rig.Type("item 24");
        // The exact match comes first, then Item 240 to Item 249, which makes the eleven rows
        // compared.
        Assert.Equal(new[] { "Item 24" }.Concat(Enumerable.Range(240, 10).Select(i => "Item " + i)), rig.Rows().Take(11));
    }

    /// <summary>
    /// A search source that finds nothing by itself: it notes each text asked for, and the test
    /// decides when results arrive and when the search ends.
    /// </summary>
    sealed class Source : IExternalSearchSource
    {
        public readonly List<string> Asked = new();
        public bool IsSearching { get; set; }
        public void StartSearching(string searchText) { Asked.Add(searchText); IsSearching = true; }
        public void StopSearching() => IsSearching = false;
        public event Action<IExternalSearchSource, IEnumerable<SearchItem>?>? Found;
        /// <summary>
        /// Does nothing while nobody has subscribed to Found, and leaves IsSearching as it is, so
        /// results can arrive in the middle of a search.
        /// </summary>
        public void Deliver(params SearchItem[] items) => Found?.Invoke(this, items);
    }

    [Fact]
    public void The_find_more_row_spins_a_wait_wheel_while_the_external_source_searches()
    {
        var source = new Source();
        using var rig = new SearchRig(configure: p =>
        {
            p.SearchResults.FindMoreItem = new SearchItem { displayName = "Find more", isAccessible = true };
            p.SearchResults.NoMoreItem = new SearchItem { displayName = "No more", isAccessible = false };
            p.SearchResults.ExternalSearchSource = source;
        });
        rig.Type("bison");
        Assert.Equal(new[] { "Bison", "Find more" }, rig.Rows());
        Assert.Null(rig.Row("Find more").Left);

        rig.Provider.SearchResults.FindMore();
        // The source still counts as searching after this delivery, so the find-more row stays and
        // shows the wheel.
        source.Deliver(DemoProvider.Item("Bison calf"));
        rig.Frames(2);
        Assert.Equal(new[] { "bison" }, source.Asked);
        Assert.Equal(new[] { "Bison", "Bison calf", "Find more" }, rig.Rows());
        Assert.IsType<SimpleWaitWheel>(rig.Row("Find more").Left);
        Assert.Null(rig.Row("Bison calf").Left);

        // The flag is cleared before the delivery so that the search already reads as over when
        // the results are handled.
        source.IsSearching = false;
        // Delivers Bison, which is already listed. It must not appear twice, and the end of the
        // search swaps the find-more row for the no-more row.
        source.Deliver(rig.Provider.Animals[0][2]);
        rig.Frames(2);
        Assert.Equal(new[] { "Bison", "Bison calf", "No more" }, rig.Rows());
        Assert.All(rig.List.VisibleItems.Values.OfType<ListItem>(), r => Assert.Null(r.Left));
        Assert.False(rig.Row("No more").MouseControl);
    }

    // A result whose name reads while it is indexed and fails once shown, as an app's item over a record since gone.
    sealed class GoneItem : SearchItem
    {
        public bool Gone;
        string? _name;
        public override string? displayName
        {
            get => Gone ? throw new InvalidOperationException("record gone") : _name;
            set => _name = value;
        }
    }

    /// <summary>
    /// Covers the two ways a result can arrive: through the search index when false, from an
    /// external source when true.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_result_whose_name_fails_to_read_is_left_out_with_a_line_and_the_others_show(bool external)
    {
        var source = new Source();
        var gone = new GoneItem { name = "Bear trap", displayName = "Bear trap", isAccessible = true, isSelectable = true, isSearchable = true };
        using var rig = new SearchRig(configure: p =>
        {
            // Only the index path adds the item beforehand; on the external path it first reaches
            // the panel through Deliver.
            if (external) p.SearchResults.ExternalSearchSource = source;
            else SearchIndex.Instance.AddItem(gone);
        });
        // Set only now, after the rig is built, so the name could still be read up to this point
        // and fails from here on.
        gone.Gone = true;
        rig.Type("bear");
        if (external)
        {
            rig.Provider.SearchResults.FindMore();
            source.Deliver(gone, DemoProvider.Item("Bear cub"));
            rig.Frames(2);
        }

        Assert.Equal(external ? ["Brown Bear", "Polar Bear", "Bearded Tit", "Bear cub"] : ["Brown Bear", "Polar Bear", "Bearded Tit"], rig.Rows());
        // Exactly one line is expected, so a refresh of the results must not log the same item
        // again.
        Assert.Equal(1, rig.Host.Log.Count("a result is left out: its name does not read (InvalidOperationException: record gone)"));
    }

    [Fact]
    public void A_row_whose_item_fails_to_read_is_left_out_with_a_line_and_the_others_show()
    {
        // Here the item fails from its first read, while the rows of a plain tab are built. It is
        // appended after Bison, so the rows of the next section show that building carries on past
        // it.
        using var rig = new SearchRig(configure: p => p.Animals[0].AddItem(new GoneItem { Gone = true, isAccessible = true }));

        Assert.Equal(["Brown Bear", "Polar Bear", "Bison", "Birds", "Nothing here"], rig.Rows());
        Assert.Equal(1, rig.Host.Log.Count("a row is left out: its item does not read (InvalidOperationException: record gone)"));
    }
}
