using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// The top bar of a screen: copies of a left, a centre and a right template, made once. The layout keeps the centre
/// clear of both sides; a title stays centred on the bar, any other centre control fills the space between. Points.
/// </summary>
public class NavigationBar : Control
{
    [Authored] public SceneObject? leftObject, centerObject, rightObject;
    public Control? LeftControl, CenterControl, RightControl;
    public bool isCenterText;
    public System.Numerics.Vector2 originalCenterMinBorder, originalCenterMaxBorder;
    public bool initDone;
    public float centerMinBorder, centerMaxBorder;

    public override void OnCreate() => ForceInit();

    /// <summary>Makes the copies of the parts now (once), for screens that need them before the bar is created.</summary>
    public virtual void ForceInit()
    {
        if (initDone) return;
        LeftControl = Copy(leftObject);
        CenterControl = Copy(centerObject);
        if (CenterControl is not null)
        {
            isCenterText = CenterControl is SpriteText;
            originalCenterMinBorder = CenterControl.BorderMin;
            originalCenterMaxBorder = CenterControl.BorderMax;
        }
        RightControl = Copy(rightObject);
        Utils.SetLayerRecursively(SceneObject, SceneObject.Layer);
        initDone = true;
    }

    Control? Copy(SceneObject? template)
    {
        if (template is null) return null;
        var copy = Instantiate(template, Transform);
        copy.Name = copy.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        return copy.GetComponent<Control>();
    }

    public override void OnLayout()
    {
        float s = PixelScale;
        // A side destroyed since keeps no room.
        if (IsGone(LeftControl)) (LeftControl, centerMinBorder) = (null, 0f);
        if (IsGone(RightControl)) (RightControl, centerMaxBorder) = (null, 0f);
        if (LeftControl is { } left)
        {
            SetX(left, anchor.MIN_SIDE);
            centerMinBorder = (left.get_sufficient_size(true, true).X + left.BorderMin.X) * left.PixelScale / s;
        }
        if (RightControl is { } right)
        {
            SetX(right, anchor.MAX_SIDE);
            centerMaxBorder = (right.get_sufficient_size(true, true).X + right.BorderMax.X) * right.PixelScale / s;
        }
        if (CenterControl is not { } center) return;
        SetX(center, anchor.BOTH_SIDE);
        float min = centerMinBorder + originalCenterMinBorder.X, max = centerMaxBorder + originalCenterMaxBorder.X;
        if (isCenterText) min = max = MathF.Max(min, max);
        center.BorderMin = center.BorderMin with { X = min };
        center.BorderMax = center.BorderMax with { X = max };
    }

    static bool IsGone(Control? c) => c is not null && (c.IsDestroyed || c.DestroyPending || c.SceneObject.IsDestroyed || c.SceneObject.DestroyPending);

    // A fresh array: the copy's anchors may still be the template's.
    static void SetX(Control c, anchor x)
    {
        if (c.Anchor[0] != x) c.Anchor = new[] { x, c.Anchor[1] };
    }
}
