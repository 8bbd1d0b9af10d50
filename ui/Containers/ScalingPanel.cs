using System.Numerics;

namespace Kelm.Interface;

/// <summary>Scales its own node so content designed at <see cref="Control.InitialSize"/> fills the size layout gives it.</summary>
public class ScalingPanel : Control
{
    public override Vector2 get_size(bool in_points)
    {
        var scale = Transform.LocalScale;
        var s = InitialSize * new Vector2(scale.X, scale.Y);
        return in_points ? s : s * PixelScale;
    }

    public override void OnLayout()
    {
        if (InitialSize == Vector2.Zero) return;
        float p = PixelScale;
        float sx = size.X > 0f ? size.X / p / InitialSize.X : size.Y / p / InitialSize.Y;
        float sy = size.Y > 0f ? size.Y / p / InitialSize.Y : sx;
        Transform.LocalScale = new System.Numerics.Vector3(sx, sy, 1f);
        // The children are laid out in the unscaled design space; the node's scale stretches them.
        size = InitialSize * p;
    }
}
