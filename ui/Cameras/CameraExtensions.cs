using System.Numerics;
using Platform.Engine;

/// <summary>
/// Converts points between the interface's screen-centred pixels (origin at the middle, y up) and a camera's
/// screen, viewport and world spaces; W and H are the camera's pixel width and height.
/// </summary>
public static class CameraExtensions
{
    static Vector2 Half(Camera camera) => new(camera.PixelWidth / 2f, camera.PixelHeight / 2f);

    public static Vector2 ScreenToScreenCenteredPoint(this Camera camera, Vector2 p) => p - Half(camera);

    public static Vector3 ScreenToScreenCenteredPoint(this Camera camera, Vector3 p)
    {
        var h = Half(camera);
        return new Vector3(p.X - h.X, p.Y - h.Y, p.Z);
    }

    public static Vector2 ScreenCenteredToScreenPoint(this Camera camera, Vector2 p) => p + Half(camera);

    public static Vector3 ScreenCenteredToScreenPoint(this Camera camera, Vector3 p)
    {
        var h = Half(camera);
        return new Vector3(p.X + h.X, p.Y + h.Y, p.Z);
    }

    /// <summary>From −1 … 1 on both axes to screen pixels; z unchanged.</summary>
    public static Vector3 ScreenCenteredViewPortToScreenPoint(this Camera camera, Vector3 p) =>
        new((p.X + 1f) / 2f * camera.PixelWidth, (p.Y + 1f) / 2f * camera.PixelHeight, p.Z);

    public static Vector3 WorldToScreenCenteredPoint(this Camera camera, Vector3 p) =>
        camera.ScreenToScreenCenteredPoint(camera.WorldToScreenPoint(p));

    /// <summary>z is the distance in front of the camera.</summary>
    public static Vector3 ScreenCenteredToWorldPoint(this Camera camera, Vector3 p) =>
        camera.ScreenToWorldPoint(camera.ScreenCenteredToScreenPoint(p));

    public static Vector3 ViewportToScreenCenteredPoint(this Camera camera, Vector3 p) =>
        camera.ScreenToScreenCenteredPoint(camera.ViewportToScreenPoint(p));

    public static Vector3 ScreenCenteredToViewportPoint(this Camera camera, Vector3 p) =>
        camera.ScreenToViewportPoint(camera.ScreenCenteredToScreenPoint(p));
}
