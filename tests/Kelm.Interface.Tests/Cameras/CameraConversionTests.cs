/*
 * Checks the conversions between world, screen, viewport and screen-centred points, and a
 * component that confines a camera to a fixed rectangle. Screen-centred points have their origin
 * in the middle of the camera's picture, so on a 1080 × 1920 screen they differ from screen points
 * by (540, 960). The conversion tests go there and back through the same camera, while the last
 * one renders a quad and reads pixels.
 */
using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface.Tests.Cameras;

public class CameraConversionTests
{
    static Camera InterfaceCam() => InterfaceCamera.Create().Camera;

    [Fact]
    public void Screen_and_screen_centred_points_differ_by_half_the_camera()
    {
        using var ui = new UiHost(1080, 1920);
        var cam = InterfaceCam();
        Assert.Equal(new Vector2(-540, -960), cam.ScreenToScreenCenteredPoint(Vector2.Zero));
        Assert.Equal(new Vector2(1080, 1920), cam.ScreenCenteredToScreenPoint(new Vector2(540, 960)));
        Assert.Equal(new Vector3(-540, -960, 7), cam.ScreenToScreenCenteredPoint(new Vector3(0, 0, 7)));
        // A centred viewport runs from -1 to 1, so -1 maps to 0 and 1 to the full 1080 or 1920.
        // The depth passes through unchanged.
        Assert.Equal(new Vector3(0, 0, 3), cam.ScreenCenteredViewPortToScreenPoint(new Vector3(-1, -1, 3)));
        Assert.Equal(new Vector3(1080, 1920, 3), cam.ScreenCenteredViewPortToScreenPoint(new Vector3(1, 1, 3)));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-540, 960)]
    [InlineData(123.5, -400.25)]
    public void The_interface_camera_maps_world_units_to_screen_centred_pixels_one_to_one(float x, float y)
    {
        using var ui = new UiHost(1080, 1920);
        var cam = InterfaceCam();
        var world = new Vector3(x, y, 5);
        var centred = cam.WorldToScreenCenteredPoint(world);
        // The last argument is the number of decimals compared, which absorbs float rounding in
        // the matrices.
        Assert.Equal(x, centred.X, 2);
        Assert.Equal(y, centred.Y, 2);
        var back = cam.ScreenCenteredToWorldPoint(centred);
        Assert.Equal(world.X, back.X, 2);
        Assert.Equal(world.Y, back.Y, 2);
        var viewport = cam.ScreenCenteredToViewportPoint(new Vector3(x, y, 0));
        // The plain viewport runs from 0 to 1 from the left edge: x -540 gives 0, and x 0 gives
        // 0.5.
        Assert.Equal((x + 540) / 1080, viewport.X, 4);
        var again = cam.ViewportToScreenCenteredPoint(viewport);
        Assert.Equal(y, again.Y, 2);
    }

    [Fact]
    public void A_viewport_fix_forces_the_rectangle_the_camera_draws_into()
    {
        using var ui = new UiHost(200, 100, scale: 1f);
        var cam = InterfaceCamera.Create(background: Color.Black);
        var quad = new SceneObject("quad") { Layer = Layers.RequireLayer(Layers.Interface) };
        // At 400 × 400 the quad is larger than the 200 × 100 screen, so only the camera's
        // rectangle can limit what turns white.
        quad.AddComponent<MeshFilter>().SharedMesh = Rendering.Quads.Rect(new Vector2(400, 400), Color.White);
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(InterfaceShaders.Default);
        cam.SceneObject.AddComponent<CameraViewPortFix>().rect = new Rect(10, 20, 30, 40);
        var screen = RenderTexture.ScreenBuffer;
        RenderTexture.Active = null;
        // Red marks the pixels the camera never touched; its own background is black.
        GL.Clear(true, true, Color.Red);
        cam.Camera.Render();
        // The rectangle spans x 10 to 40 and y 20 to 60. The first point is inside, the second is
        // left of it and the third beyond its upper end. Counted from the opposite edge it would
        // span y 40 to 80, and the third point would be white.
        Assert.Equal(new Color32(255, 255, 255, 255), screen.GetPixel(25, 40));
        Assert.Equal(new Color32(255, 0, 0, 255), screen.GetPixel(5, 40));
        Assert.Equal(new Color32(255, 0, 0, 255), screen.GetPixel(25, 70));
    }
}
