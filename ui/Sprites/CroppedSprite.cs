/*
 * Cuts a centred part out of a picture so that it suits the control's proportions, and hands the
 * cut and its size to a child sprite. SetTexture only raises cropRequired; OnLayout does the work
 * once picture and area have a size, and raises the flag itself when the area or the mode changes.
 * A picture put on the child directly raises no flag.
 */
using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface;

public enum CropMode { CropAll = 0, CropX = 1, CropY = 2, HorizontalBanner = 3 }

/// <summary>
/// Fits a picture into its area by showing a centred cut of it on the child sprite "Sprite", whose texture rectangle
/// is kept in fractions of the texture. The crop waits until the child has a picture.
/// </summary>
public class CroppedSprite : Control
{
    [Authored] public CropMode CropMode;
    public CropMode LastCropMode;
    public float _tWidth, _tHeight;
    public bool cropRequired = true;
    public Vector2 _prevSize;
    [Authored] public SpriteBase? _sprite;

    public override void OnCreate()
    {
        _sprite ??= this.GetChild<SpriteBase>("Sprite");
        if (_sprite is null)
        {
            Log.Error($"CroppedSprite: '{SceneObject.Name}' lacks its child \"Sprite\"");
            return;
        }
        _sprite.uv_size = Vector2.One;
    }

    public void SetTexture(string folder, string name)
    {
        _sprite?.SetTexture(folder, name);
        cropRequired = true;
    }

    public void SetTexture(Texture2D? texture)
    {
        _sprite?.SetTexture(texture);
        cropRequired = true;
    }

    /// <summary>
    /// The size the last crop gave the sprite, which CropX and CropY may make smaller than the
    /// control.
    /// </summary>
    public Vector2 ImageSize => _sprite?.DesignSize ?? Vector2.Zero;

    public override void OnLayout()
    {
        var points = get_size(true);
        if (points != _prevSize || CropMode != LastCropMode)
        {
            cropRequired = true;
            _prevSize = points;
        }
        if (!cropRequired || _sprite?.RealTex is not { } tex) return;
        _tWidth = tex.Width;
        _tHeight = tex.Height;
        // A zero-sized control or picture has no proportions to cut to; wait for a real size.
        if (points.X <= 0f || points.Y <= 0f || _tWidth <= 0f || _tHeight <= 0f) return;
        Crop(points);
        cropRequired = false;
        LastCropMode = CropMode;
    }

    void Crop(Vector2 points)
    {
        float sx = points.X, sy = points.Y, p = PixelScale, tw = _tWidth, th = _tHeight;
        float cw, ch, dx = sx, dy = sy;
        switch (CropMode)
        {
            case CropMode.CropX:
                // Shows the full height and cuts the sides. A 200 by 100 picture in a 100 by 100
                // area keeps its middle 100; in a 300 by 100 area it stays whole and the sprite is
                // 200 wide.
                dx = MathF.Min(sx, sy * tw / th);
                ch = th;
                cw = dx / dy * th;
                break;
            case CropMode.CropY:
                dy = MathF.Min(sy, sx / (tw / th));
                cw = tw;
                ch = dy / dx * tw;
                break;
            case CropMode.HorizontalBanner:
            {
                // The larger scale covers the whole area, so only one axis is cut.
                float m = MathF.Max(sy / th, sx / tw);
                cw = sx / m;
                ch = sy / m;
                break;
            }
            default:
            {
                // A picture at least as large as the area in pixels is cut without scaling. A
                // smaller one is enlarged to cover it: 200 by 100 in 400 by 400 pixels gives 0.5
                // and 0.25, so the middle 100 by 100 is shown.
                cw = MathF.Min(tw, p * sx);
                ch = MathF.Min(th, p * sy);
                float fx = tw / (p * sx), fy = th / (p * sy);
                if (MathF.Min(fx, fy) < 1f)
                {
                    if (fx > fy) { cw = fy * p * sx; ch = th; }
                    else { cw = tw; ch = fx * p * sy; }
                }
                break;
            }
        }
        var s = _sprite!;
        s.uv_top = (th - ch) / (2f * th);
        s.uv_height = ch / th;
        s.uv_left = (tw - cw) / (2f * tw);
        s.uv_width = cw / tw;
        s.DesignSize = new Vector2(dx, dy);
        s.UpdateMesh();
    }
}
