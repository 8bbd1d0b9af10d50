using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// A nine-slice picture: the borders keep their size (points on screen, scale-1 texture pixels in the picture) while
/// the middle stretches. The border cells come first in the index list, the middle cell last.
/// </summary>
public class Sprite9 : SpriteBase
{
    [Authored] public float BorderLeft, BorderRight, BorderTop, BorderBottom;

    /// <summary>Shared by every nine-slice mesh.</summary>
    public static readonly int[] triangles = BuildTriangles();

    static int[] BuildTriangles()
    {
        var cells = new (int i, int j)[] { (0, 0), (0, 1), (0, 2), (1, 0), (1, 2), (2, 0), (2, 1), (2, 2), (1, 1) };
        var list = new List<int>(54);
        foreach (var (i, j) in cells)
        {
            int a = 4 * i + j, b = a + 1, c = a + 4, d = a + 5;
            list.AddRange(new[] { a, b, c, c, b, d });
        }
        return list.ToArray();
    }

    public override void UpdateMesh()
    {
        var uvSize = ScaledUVSize();
        if (uvSize.X == 0f || uvSize.Y == 0f)
        {
            Log.Warning("sprite9:" + SceneObject.Name + " zero size texture");
            return;
        }
        if (Mesh is null) return;
        UpdateNineSlice(uvSize);
    }

    protected void UpdateNineSlice(Vector2 uvSize)
    {
        float p = PixelScale, w = size.X, h = size.Y;
        var xs = new[] { -w / 2f, -w / 2f + BorderLeft * p, w / 2f - BorderRight * p, w / 2f };
        var ys = new[] { -h / 2f, -h / 2f + BorderBottom * p, h / 2f - BorderTop * p, h / 2f };
        var us = new[] { uv_left, uv_left + BorderLeft, uv_left + uv_width - BorderRight, uv_left + uv_width };
        var vs = new[] { uv_top + uv_height, uv_top + uv_height - BorderBottom, uv_top + BorderTop, uv_top };
        var vertices = new Vector3[16];
        var uv = new Vector2[16];
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
            {
                vertices[4 * i + j] = new Vector3(xs[i], ys[j], 0f);
                uv[4 * i + j] = Uv(us[i], vs[j], uvSize);
            }
        SetGeometry(vertices, uv, null, triangles);
    }
}
