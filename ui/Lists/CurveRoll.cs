using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>What a curve roll asks of its subclass: the item controls, the curve and the item size along it (points).</summary>
public interface ICurveRoll
{
    Control? CreateItem(int index);
    bool WillItemDestroy(Control ctrl, int index);
    void OnItemClick(int index);
    Vector2 CurveOffset(float progress);
    Vector2 CurveSize(float progress);
}

/// <summary>An item control that wants to know where on the curve it is (to scale or fade itself).</summary>
public interface ICurveRollItem
{
    void VisualProgressDidChanged(float visualProgress);
}

/// <summary>
/// An endless row of items along a curve, rolled by dragging along it. At scroll position s, item k sits at progress
/// (k + 0.5 − s) ÷ <see cref="VisibleCount"/>; items are created as they enter the curve and removed as they leave it,
/// in layouts only. After a release the roll runs out with speed v·e^(−5t) and ends exactly on a whole item.
/// </summary>
public class CurveRoll : Control, ICurveRoll
{
    const float scrollFriction = 5f;
    // Long frames advance the roll-out by at most this much.
    const float max_roll_step = 0.025f;

    public readonly Dictionary<int, Control?> visibleItems = new();
    [Authored] public int VisibleCount = 5;
    [Authored] public float ColliderMargin = 20f;
    public float scrollPosition;
    public float scrollSpeed;
    public float releasePosition;
    public float releaseSpeed;
    public float scrollTime = -1f;

    public virtual Control? CreateItem(int index) => null;
    public virtual bool WillItemDestroy(Control ctrl, int index) => true;
    public virtual void OnItemClick(int index) { }
    public virtual Vector2 CurveOffset(float progress) => Vector2.Zero;
    public virtual Vector2 CurveSize(float progress) => Vector2.Zero;

    // An item whose making throws is left out with a line, as one made null: the layout goes on to the rest.
    Control? MakeItem(int k)
    {
        try { return CreateItem(k); }
        catch (Exception e)
        {
            Log.Warning($"CurveRoll: item {k} is left out: its making threw ({e.GetType().Name}: {e.Message})");
            return null;
        }
    }

    public Control? GetItem(int index) => visibleItems.TryGetValue(index, out var c) ? c : null;

    float ProgressOf(int k) => (k + 0.5f - scrollPosition) / VisibleCount;

    bool InBand(float p) => -0.5f / VisibleCount < p && p < 1f + 0.5f / VisibleCount;

    // Rises with every reset, so a layout pass whose callback reset the roll ends there.
    int _generation;
    readonly List<int> _leaving = new();

    public void ResetContent()
    {
        _generation++;
        // Taken out one at a time: a callback that throws leaves the rest tracked, one that resets takes them itself.
        // The keys are listed first: asking the table for its first key again after each removal walks every slot
        // emptied before it.
        foreach (var index in visibleItems.Keys.ToArray())
            if (visibleItems.Remove(index, out var c)) DropItem(c, index);
    }

    /// <summary>Destroys a row the roll no longer tracks, unless its callback keeps it; also when the callback throws.</summary>
    void DropItem(Control? c, int index)
    {
        if (c is null) return;
        bool destroy = true;
        try { destroy = WillItemDestroy(c, index); }
        finally { if (destroy && Exists(c)) Destroy(c.SceneObject); }
    }

    public void ScrollToItem(int index, bool animated)
    {
        if (animated) scrollSpeed = (index - scrollPosition) * scrollFriction;
        else { scrollPosition = index; scrollSpeed = 0f; }
        SaveReleaseState();
    }

    /// <summary>Stops on the nearest whole item: the speed goes first, so it carries the roll no further.</summary>
    public void StopScrolling()
    {
        scrollSpeed = 0f;
        scrollPosition = TargetPos();
        SaveReleaseState();
    }

    void SaveReleaseState()
    {
        scrollTime = 0f;
        releasePosition = scrollPosition;
        releaseSpeed = scrollSpeed;
    }

    public float TargetPos() => MathF.Floor(scrollPosition + scrollSpeed / scrollFriction + 0.5f);

    public override void OnDisabled()
    {
        base.OnDisabled();
        StopScrolling();
    }

    public override bool IsScrollable() => true;

    // ---- the curve ----

    Vector2 CurvePoint(float p) => CurveOffset(p) * PixelScale + position - size / 2f;

    static Vector2 Centred(Vector2 screenPos) => screenPos - new Vector2(Screen.Width, Screen.Height) * 0.5f;

    /// <summary>The progress of the curve point nearest to a touch, by a coarse-to-fine search.</summary>
    public float NearestProgress(Vector2 screenPos)
    {
        var q = Centred(screenPos);
        float best = 0.5f, bestDistance = float.PositiveInfinity, length = size.Length();
        for (int i = 0; i < 5; i++)
        {
            float step = MathF.Pow(10f, -(i + 1)), reach = MathF.Pow(10f, -i);
            float from = Math.Clamp(best - reach, -0.5f, 1.5f), to = Math.Clamp(best + reach, -0.5f, 1.5f);
            for (int n = 0; ; n++)
            {
                float p = from + n * step;
                if (p > to + step * 1e-3f) break;
                float d = Vector2.DistanceSquared(CurvePoint(p), q);
                if (d < bestDistance) { bestDistance = d; best = p; }
            }
            if (step * length < 1f) break;
        }
        return best;
    }

    public float DistanceToCurve(Vector2 screenPos)
    {
        float p = NearestProgress(screenPos);
        return Vector2.Distance(Centred(screenPos), CurvePoint(p)) - (CurveSize(p) * PixelScale).Length() / 2f;
    }

    public override bool HitTest(Vector2 pos)
    {
        float margin = ColliderMargin * PixelScale;
        return InRect(position, size + new Vector2(margin, margin), pos) && DistanceToCurve(pos) < margin;
    }

    // ---- layout ----

    public override void OnLayout()
    {
        int generation = _generation;
        int first = (int)MathF.Floor(scrollPosition);
        for (int k = first; k <= first + VisibleCount; k++)
        {
            float p = ProgressOf(k);
            if (!InBand(p)) continue;
            if (!visibleItems.TryGetValue(k, out var c))
            {
                c = MakeItem(k);
                if (generation != _generation)
                {
                    // Made for the content before the reset.
                    if (c is not null && Exists(c)) Destroy(c.SceneObject);
                    return;
                }
                visibleItems[k] = c;
                if (c is not null)
                {
                    c.Transform.SetParent(Transform, keepWorldPose: false);
                    Utils.SetLayerRecursively(c.SceneObject, SceneObject.Layer);
                }
            }
            if (c is null) continue;
            c.Anchor = new[] { anchor.MIN_SIDE, anchor.MIN_SIDE };
            c.DesignSize = CurveSize(p);
            c.BorderMin = CurveOffset(p) - c.get_expected_size(this, true) / 2f;
            (c as ICurveRollItem)?.VisualProgressDidChanged(p);
        }
        try
        {
            foreach (var k in visibleItems.Keys)
                if (!InBand(ProgressOf(k))) _leaving.Add(k);
            foreach (var k in _leaving)
            {
                // A callback may have reset the roll: what it took is gone already.
                if (visibleItems.Remove(k, out var c)) DropItem(c, k);
                if (generation != _generation) return;
            }
        }
        finally { _leaving.Clear(); }
    }

    // ---- touches ----

    public override void OnMove(Vector2 pos, Vector2 deltaPos)
    {
        float change = (NearestProgress(pos - deltaPos) - NearestProgress(pos)) * VisibleCount;
        scrollPosition += change;
        if (change != 0f && Time.DeltaTime != 0f) scrollSpeed = change / Time.DeltaTime;
        SaveReleaseState();
    }

    public override void OnSlide(Vector2 pos, Vector2 deltaPos, float deltaTime)
    {
        float before = NearestProgress(pos - deltaPos), now = NearestProgress(pos);
        if (deltaTime != 0f && before != now) scrollSpeed = (before - now) * VisibleCount / deltaTime;
        scrollSpeed = (TargetPos() - scrollPosition) * scrollFriction;
        SaveReleaseState();
    }

    public override void OnClick(Vector2 pos)
    {
        var q = Centred(pos);
        int? nearest = null;
        float best = float.PositiveInfinity;
        foreach (var (index, c) in visibleItems)
        {
            if (c is null) continue;
            float d = Vector2.DistanceSquared(c.position, q);
            if (d < best) { best = d; nearest = index; }
        }
        if (nearest is { } n) OnItemClick(n);
    }

    public override void OnUpdate()
    {
        if (ReferenceEquals(MouseManager.ScrolledControl, this) || scrollTime < 0f) return;
        scrollTime += MathF.Min(Time.DeltaTime, max_roll_step);
        float decay = MathF.Exp(-scrollFriction * scrollTime);
        scrollSpeed = releaseSpeed * decay;
        float m = MathF.Max(1f, (size.X + size.Y) / PixelScale);
        if (MathF.Abs(scrollSpeed) * m / VisibleCount < 0.5f)
        {
            scrollSpeed = 0f;
            scrollPosition = releasePosition + releaseSpeed / scrollFriction;
            scrollTime = -1f;
        }
        else scrollPosition = releasePosition + releaseSpeed / scrollFriction * (1f - decay);
    }
}
