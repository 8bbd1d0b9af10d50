using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>A picture on one quad at the control's laid-out size.</summary>
public class Sprite : SpriteBase
{
    static readonly int[] QuadTriangles = { 0, 1, 2, 2, 1, 3 };

    public override void UpdateMesh()
    {
        var uvSize = ScaledUVSize();
        if (uvSize.X == 0f || uvSize.Y == 0f || Mesh is null) return;
        float w = size.X / 2f, h = size.Y / 2f;
        float left = uv_left, right = uv_left + uv_width, top = uv_top, bottom = uv_top + uv_height;
        SetGeometry(
            new[] { new Vector3(-w, -h, 0f), new Vector3(-w, h, 0f), new Vector3(w, -h, 0f), new Vector3(w, h, 0f) },
            new[] { Uv(left, bottom, uvSize), Uv(left, top, uvSize), Uv(right, bottom, uvSize), Uv(right, top, uvSize) },
            null, QuadTriangles);
    }
}

/// <summary>A busy indicator: a sprite that turns clockwise <see cref="Speed"/> half-turns per second in whole degrees.</summary>
public class SimpleWaitWheel : Sprite
{
    [Authored] public float Speed = 1f;

    public override void OnUpdate()
    {
        float degrees = -(MathF.Floor(Time.RealtimeSinceStartup * Speed * 180f) % 360f);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
    }
}
