using Kelm.Interface;
using Platform.Engine;

/// <summary>
/// Shares its width among its children side by side: a portion of 1 or more is a width in points, one below 1 a
/// share of the control's width; the last child takes what is left. Without portions set, the children share equally.
/// </summary>
public class PortionsControl : Control
{
    [Authored] float[]? _portions;
    [Authored] bool _isPortionsAutoset;

    public float[]? Portions
    {
        get => _portions;
        set { _portions = value; _isPortionsAutoset = false; }
    }

    public override void OnTransformChildrenChanged()
    {
        base.OnTransformChildrenChanged();
        Layout(get_parent());
    }

    public override void OnLayout()
    {
        var node = Transform;
        int n = node.ChildCount;
        if (_portions is null || _portions.Length == 0 || (_portions.Length != n && _isPortionsAutoset))
        {
            _portions = n == 0 ? null : Enumerable.Repeat(1f / n, n).ToArray();
            _isPortionsAutoset = true;
            if (_portions is null) return;
        }
        if (_portions.Length != n) return;

        if (n == 1)
        {
            var only = GetComponent(node.GetChild(0));
            if (only is null) return;
            only.Anchor[0] = anchor.BOTH_SIDE; only.Anchor[1] = anchor.BOTH_SIDE;
            only.BorderMin = System.Numerics.Vector2.Zero;
            only.BorderMax = System.Numerics.Vector2.Zero;
            return;
        }

        var inPoints = get_size(true);
        float width = inPoints.X, height = inPoints.Y;
        float offset = 0f;
        for (int i = 0; i < n; i++)
        {
            var c = GetComponent(node.GetChild(i));
            if (c is null) continue;
            float portion = _portions[i];
            float w = i == n - 1 ? MathF.Truncate(width) - offset
                : portion >= 1f ? MathF.Truncate(portion) : MathF.Truncate(width * portion);
            c.Anchor[0] = anchor.MIN_SIDE; c.Anchor[1] = anchor.BOTH_SIDE;
            c.BorderMin = new System.Numerics.Vector2(offset, 0f);
            c.BorderMax = new System.Numerics.Vector2(width - offset - w, 0f);
            c.DesignSize = new System.Numerics.Vector2(w, height);
            offset += w;
        }
    }
}
