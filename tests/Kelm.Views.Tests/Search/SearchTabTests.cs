/*
 * Tests the tree that search works on: a tab holds sections, a section holds items, and an item
 * becomes a group when it gets a child tab. The tests build trees by hand, walk them through Items
 * and ThisAndChildren, and follow a tab through Load, HasLoaded and Reset. Chain builds the one
 * very deep tree, for a walk on a small stack.
 */
namespace Kelm.Interface.Tests.Search;

public class SearchTabTests
{
    sealed class LateTab() : SearchTab("LATE", false)
    {
        public int Loads;
        /// <summary>
        /// Returning false tells Load that the tab is not finished, so HasLoaded stays false and
        /// Loaded is not raised until HasLoaded is set.
        /// </summary>
        protected override bool LoadImpl() { Loads++; return false; }
    }

    [Fact]
    public void A_new_item_is_neither_selectable_nor_searchable_nor_a_group()
    {
        var item = new SearchItem();
        Assert.False(item.isSelectable || item.isSearchable || item.isAccessible || item.HasChildren);
    }

    [Fact]
    public void An_items_subtree_enumerates_lazily_in_pre_order()
    {
        var root = new SearchTab("ROOT", true);
        var top = new SearchItem { name = "top" };
        var child = top.AddChildren(new SearchTab("CHILD", false), root);
        Assert.Same(root, child.Parent);
        var section = child.AddSection("s");
        var first = new SearchItem { name = "first" };
        var second = new SearchItem { name = "second" };
        section.AddItems(new[] { first, second });
        // The same query is enumerated again after the tree has grown, which shows that it reads
        // the tree when enumerated and not when it is created.
        var subtree = top.ThisAndChildren;
        Assert.Equal(new[] { "top", "first", "second" }, subtree.Select(i => i.name));

        var grand = new SearchTab("GRAND", false);
        second.AddChildren(grand, child);
        grand.AddSection(null).AddItem(new SearchItem { name = "grand" });
        Assert.Equal(new[] { "top", "first", "second", "grand" }, subtree.Select(i => i.name));
        Assert.Equal("", grand[0].Title);
        Assert.True(section.Contains(second));
        // Contains looks at the section's own items only, not at those inside its groups.
        Assert.False(section.Contains(grand[0][0]));
    }

    /// <summary>A root tab holding a chain of <paramref name="depth"/> groups, each the one item of its parent's child tab.</summary>
    internal static (SearchTab Root, SearchItem Top) Chain(int depth)
    {
        var root = new SearchTab("ROOT", true);
        var top = new SearchItem { name = "0" };
        root.AddSection(null).AddItem(top);
        var (tab, item) = (root, top);
        // Chain(3) gives items "0", "1" and "2": "0" sits in the root, "1" in the child tab of
        // "0", and "2" in the child tab of "1". The last item has no children.
        for (var i = 1; i < depth; i++)
        {
            var child = item.AddChildren(new SearchTab("T", false), tab);
            var next = new SearchItem { name = i.ToString() };
            child.AddSection(null).AddItem(next);
            (tab, item) = (child, next);
        }
        return (root, top);
    }

    [Fact]
    public void A_deep_chain_of_groups_enumerates_whole_in_pre_order_on_a_small_stack()
    {
        // The thread's stack of 262,144 bytes leaves under 3 bytes for each of the 100,000 levels,
        // so a walk that recurses by depth cannot fit.
        const int depth = 100_000;
        var (root, top) = Chain(depth);
        var provider = new SearchProvider();
        provider.Tabs.Add(root);
        // The thread only stores its findings, and they are asserted after Join, because an
        // assertion that throws on a plain thread would end the test process.
        var counts = new int[4];
        var inOrder = false;
        // A small stack, so the walk must not take stack by depth.
        var walk = new Thread(() =>
        {
            counts[0] = provider.Items.Count();
            counts[1] = root.Items.Count();
            counts[2] = root[0].Items.Count();
            counts[3] = top.ThisAndChildren.Count();
            inOrder = top.ThisAndChildren.Select(i => i.name).SequenceEqual(Enumerable.Range(0, depth).Select(i => i.ToString()));
        }, 256 * 1024);
        walk.Start();
        walk.Join();
        Assert.Equal([depth, depth, depth, depth], counts);
        Assert.True(inOrder);
    }

    [Fact]
    public void A_tab_completing_later_raises_loaded_once_it_says_so()
    {
        var tab = new LateTab();
        var raised = 0;
        tab.Loaded += () => raised++;
        tab.Load();
        Assert.Equal((1, 0, false), (tab.Loads, raised, tab.HasLoaded));
        tab.HasLoaded = true;
        tab.HasLoaded = true;
        // The tab has loaded by now, so this call must not run LoadImpl again; Loads stays at 1.
        tab.Load();
        Assert.Equal((1, 1), (tab.Loads, raised));
    }

    [Fact]
    public void Reset_of_a_loaded_tab_raises_twice_and_drops_its_sections()
    {
        var tab = new SearchTab("T", false);
        tab.AddSection("a").AddItem(new SearchItem());
        tab.Load();
        var raised = 0;
        // Subscribed after the first Load, so only the raises made by Reset are counted.
        tab.Loaded += () => raised++;
        tab.Reset();
        Assert.Equal((2, 0, true), (raised, tab.NumSections, tab.HasLoaded));
    }
}
