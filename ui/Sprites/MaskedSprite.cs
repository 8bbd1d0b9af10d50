using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// A nine-slice picture cut by a second nine-slice rectangle in a mask texture ("_MaskTex" of its material). Both sets
/// of borders are merged into one 6 × 6 grid so that each texture is sliced at its own borders; without a mask texture
/// it draws as a plain nine-slice sprite.
/// </summary>
public class MaskedSprite : Sprite9
{
    public const string MaskProperty = "_MaskTex";

    [Authored] public float mask_uv_left, mask_uv_top, mask_uv_width, mask_uv_height;
    [Authored] public Vector2 mask_uv_size;
    [Authored] public float MaskBorderLeft, MaskBorderRight, MaskBorderTop, MaskBorderBottom;

    /// <summary>Shared by every masked mesh: the 25 cells of the 6 × 6 grid.</summary>
    public static readonly int[] maskedTriangles = BuildTriangles();

    static int[] BuildTriangles()
    {
        var list = new List<int>(150);
        for (int i = 0; i < 5; i++)
            for (int j = 0; j < 5; j++)
            {
                int k = 6 * i + j;
                list.AddRange(new[] { k, k + 1, k + 7, k, k + 7, k + 6 });
            }
        return list.ToArray();
    }

    public Vector2 ScaledUVMaskSize()
    {
        if (mask_uv_size == Vector2.Zero && MaterialInUse?.GetTexture(MaskProperty) is { } t) return new Vector2(t.Width, t.Height);
        return mask_uv_size * uvScale;
    }

    public override void UpdateMesh()
    {
        var m = MaterialInUse;
        if (m is null || Mesh is null) return;
        if (m.HasProperty(MaskProperty))
        {
            if (Mesh.Triangles.Length != 150) Mesh.Triangles = Array.Empty<int>();
            UpdateMasked();
        }
        else
        {
            if (Mesh.Triangles.Length != 54) Mesh.Triangles = Array.Empty<int>();
            base.UpdateMesh();
        }
    }

    void UpdateMasked()
    {
        var uvSize = ScaledUVSize();
        var maskSize = ScaledUVMaskSize();
        if (uvSize.X == 0f || uvSize.Y == 0f || maskSize.X == 0f || maskSize.Y == 0f) return;
        float p = PixelScale;
        var points = size / p;
        var xs = Lines(-size.X / 2f, size.X / 2f, BorderLeft, MaskBorderLeft, BorderRight, MaskBorderRight, p);
        var ys = Lines(-size.Y / 2f, size.Y / 2f, BorderBottom, MaskBorderBottom, BorderTop, MaskBorderTop, p);

        // Picture columns and rows (rows from the top, listed bottom first like the vertices).
        var us = Columns(uv_left, uv_width, BorderLeft, BorderRight, MaskBorderLeft, MaskBorderRight, points.X);
        var vs = Rows(uv_top, uv_height, BorderBottom, BorderTop, MaskBorderBottom, MaskBorderTop, points.Y);
        var mus = Columns(mask_uv_left, mask_uv_width, MaskBorderLeft, MaskBorderRight, BorderLeft, BorderRight, points.X);
        var mvs = Rows(mask_uv_top, mask_uv_height, MaskBorderBottom, MaskBorderTop, BorderBottom, BorderTop, points.Y);

        var vertices = new Vector3[36];
        var uv = new Vector2[36];
        var uv2 = new Vector2[36];
        for (int i = 0; i < 6; i++)
            for (int j = 0; j < 6; j++)
            {
                int k = 6 * i + j;
                vertices[k] = new Vector3(xs[i], ys[j], 0f);
                uv[k] = Uv(us[i], vs[j], uvSize);
                uv2[k] = Uv(mus[i], mvs[j], maskSize);
            }
        SetGeometry(vertices, uv, uv2, maskedTriangles);
    }

    static float[] Lines(float min, float max, float ownLow, float maskLow, float ownHigh, float maskHigh, float p) => new[]
    {
        min,
        min + MathF.Min(ownLow, maskLow) * p,
        min + MathF.Max(ownLow, maskLow) * p,
        max - MathF.Max(ownHigh, maskHigh) * p,
        max - MathF.Min(ownHigh, maskHigh) * p,
        max,
    };

    static float[] Columns(float left, float width, float ownL, float ownR, float otherL, float otherR, float sizePoints) => new[]
    {
        left,
        left + MathF.Min(ownL, otherL),
        left + Inner(ownL, otherL, width, ownL + ownR, sizePoints),
        left + width - Inner(ownR, otherR, width, ownL + ownR, sizePoints),
        left + width - MathF.Min(ownR, otherR),
        left + width,
    };

    static float[] Rows(float top, float height, float ownB, float ownT, float otherB, float otherT, float sizePoints) => new[]
    {
        top + height,
        top + height - MathF.Min(ownB, otherB),
        top + height - Inner(ownB, otherB, height, ownB + ownT, sizePoints),
        top + Inner(ownT, otherT, height, ownB + ownT, sizePoints),
        top + MathF.Min(ownT, otherT),
        top,
    };

    /// <summary>
    /// Where the other texture's border line falls in this texture: on its own border when that is the larger, else
    /// interpolated across this texture's stretched middle. A control no larger than its borders has no middle to
    /// interpolate over (the ratio would be 0/0 or negative), so the plain border is used.
    /// </summary>
    static float Inner(float own, float other, float extent, float ownBorders, float sizePoints)
    {
        if (own >= other) return own;
        float middle = sizePoints - ownBorders;
        if (middle <= 0f) return own;
        return own + (other - own) * (extent - ownBorders) / middle;
    }
}
