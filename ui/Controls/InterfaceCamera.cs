using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// The main interface camera: orthographic at the origin looking along +z, half-height the screen's half-height,
/// so one world unit is one pixel and the origin is the screen centre. It draws the interface layer; clipped
/// layers are left to the clipping panels' cameras.
/// </summary>
public sealed class InterfaceCamera : Component, ICameraPreRender
{
    public Camera Camera { get; private set; } = null!;

    public static InterfaceCamera Create(float depth = 0f, Color? background = null)
    {
        var obj = new SceneObject("InterfaceCamera");
        var cam = obj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.NearClipPlane = -10000f;
        cam.FarClipPlane = 10000f;
        cam.Depth = depth;
        cam.CullingMask = 1 << Layers.RequireLayer(Layers.Interface);
        cam.ClearFlags = background is null ? CameraClearFlags.DepthOnly : CameraClearFlags.SolidColor;
        if (background is { } b) cam.BackgroundColor = b;
        var ic = obj.AddComponent<InterfaceCamera>();
        ic.Camera = cam;
        ic.OnCameraPreRender();
        return ic;
    }

    /// <summary>Follows the screen's height, so turning the device keeps one unit per pixel.</summary>
    public void OnCameraPreRender() => Camera.OrthographicSize = Screen.Height / 2f;
}
