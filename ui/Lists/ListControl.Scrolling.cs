using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// Scrolling: the content follows the finger (at a falling rate past either end), and after a release, a wheel step or
/// a scroll call it settles towards <see cref="targetPosition"/>: the remaining distance shrinks with a time constant of
/// 0.25 s until 10 points remain, then at 40 points per second, and ends exactly on the target.
/// </summary>
public partial class ListControl
{
    const float settle_rate = 4f;
    const float settle_linear_distance = 10f;

    public override bool IsScrollable() => true;

    /// <summary>True while the list is still settling: the dispatcher then lets the list take a new touch itself.</summary>
    public override bool ScrollMousePriority => Math.Abs(scrollPosition - targetPosition) > 1.0;

    static float Now => Time.Now;

    /// <summary>Starts a settle from the current position now.</summary>
    public void SaveReleaseState()
    {
        releasePosition = scrollPosition;
        releaseTime = Now;
        _settling = true;
    }

    bool ContentFits => InsetedSize >= totalSpace;

    /// <summary>The settle target: the position projected by the speed, clamped to the range; with <paramref name="discrete"/> the nearer snap point.</summary>
    public virtual double TargetPos(bool discrete)
    {
        if (totalSpace == 0 || _snapPoints.Count == 0) return 0;
        float speed = float.IsFinite(scrollSpeed) ? scrollSpeed : 0f;
        double p = scrollPosition + speed / scrollFriction;
        if (double.IsNaN(p)) p = 0;
        double max = MaxScroll;
        if (p <= 0 || p >= max) return Math.Clamp(p, 0, max);
        if (!discrete) return p;
        // lo ≤ p < hi over the snap points.
        int a = 0, b = _snapPoints.Count;
        while (a < b)
        {
            int mid = (a + b) >> 1;
            if (_snapPoints[mid] > p) b = mid; else a = mid + 1;
        }
        if (a == 0) return Math.Min(_snapPoints[0], max);
        double lo = _snapPoints[a - 1];
        if (a == _snapPoints.Count) return Math.Min(lo, max);
        double hi = _snapPoints[a];
        return Math.Min(p - lo < hi - p ? lo : hi, max);
    }

    public void ScrollToPos(double newPos, bool animated, bool discrete)
    {
        if (totalSpace == 0) CalculateOffsets();
        newPos = ClampPos(newPos);
        if (animated) scrollSpeed = (float)(newPos - scrollPosition) * scrollFriction;
        else { scrollPosition = newPos; scrollSpeed = 0f; }
        targetPosition = TargetPos(discrete);
        if (discrete) scrollSpeed = (float)(targetPosition - scrollPosition) * scrollFriction;
        SaveReleaseState();
    }

    public void ScrollBySpace(float space, bool discrete) => ScrollToPos(scrollPosition + space, true, discrete);

    /// <summary>Scrolls so that the row sits just below its section's pinned header; an unknown row scrolls to the start.</summary>
    public void ScrollToItem(int section, int index, bool animated)
    {
        if (totalSpace == 0) CalculateOffsets();
        double target = HasItem(section, index) ? ClampPos(itemOffsets[section][index] - headerSpaces[section]) : 0;
        if (animated) scrollSpeed = (float)(target - scrollPosition) * scrollFriction;
        else { scrollPosition = target; scrollSpeed = 0f; }
        targetPosition = target;
        SaveReleaseState();
    }

    /// <summary>Stops where the list is (inside the range): no settle pulls it on afterwards.</summary>
    public void StopScrolling()
    {
        scrollSpeed = 0f;
        scrollPosition = ClampPos(scrollPosition);
        targetPosition = scrollPosition;
        SaveReleaseState();
    }

    public override void OnDisableImplKelm() => StopScrolling();

    // ---- touches ----

    /// <summary>The content's change for a finger movement: points along the axis, damped past either end.</summary>
    float DragChange(Vector2 deltaPos, float visible)
    {
        float d = (Dimension == 1 ? deltaPos.Y : deltaPos.X) / PixelScale;
        if (!float.IsFinite(d)) return 0f;
        float overshoot = (float)Math.Abs(scrollPosition - ClampPos(scrollPosition));
        if (overshoot > 0f) d *= visible == 0f ? 0.5f : MathF.Max(0f, 0.5f - overshoot / visible);
        return Dimension == 1 ? d : -d;
    }

    public override void OnMove(Vector2 pos, Vector2 deltaPos)
    {
        float v = InsetedSize;
        if (v >= totalSpace)
        {
            scrollPosition = targetPosition = 0;
            return;
        }
        float change = DragChange(deltaPos, v);
        float dt = Time.DeltaTime;
        if (change != 0f && dt > 0f) scrollSpeed = change / dt;
        scrollPosition += change;
        targetPosition = scrollPosition;
        SaveReleaseState();
    }

    public override void OnSlide(Vector2 pos, Vector2 deltaPos, float deltaTime)
    {
        float v = InsetedSize;
        if (v >= totalSpace) return;
        float change = DragChange(deltaPos, v);
        if (!(deltaTime > 0f) || change == 0f)
        {
            if (Now - releaseTime > 0.1f) scrollSpeed = 0f;
        }
        else scrollSpeed = change / deltaTime;
        targetPosition = TargetPos(discreteMagnet);
        scrollSpeed = (float)(targetPosition - scrollPosition) * scrollFriction;
        SaveReleaseState();
    }

    public override void OnWheel(float wheel)
    {
        float s = PixelScale;
        float full = size.Y / s;
        if (totalSpace <= full || !float.IsFinite(wheel)) return;
        float change = wheel * -3f / s;
        float dt = Time.DeltaTime;
        scrollSpeed = change != 0f && dt > 0f ? change * scrollFriction / dt : 0f;
        scrollPosition = Math.Clamp(scrollPosition + change, 0, Math.Max(0, totalSpace - full));
        targetPosition = TargetPos(discreteMagnet);
        SaveReleaseState();
    }

    public override void OnClick(Vector2 pos)
    {
        if (ScrollMousePriority && MathF.Abs(scrollSpeed) > 50f || Math.Abs(scrollPosition - ClampPos(scrollPosition)) > ClickLimit())
        {
            StopScrolling();
            return;
        }
        float t = Dimension == 1 ? pos.Y - Screen.Height * 0.5f : pos.X - Screen.Width * 0.5f;
        foreach (var (s, c) in visibleHeaders)
            if (c is not null && Spans(c, t)) { OnHeaderClick(s); return; }
        foreach (var (key, c) in visibleItems)
            if (c is not null && Spans(c, t)) { OnItemClick(key.section, key.index); return; }
        OnBesideClick();
    }

    bool Spans(Control c, float t)
    {
        float centre = Dimension == 1 ? c.position.Y : c.position.X;
        float half = (Dimension == 1 ? c.size.Y : c.size.X) / 2f;
        return centre - half < t && t < centre + half;
    }

    // ---- settling ----

    public override void OnUpdate()
    {
        float now = Now;
        // Whatever set them, speeds and positions that are not numbers must not spread into the rows.
        if (!float.IsFinite(scrollSpeed)) scrollSpeed = 0f;
        if (!double.IsFinite(scrollPosition)) scrollPosition = ClampPos(double.IsFinite(targetPosition) ? targetPosition : 0);
        if (!double.IsFinite(targetPosition)) targetPosition = ClampPos(scrollPosition);
        // Offsets marked stale are read again by the next layout, which keeps the view; until then nothing moves.
        if (totalSpace == 0 && (visibleItems.Count > 0 || _anchorItem is not null)) return;
        if (ContentFits)
        {
            scrollPosition = releasePosition = targetPosition = 0;
            scrollSpeed = 0f;
            releaseTime = now;
            _settling = true;
        }
        if (ReferenceEquals(MouseManager.ScrolledControl, this)) return;
        if (!_settling)
        {
            scrollPosition = ClampPos(scrollPosition);
            scrollSpeed = 0f;
            return;
        }
        double back = ClampPos(scrollPosition) - scrollPosition;
        // Past an end and still heading out: turn round towards the end.
        if (back != 0 && scrollSpeed * back < 0)
        {
            scrollSpeed = (float)back * scrollFriction;
            SaveReleaseState();
        }
        double distance = targetPosition - releasePosition;
        float f = distance == 0 ? 0f : SettleFraction((float)Math.Abs(distance), now - releaseTime);
        // Done once less than half a point remains: a fixed fraction would leave a jump on a long settle.
        if (f <= 0f || f * Math.Abs(distance) < 0.5)
        {
            targetPosition = ClampPos(targetPosition);
            scrollPosition = targetPosition;
            scrollSpeed = 0f;
            releaseTime = 0f;
            _settling = false;
        }
        else scrollPosition = targetPosition - f * distance;
    }

    /// <summary>
    /// The part of a settle over <paramref name="distance"/> points still ahead after <paramref name="t"/> seconds:
    /// e^(−4t) until 10 points remain, then falling at 40 points per second. A settle shorter than 10 points runs
    /// linearly from its start (never jumping ahead).
    /// </summary>
    public static float SettleFraction(float distance, float t)
    {
        float c = MathF.Max(0f, MathF.Log(distance / settle_linear_distance) / settle_rate);
        return t <= c ? MathF.Exp(-settle_rate * t) : MathF.Exp(-settle_rate * c) * (1f - settle_rate * (t - c));
    }
}
