using Platform.Engine;

namespace Platform.Canvas;

/// <summary>
/// Turns the horizontal scroll view on the same object into pages of equal width (the content's active
/// children); a drag ends on the nearest whole page. <see cref="DragEnabled"/> switches horizontal dragging.
/// The page indicator is an object the screen shows or hides.
/// </summary>
public sealed class ScrollSnapPager : Component
{
    public sealed class PageChangedEvent : PersistentEvent<int> { }

    [Authored] public SceneObject? PageIndicator { get; set; }
    [Authored] public PageChangedEvent OnPageChanged { get; set; } = new();

    public int CurrentPage { get; private set; }

    public override void OnCreate() => OnPageChanged = OnPageChanged.BoundTo<PageChangedEvent>(Transform);

    ScrollView? View => GetComponent<ScrollView>();

    public bool DragEnabled
    {
        get => View?.Horizontal ?? false;
        set { if (View is { } v) v.Horizontal = value; }
    }

    public int PageCount
    {
        get
        {
            var content = View?.Content;
            if (content is null) return 0;
            int n = 0;
            foreach (var c in content.Transform.Children) if (c.SceneObject.ActiveSelf) n++;
            return n;
        }
    }

    public void GoToPage(int page)
    {
        int count = PageCount;
        if (count == 0 || View is not { } view) return;
        page = Math.Clamp(page, 0, count - 1);
        view.HorizontalNormalizedPosition = count == 1 ? 0f : page / (float)(count - 1);
        if (page == CurrentPage) return;
        CurrentPage = page;
        OnPageChanged.Invoke(page);
    }

    internal void SnapToNearest()
    {
        int count = PageCount;
        if (count == 0 || View is not { } view) return;
        GoToPage(count == 1 ? 0 : (int)MathF.Round(view.HorizontalNormalizedPosition * (count - 1)));
    }
}
