using Platform.Engine;

/// <summary>Forces the graphics viewport of its camera to a fixed pixel rectangle just before the camera renders.</summary>
public class CameraViewPortFix : Component, ICameraPreRender
{
    [Authored] public Rect rect;

    public void OnCameraPreRender() => GL.Viewport(rect);
}
