using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// Shows only the part of its content inside its own rectangle: the content sits on a layer of its own (by
/// default "List") that the panel's orthographic camera draws within the panel's screen rectangle. The touch
/// dispatcher accepts touches on that layer only inside a registered panel of the layer.
/// </summary>
public class ClippingPanel : Control
{
    [Authored] public string layerName = Layers.List;
    [Authored] public int depth = 50;
    [Authored] public Camera? clippingCamera;

    /// <summary>The layer the panel clips; false (and logged once at creation) when no layer has its name.</summary>
    public bool TryGetLayer(out int layer) => Layers.TryNameToLayer(layerName, out layer);

    public override void OnCreate()
    {
        var cam = SceneObject.GetComponent<Camera>();
        if (cam is null)
        {
            cam = SceneObject.AddComponent<Camera>();
            cam.Orthographic = true;
            cam.ClearFlags = CameraClearFlags.DepthOnly;
            cam.Depth = depth;
        }
        clippingCamera = cam;
        // A misspelt name would otherwise become layer −1, which a mask turns into layer 31.
        if (TryGetLayer(out int layer)) cam.CullingMask = 1 << layer;
        else
        {
            Log.Error($"ClippingPanel: no layer is named '{layerName}'; '{Name}' draws nothing");
            cam.CullingMask = 0;
        }
        cam.NearClipPlane = -10000f;
        cam.FarClipPlane = 10000f;
        cam.AllowHdr = false;
        cam.AllowMsaa = false;
        cam.UseOcclusionCulling = false;
        OnLayout();
    }

    public override void OnLayout()
    {
        var cam = clippingCamera;
        if (cam is null) return;
        cam.PixelRect = ScreenClipping(position, size);
        // Read back: the camera clips the rectangle to the screen, and one world unit must stay one pixel.
        var r = cam.PixelRect;
        cam.OrthographicSize = r.Height / 2f;
        var world = Transform.Position;
        Transform.Position = new Vector3(r.X + r.Width / 2f - Screen.Width / 2f, r.Y + r.Height / 2f - Screen.Height / 2f, world.Z);
    }

    public override void OnEnabled()
    {
        base.OnEnabled();
        MouseManager.RegisterPanel(this);
    }

    public override void OnDisabled()
    {
        MouseManager.Unregister(this);
        OnDisableImplKelm();
        MouseManager.UnregisterPanel(this);
    }

    /// <summary>The screen rectangle (pixels from the bottom-left) of a control centred at <paramref name="pos"/> (screen-centred) with size <paramref name="sz"/>.</summary>
    public static Rect ScreenClipping(Vector2 pos, Vector2 sz)
    {
        var h = new Vector2(Screen.Width, Screen.Height) * 0.5f;
        var a = h + pos - sz / 2f;
        var b = h + pos + sz / 2f;
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
