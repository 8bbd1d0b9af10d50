using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// A long list of rows in sections, each section led by a header that stays pinned while its section scrolls. Only the
/// headers and rows in view exist as controls: each layout removes what left the view and asks the data source (the
/// list itself, <see cref="IListControl"/>) for what entered it. Lengths and the scroll position are points along the
/// axis (<see cref="Dimension"/> 1: y, top to bottom; 0: x, left to right); starts and the scroll position are kept in
/// double, so a one-point step still moves a list of a million rows. Rows move only in layouts, so the owner
/// must lay the list out each frame while it drags or settles (a root of <see cref="InterfaceDriver"/> is).
/// </summary>
public partial class ListControl : Control, IListControl
{
    /// <summary>A travel of d is given the speed d × 2; a speed v is projected to a travel of v ÷ 2.</summary>
    public const float scrollFriction = 2f;
    public const string ClippingPanelName = "ClippingPanel";

    [Authored] public ClippingPanel? clippingPanel;
    [Authored] public int Dimension = 1;
    /// <summary>Headers in view by section; a section without a header control is stored with null.</summary>
    public readonly Dictionary<int, Control?> visibleHeaders = new();
    public readonly List<float> headerSpaces = new();
    public readonly List<double> headerOffsets = new();
    /// <summary>Rows in view by (section, index); a row without a control is stored with null.</summary>
    public readonly Dictionary<(int section, int index), Control?> visibleItems = new();
    public readonly List<List<float>> itemSpaces = new();
    public readonly List<List<double>> itemOffsets = new();
    /// <summary>Length of the whole content; 0 makes the next layout ask the data source again.</summary>
    public double totalSpace;
    public double scrollPosition;
    public float scrollSpeed;
    public double targetPosition;
    public double releasePosition;
    public float releaseTime;
    [Authored] public bool useWholePixelDisplacement;
    [Authored] public bool discreteMagnet = true;
    [Authored] public float minInset;
    [Authored] public float maxInset;
    protected readonly List<int> headersToRemove = new();
    protected readonly List<(int section, int index)> itemsToRemove = new();

    // Snap points, rebuilt with the offsets.
    readonly List<double> _snapPoints = new();
    // A settle runs from releaseTime on; kept apart so a settle begun at time 0 runs too.
    bool _settling;
    // The row to keep in place across a reset that removed every visible row.
    (int section, int index)? _anchorItem;
    // Rises with every reset: a layout pass whose callback reset the list ends there, its offsets being stale.
    int _generation;

    public ListControl() => mouseControl = true;

    // ---- the data source: defaults ----

    public virtual int SectionCount() => 1;
    public virtual int ItemCount(int section) => 0;
    public virtual Control? CreateHeader(int section) => null;
    public virtual Control? CreateItem(int section, int index) => null;
    public virtual bool WillHeaderDestroy(Control ctrl, int section) => true;
    public virtual bool WillItemDestroy(Control ctrl, int section, int index) => true;
    public virtual float GetHeaderSpace(int section) => 0f;
    public virtual float GetItemSpace(int section, int index) => 0f;
    public virtual void OnItemClick(int section, int index) { }
    public virtual void OnHeaderClick(int section) { }
    public virtual void OnBesideClick() { }

    // ---- measures ----

    /// <summary>The list's length along its axis in points, less both insets: the visible length.</summary>
    public float InsetedSize => AxisLength / PixelScale - minInset - maxInset;

    float AxisLength => Dimension == 1 ? size.Y : size.X;

    public double TotalSpace => totalSpace;

    public bool CanScrollContent => totalSpace > InsetedSize;

    double MaxScroll => Math.Max(0.0, totalSpace - InsetedSize);

    /// <summary>The position clamped to the scroll range; a position that is not a number becomes 0.</summary>
    public double ClampPos(double pos) => double.IsNaN(pos) ? 0.0 : Math.Clamp(pos, 0.0, MaxScroll);

    public IReadOnlyDictionary<(int section, int index), Control?> VisibleItems => visibleItems;

    public Control? GetItem(int section, int index) => visibleItems.TryGetValue((section, index), out var c) ? c : null;

    /// <summary>Calls <paramref name="action"/> for every visible row that has a control.</summary>
    public void UpdateVisibleItems(Action<Control, (int section, int index)> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        foreach (var (key, c) in visibleItems)
            if (c is not null) action(c, key);
    }

    public bool IsLastItemInSection(int section, int index) => ItemCount(section) == index + 1;

    /// <summary>The smallest visible (section, index), by section then index; (0, 0) when no row is visible.</summary>
    public (int section, int index) FirstVisibleItem => FirstItem(leavingToo: true) ?? (0, 0);

    /// <summary>The smallest visible row; without <paramref name="leavingToo"/>, of those not on their way out.</summary>
    (int section, int index)? FirstItem(bool leavingToo)
    {
        (int section, int index)? first = null;
        foreach (var key in visibleItems.Keys)
            if ((first is not { } f || key.section < f.section || key.section == f.section && key.index < f.index)
                && (leavingToo || !itemsToRemove.Contains(key)))
                first = key;
        return first;
    }

    bool HasItem(int section, int index) =>
        section >= 0 && section < itemOffsets.Count && index >= 0 && index < itemOffsets[section].Count;

    // ---- offsets ----

    /// <summary>Asks the data source for every length and keeps the starts as prefix sums, headers before their rows.</summary>
    public void CalculateOffsets()
    {
        headerSpaces.Clear();
        headerOffsets.Clear();
        _snapPoints.Clear();
        int sections = Math.Max(0, SectionCount());
        // The inner lists are kept for the next computation.
        while (itemSpaces.Count < sections) { itemSpaces.Add(new List<float>()); itemOffsets.Add(new List<double>()); }
        if (itemSpaces.Count > sections)
        {
            itemSpaces.RemoveRange(sections, itemSpaces.Count - sections);
            itemOffsets.RemoveRange(sections, itemOffsets.Count - sections);
        }
        // Summed and kept in double: float sums drift by points over ten thousand rows, and past about 300,000 rows a
        // float position no longer moves by one point.
        double total = 0, snap = 0;
        for (int s = 0; s < sections; s++)
        {
            float header = Length(GetHeaderSpace(s));
            headerSpaces.Add(header);
            headerOffsets.Add(total);
            total += header;
            var spaces = itemSpaces[s];
            var offsets = itemOffsets[s];
            spaces.Clear();
            offsets.Clear();
            int n = Math.Max(0, ItemCount(s));
            for (int i = 0; i < n; i++)
            {
                float length = Length(GetItemSpace(s, i));
                spaces.Add(length);
                offsets.Add(total);
                total += length;
                _snapPoints.Add(snap);
                snap += length;
            }
            _snapPoints.Add(snap);
            snap += header;
        }
        totalSpace = total;
    }

    // A negative, infinite or undefined length would break every offset after it.
    static float Length(float space) => float.IsFinite(space) && space > 0f ? space : 0f;

    /// <summary>The scroll positions at which a row (or the next section's header) sits just below its pinned header.</summary>
    public IReadOnlyList<double> listOffsets() => _snapPoints;

    /// <summary>Where header <paramref name="s"/> shows, from the visible start: pinned at 0 until the next header pushes it out.</summary>
    public float HeaderPos(int s)
    {
        double h = Math.Max(0.0, headerOffsets[s] - scrollPosition);
        if (s < headerOffsets.Count - 1) h = Math.Min(headerOffsets[s + 1] - scrollPosition - headerSpaces[s], h);
        return (float)h;
    }

    double SectionEnd(int s) => s + 1 < headerOffsets.Count ? headerOffsets[s + 1] : totalSpace;

    /// <summary>The first section that ends after <paramref name="x"/> (the section count when none does).</summary>
    int FirstSectionEndingAfter(double x)
    {
        int lo = 0, hi = headerOffsets.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (SectionEnd(mid) > x) hi = mid; else lo = mid + 1;
        }
        return lo;
    }

    /// <summary>The first row of a section that ends after <paramref name="x"/>.</summary>
    static int FirstItemEndingAfter(List<double> offsets, List<float> spaces, double x)
    {
        int lo = 0, hi = offsets.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (offsets[mid] + spaces[mid] > x) hi = mid; else lo = mid + 1;
        }
        return lo;
    }

    // ---- content ----

    /// <summary>
    /// Removes the visible headers of the sections after <paramref name="fromSection"/> (and its own when
    /// <paramref name="fromItem"/> is 0) and the visible rows from (fromSection, fromItem) on; the next layout asks the
    /// data source again and keeps the first visible row where it was.
    /// </summary>
    public virtual void ResetContent(int fromSection, int fromItem)
    {
        // A reset from a removal's callback keeps a row that stays, not one that left the view.
        if (FirstItem(leavingToo: false) is { } kept) _anchorItem = kept;
        _generation++;
        totalSpace = 0;
        foreach (var (s, _) in visibleHeaders)
            if (s > fromSection || s == fromSection && fromItem == 0) headersToRemove.Add(s);
        foreach (var (key, _) in visibleItems)
            if (key.section > fromSection || key.section == fromSection && key.index >= fromItem) itemsToRemove.Add(key);
        RemoveListed();
    }

    public virtual void ResetContent() => ResetContent(0, 0);

    /// <summary>Marks the offsets stale and keeps the visible controls.</summary>
    public void SimpleResetContent()
    {
        _generation++;
        totalSpace = 0;
    }

    /// <summary>
    /// Removes the listed headers and rows. A callback that resets the list appends to these lists and removes them
    /// all in its own call; one that throws leaves the rest in view, for the next layout to find.
    /// </summary>
    void RemoveListed()
    {
        try
        {
            for (int i = 0; i < headersToRemove.Count; i++)
            {
                int s = headersToRemove[i];
                if (visibleHeaders.Remove(s, out var c)) GiveBack(c, s, Header);
            }
            for (int i = 0; i < itemsToRemove.Count; i++)
            {
                var key = itemsToRemove[i];
                if (visibleItems.Remove(key, out var c)) GiveBack(c, key.section, key.index);
            }
        }
        finally
        {
            headersToRemove.Clear();
            itemsToRemove.Clear();
        }
    }

    // ---- layout ----

    public override void OnLayout()
    {
        EnsureClippingPanel();
        float v = InsetedSize;
        if (totalSpace != 0 && CountsChanged(v)) totalSpace = 0;
        if (totalSpace == 0) RecalculateKeepingView();
        int generation = _generation;
        RemoveHidden(v);
        if (generation != _generation) return;
        AddHeaders(v, generation);
        if (generation != _generation) return;
        AddItems(v, generation);
    }

    void EnsureClippingPanel()
    {
        if (clippingPanel is not null && Exists(clippingPanel)) return;
        clippingPanel = this.GetChild<ClippingPanel>(ClippingPanelName);
        if (clippingPanel is null)
        {
            var node = SceneObject.CreateChild(ClippingPanelName, Transform);
            clippingPanel = node.AddComponent<ClippingPanel>();
            clippingPanel.Anchor = new[] { anchor.BOTH_SIDE, anchor.BOTH_SIDE };
        }
        if (clippingPanel.TryGetLayer(out int layer)) SceneObject.Layer = layer;
    }

    int ContentLayer => clippingPanel is not null && clippingPanel.TryGetLayer(out int layer) ? layer : SceneObject.Layer;

    /// <summary>
    /// Whether the data source's counts differ from the offsets where it matters: the section count, and the row
    /// counts of the sections in view. A source that changed them without a reset would otherwise be asked for rows it
    /// no longer has.
    /// </summary>
    bool CountsChanged(float v)
    {
        int sections = headerOffsets.Count;
        if (SectionCount() != sections) return true;
        double end = scrollPosition + v + maxInset;
        for (int s = FirstSectionEndingAfter(scrollPosition - minInset); s < sections && headerOffsets[s] < end; s++)
            if (ItemCount(s) != itemOffsets[s].Count) return true;
        return false;
    }

    void RecalculateKeepingView()
    {
        (int section, int index)? first = visibleItems.Count > 0 ? FirstVisibleItem : _anchorItem;
        _anchorItem = null;
        double fraction = 0;
        if (first is { } f && HasItem(f.section, f.index))
        {
            float length = itemSpaces[f.section][f.index];
            if (length > 0f) fraction = (scrollPosition - itemOffsets[f.section][f.index]) / length;
        }
        CalculateOffsets();
        if (first is not { } row || !HasItem(row.section, row.index))
        {
            // The row in view is gone (the source shrank): an old target past the new end would keep the list
            // settling for ever, taking every touch from its rows.
            scrollPosition = ClampPos(scrollPosition);
            targetPosition = ClampPos(targetPosition);
            scrollSpeed = (float)(targetPosition - scrollPosition) * scrollFriction;
            SaveReleaseState();
            return;
        }
        double start = itemOffsets[row.section][row.index];
        float len = itemSpaces[row.section][row.index];
        scrollPosition = ClampPos(start + fraction * len);
        double snap = ClampPos(fraction > 0.5 ? start + len : start);
        scrollSpeed = (float)(snap - scrollPosition) * scrollFriction;
        // The settle heads for the kept row's edge, not back to the old absolute position.
        targetPosition = snap;
        SaveReleaseState();
    }

    void RemoveHidden(float v)
    {
        double pos = scrollPosition;
        foreach (var (s, _) in visibleHeaders)
        {
            if (s < 0 || s >= headerOffsets.Count) { headersToRemove.Add(s); continue; }
            float p = HeaderPos(s);
            if (headerSpaces[s] + p <= -minInset || p >= v + maxInset) headersToRemove.Add(s);
        }
        foreach (var (key, _) in visibleItems)
        {
            if (!HasItem(key.section, key.index)) { itemsToRemove.Add(key); continue; }
            float o = (float)(itemOffsets[key.section][key.index] - pos);
            if (itemSpaces[key.section][key.index] + o <= -minInset || o >= v + maxInset) itemsToRemove.Add(key);
        }
        RemoveListed();
    }

    void AddHeaders(float v, int generation)
    {
        int sections = headerOffsets.Count;
        if (sections == 0) return;
        // Sections that ended above the view have their headers pushed out; the last one may still be pinned.
        int first = Math.Min(FirstSectionEndingAfter(scrollPosition - minInset), sections - 1);
        for (int s = first; s < sections; s++)
        {
            float p = HeaderPos(s), length = headerSpaces[s];
            if (length + p <= -minInset) continue;
            if (p >= v + maxInset) break;
            if (!visibleHeaders.TryGetValue(s, out var c))
            {
                c = Adopt(MakeHeader(s));
                // The source reset the list: the header was made from the content before the reset, which it must not show.
                if (generation != _generation)
                {
                    GiveBack(c, s, Header);
                    return;
                }
                visibleHeaders[s] = c;
            }
            if (c is not null) Place(c, p, length);
        }
    }

    void AddItems(float v, int generation)
    {
        double pos = scrollPosition;
        float before = 0.001f - minInset, after = v - 0.001f + maxInset;
        int sections = headerOffsets.Count;
        for (int s = FirstSectionEndingAfter(pos + before); s < sections; s++)
        {
            // Starts only grow, so no later section has a row in view either.
            if (headerOffsets[s] - pos >= after) break;
            var offsets = itemOffsets[s];
            var spaces = itemSpaces[s];
            for (int i = FirstItemEndingAfter(offsets, spaces, pos + before); i < offsets.Count; i++)
            {
                // The distance is taken in double and is small: a row far down keeps every point of the position.
                float o = (float)(offsets[i] - pos), length = spaces[i];
                if (before >= length + o) continue;
                if (after <= o) break;
                if (!visibleItems.TryGetValue((s, i), out var c))
                {
                    c = Adopt(MakeItem(s, i));
                    // The source reset the list: the offsets this pass walks are no longer its own, and the row was made
                    // from the content before the reset, which it must not show.
                    if (generation != _generation)
                    {
                        GiveBack(c, s, i);
                        return;
                    }
                    visibleItems[(s, i)] = c;
                }
                if (c is not null) Place(c, o, length);
            }
        }
    }

    // The index GiveBack takes for a section's header.
    const int Header = -1;

    // A row or header whose making throws is left out with a line, as one made null: the layout goes on to the rest.
    Control? MakeItem(int s, int i)
    {
        try { return CreateItem(s, i); }
        catch (Exception e)
        {
            Log.Warning($"ListControl: row {s}.{i} is left out: its making threw ({e.GetType().Name}: {e.Message})");
            return null;
        }
    }

    Control? MakeHeader(int s)
    {
        try { return CreateHeader(s); }
        catch (Exception e)
        {
            Log.Warning($"ListControl: header {s} is left out: its making threw ({e.GetType().Name}: {e.Message})");
            return null;
        }
    }

    /// <summary>
    /// Hands a control the list no longer shows back to its source: hidden, then destroyed unless the source keeps it;
    /// also destroyed when the source throws, since the list tracks it no more and nobody else would.
    /// </summary>
    /// <remarks>No callback is passed in: a lambda over the row's place would be made by every layout pass that could reach it.</remarks>
    void GiveBack(Control? c, int section, int index)
    {
        if (c is null || !Exists(c)) return;
        c.SceneObject.SetActive(false);
        bool destroy = true;
        try { destroy = index == Header ? WillHeaderDestroy(c, section) : WillItemDestroy(c, section, index); }
        finally { if (destroy && Exists(c)) Destroy(c.SceneObject); }
    }

    /// <summary>Makes a new header or row control a live child of the list on the clipping panel's layer.</summary>
    Control? Adopt(Control? c)
    {
        if (c is null || !Exists(c)) return null;
        var node = c.SceneObject;
        if (c.Transform.Parent != Transform) c.Transform.SetParent(Transform, keepWorldPose: false);
        Utils.SetLayerRecursively(node, ContentLayer);
        node.SetActive(true);
        return c;
    }

    void Place(Control c, float distance, float length)
    {
        float d = distance + minInset;
        if (useWholePixelDisplacement) d = WholePixel(d);
        if (Dimension == 1)
        {
            if (c.Anchor[1] != anchor.MAX_SIDE) c.Anchor = new[] { c.Anchor[0], anchor.MAX_SIDE };
            c.BorderMax.Y = d;
            c.DesignSize.Y = length;
        }
        else
        {
            if (c.Anchor[0] != anchor.MIN_SIDE) c.Anchor = new[] { anchor.MIN_SIDE, c.Anchor[1] };
            c.BorderMin.X = d;
            c.DesignSize.X = length;
        }
    }
}
