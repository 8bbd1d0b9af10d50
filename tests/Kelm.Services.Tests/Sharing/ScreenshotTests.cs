/*
 * Exercises taking a screenshot into the temporary cache and running an action that needs that
 * file. Tests start the coroutines on a scene component, step a few frames, then check the file,
 * the recorded plugin calls and the log. Two capture paths are covered: listed cameras rendered
 * into a texture when the static camera list is set, and the engine's own screen capture when it
 * is null. That list is shared static state, so disposal clears it before the host goes.
 */
using Platform.Device.Android;
using Platform.Engine;
using TestKit;

namespace Kelm.Services.Tests.Sharing;

public sealed class ScreenshotTests : IDisposable
{
    readonly ServiceHost _h = new();
    readonly Component _runner;

    public ScreenshotTests()
    {
        // A capture asked for 0 by 0 takes the screen's size, so the first row of the camera test
        // expects exactly these 64 by 48 pixels.
        Screen.Width = 64;
        Screen.Height = 48;
        _runner = new SceneObject("runner").AddComponent<AudioListener>();
    }

    public void Dispose()
    {
        // The list is static and outlives the test: left set, it would send a later capture down
        // the camera path. The global:: prefix is needed because the enclosing namespace is itself
        // called Sharing.
        global::Sharing.screenshotCameras = null;
        _h.Dispose();
    }

    /// <summary>
    /// Frames are stepped because a coroutine that yields goes on only as frames pass. Nothing here
    /// checks that the task has ended, so a longer one needs a higher count.
    /// </summary>
    void Run(System.Collections.IEnumerator task, int frames = 3)
    {
        _runner.StartTask(task);
        _h.Host.RunFrames(frames);
    }

    static Camera MakeCamera(string name, Color background, RenderTexture? ownTarget)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.BackgroundColor = background;
        camera.TargetTexture = ownTarget;
        return camera;
    }

    static Texture2D Decode(string file)
    {
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(File.ReadAllBytes(file), 4096, 4096));
        return t;
    }

    [Theory]
    [InlineData(0, 0, 64, 48)]
    [InlineData(20, 10, 20, 10)]
    public void Cameras_RenderIntoTheFile_AndGetTheirTargetsBack(int width, int height, int expectedWidth, int expectedHeight)
    {
        // At 8 by 8 this target matches neither expected size, so a picture taken at the camera's
        // own target size would fail the test.
        var own = new RenderTexture(8, 8);
        var camera = MakeCamera("shot", new Color(1f, 0f, 0f, 0.5f), own);
        global::Sharing.screenshotCameras = new List<Camera> { camera };
        var seen = new List<string>();

        Run(global::Sharing.CaptureScreenshot(c => seen.Add("before " + c.Name), c => seen.Add("after " + c.Name), null, width, height));

        var file = Path.Combine(_h.Cache, "screenshot.png");
        var png = Decode(file);
        Assert.Equal((expectedWidth, expectedHeight), (png.Width, png.Height));
        // The background has alpha 0.5, yet the file must hold 255: the saved picture is opaque.
        Assert.Equal(new Color32(255, 0, 0, 255), png.GetPixel(expectedWidth / 2, expectedHeight / 2));
        Assert.Equal(new[] { "before shot", "after shot" }, seen);
        Assert.Same(own, camera.TargetTexture);
        Assert.Equal(0, RenderTexture.TemporaryInUse);
        Assert.True(global::Sharing.screenshotReady);
        Assert.Equal(file, SharePlugin.Recorder.CallsTo("updateThumbnail").Single().Args[0]);
    }

    [Fact]
    public void WithoutCameras_TheEngineCapturesToTheSameFileTheThumbnailAndTheShareUse()
    {
        var camera = MakeCamera("main", new Color(0f, 0f, 1f, 1f), null);
        camera.Render();

        Run(global::Sharing.CaptureScreenshot(null, null, "mine.png", 0, 0));

        var file = Path.Combine(_h.Cache, "mine.png");
        Assert.Equal(new Color32(0, 0, 255, 255), Decode(file).GetPixel(5, 5));
        Assert.Equal(file, SharePlugin.Recorder.CallsTo("updateThumbnail").Single().Args[0]);
        // The flag is still false when the action below starts, and the action runs all the same:
        // the file and the grant decide.
        Assert.False(global::Sharing.screenshotReady);
        AndroidDevice.GrantedPermissions.UnionWith(AndroidPermissions.STORAGE);
        bool acted = false;
        Run(global::Sharing.actionWithScreenshot(() => acted = true, "mine.png"));
        Assert.True(acted);
    }

    [Fact]
    public void AFailedWrite_IsLogged_LeavesNoFile_AndStillRestoresTheCameras()
    {
        var camera = MakeCamera("shot", new Color(0f, 1f, 0f, 1f), null);
        global::Sharing.screenshotCameras = new List<Camera> { camera };
        // The parent folder is not created, so writing the picture has to fail.
        var file = Path.Combine(_h.Cache, "no such folder", "shot.png");

        Run(global::Sharing.CaptureScreenshot(null, null, file, 0, 0));

        Assert.False(File.Exists(file));
        Assert.Null(camera.TargetTexture);
        Assert.Equal(0, RenderTexture.TemporaryInUse);
        // True even though no file exists, so on the camera path this flag is no proof of a
        // picture.
        Assert.True(global::Sharing.screenshotReady);
        Assert.NotEmpty(_h.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void AFailedEngineCapture_LeavesNoEarlierScreenshotToBeShared()
    {
        var file = Path.Combine(_h.Cache, "mine.png");
        // An earlier picture under the same name; if it survived the failed capture, the action
        // would share the wrong image.
        File.WriteAllBytes(file, new byte[] { 1, 2, 3 });
        // The engine's write of the new picture is refused: its capture fails.
        using var refused = RefusedWrites.Refuse(file);
        MakeCamera("main", new Color(0f, 0f, 1f, 1f), null).Render();

        Run(global::Sharing.CaptureScreenshot(null, null, "mine.png", 0, 0));
        AndroidDevice.GrantedPermissions.UnionWith(AndroidPermissions.STORAGE);
        bool acted = false;
        Run(global::Sharing.actionWithScreenshot(() => acted = true, "mine.png"));

        Assert.False(acted);
        Assert.False(File.Exists(file));
        Assert.True(_h.Log.Contains("FAIL!"));
        Assert.Equal(file, SharePlugin.Recorder.CallsTo("updateThumbnail").Single().Args[0]);
    }

    /// <summary>The action runs only with the file and a grant; otherwise its failure is answered once, with the reason.</summary>
    [Theory]
    [InlineData(true, 0, true, null)]
    [InlineData(true, 2, false, global::Sharing.SharingResult.Denied)]
    [InlineData(true, 1, false, global::Sharing.SharingResult.UserCancelled)]
    [InlineData(false, 0, false, global::Sharing.SharingResult.Error)]
    [InlineData(false, 2, false, global::Sharing.SharingResult.Denied)]
    public void ActionWithScreenshot_RunsOnlyWithTheFileAndAGrant(bool fileExists, int answer, bool runs, global::Sharing.SharingResult? failure)
    {
        var file = Path.Combine(_h.Cache, "screenshot.png");
        if (fileExists) File.WriteAllBytes(file, new byte[] { 1 });
        // The answers are 0 for granted, 1 for cancelled and 2 for denied, as the rows above map
        // them.
        AndroidDevice.PermissionAnswer = _ => answer;
        bool acted = false;
        var failures = new List<global::Sharing.SharingResult>();

        Run(global::Sharing.actionWithScreenshot(() => acted = true, null, failures.Add), 1);
        _h.DeliverPermissionAnswers(1);

        Assert.Equal(runs, acted);
        Assert.Equal(failure is { } f ? [f] : [], failures);
        // A missing file is logged only after a grant: with no file and answer 2 the result is
        // Denied, not Error, so the permission outranks the file.
        Assert.Equal(!fileExists && answer == 0, _h.Log.Contains("FAIL!"));
    }
}
