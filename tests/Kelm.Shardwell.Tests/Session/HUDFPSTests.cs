/*
 * Checks the frame rate meter: the stored verdict it reads at start, the one it reaches after
 * sixty seconds of measuring, and the window that shows the rate. Time is simulated, so a test
 * picks the frame length and runs frames until the text or the verdict appears. Preferences hold
 * the verdict as 0 for not slow and 1 for slow, and a test that needs a stored value writes it
 * before the component's first frame.
 */
using Platform.Engine;
using TestKit;

namespace Kelm.Shardwell.Tests.Session;

public class HUDFPSTests
{
    [Theory]
    [InlineData(null, "null", null)]
    [InlineData(0, "False", false)]
    [InlineData(1, "True", true)]
    [InlineData(2, "null", null)]      // any other value counts as not measured
    public void Start_ReadsStoredDecision(int? stored, string logged, bool? expected)
    {
        using var host = new HeadlessHost(tempFolders: true);
        // Null leaves the key unwritten, which must read the same as an unknown value such as 2.
        if (stored is { } v) Preferences.SetInt(HUDFPS.IsLowFpsDevicePrefsKey, v);
        var fps = new SceneObject("FPS").AddComponent<HUDFPS>();
        host.RunFrames(1);
        Assert.Equal(expected, fps.IsLowFpsDevice);
        Assert.True(host.Log.Contains("HUDFPS.Start: IsLowFpsDevice: " + logged));
    }

    [Theory]
    [InlineData(0.04f, false, "25.0")]     // 0.04 s frames, a hair faster than 25 per second as a float holds them
    [InlineData(0.0402f, true, "24.9")]    // 24.9 is
    public void Measurement_DecidesOnceAfterSixtySeconds_AndSavesAtOnce(float frameSeconds, bool slow, string shown)
    {
        using var host = new HeadlessHost(frameSeconds: frameSeconds, tempFolders: true);
        Preferences.SetInt(HUDFPS.IsLowFpsDevicePrefsKey, 2);   // a stored value other than 0 or 1 is overwritten
        var fps = new SceneObject("FPS").AddComponent<HUDFPS>();
        // At about 0.04 s a frame this takes some 1500 frames, under the limit of 2000. The next
        // wait allows 100 frames, about 4 s, so the verdict has to fall between 59.9 s and roughly
        // 64 s.
        host.RunUntil(() => host.Engine.Time.Elapsed >= 59.9, 2000, "59.9 s measured");
        Assert.Null(fps.IsLowFpsDevice);
        host.RunUntil(() => fps.IsLowFpsDevice is not null, 100, "decision");
        Assert.Equal(slow, fps.IsLowFpsDevice);
        // 1 / 0.0402 is 24.88, under the threshold of 25 and shown as 24.9.
        Assert.Equal(shown, fps.Text);
        // Saved at once: a fresh read of the file sees it.
        var text = File.ReadAllText(Preferences.FilePath);
        Assert.Contains(HUDFPS.IsLowFpsDevicePrefsKey, text);
        // The default of -1 tells a missing key from a stored 0.
        Assert.Equal(slow ? 1 : 0, Preferences.GetInt(HUDFPS.IsLowFpsDevicePrefsKey, -1));
    }

    [Fact]
    public void AnAverageOfExactlyTheThreshold_IsNotSlow()
    {
        using var host = new HeadlessHost(tempFolders: true);
        var fps = new SceneObject("FPS").AddComponent<HUDFPS>();
        // 25 frames a second in steps a float holds exactly, 7 of 1/16 s and 18 of 1/32 s; the first second has one
        // frame less (8 and 16), as the frame that starts the probe counts too.
        for (int second = 0; fps.IsLowFpsDevice is null && second < 70; second++)
            for (int i = 0; i < (second == 0 ? 24 : 25); i++)
            {
                // Both mixes last exactly one second: 8/16 + 16/32 and 7/16 + 18/32. Such steps
                // add up without rounding, which lets the test ask for equality below.
                host.FrameSeconds = i < (second == 0 ? 8 : 7) ? 1f / 16f : 1f / 32f;
                host.RunFrames(1);
            }
        Assert.Equal(HUDFPS.LowFpsThreshold, fps.AverageFps);
        // A null verdict fails here too, so running out of the 70 seconds cannot pass as not slow.
        Assert.False(fps.IsLowFpsDevice);
    }

    [Theory]
    [InlineData(1f / 40f, 0f, 1f, 0f)]      // 40 fps: green
    [InlineData(1f / 29f, 1f, 1f, 0f)]      // below 30: yellow
    [InlineData(1f / 9f, 1f, 0f, 0f)]       // below 10: red
    public void WindowColour_FollowsTheRate(float frameSeconds, float r, float g, float b)
    {
        using var host = new HeadlessHost(frameSeconds: frameSeconds, tempFolders: true);
        var fps = new SceneObject("FPS").AddComponent<HUDFPS>();
        host.RunUntil(() => fps.Text.Length > 0, 100, "first interval");
        // Sixty more frames, 1.5 s at 40 fps and 6.7 s at 9 fps, so the colour has to last beyond
        // the first shown rate.
        host.RunFrames(60);
        var c = fps.WindowColor;
        Assert.Equal((r, g, b), (c.R, c.G, c.B));
    }

    [Fact]
    public void AtticScene_OnlyScene_WhenTheWorkshopRunsAlone()
    {
        using var host = new HeadlessHost(tempFolders: true);
        Kelm.Shardwell.App.WorkshopScene.Register(host.Engine.Scenes);
        host.Engine.Scenes.Load(Kelm.Shardwell.App.WorkshopScene.Name);
        // Only the workshop scene is registered, so the attic object has to come from loading it.
        var attic = SceneObject.FindFirst<AtticScene>()!;
        Assert.True(attic.OnlyScene);
        Assert.True(attic.Fps!.GuiEnabled);
        Assert.False(attic._postProcess!.ActiveSelf);
    }
}

public class DeveloperOverlayTests
{
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 50f)]
    public void FpsWindow_ShowsTheRateCentred_TintedByIt_AndDragsOnlyWhenAllowed(bool allowDrag, float moved)
    {
        using var host = new HeadlessHost(frameSeconds: 1f / 40f, tempFolders: true);
        var fps = new SceneObject("FPS").AddComponent<HUDFPS>();
        fps.allowDrag = allowDrag;
        host.RunUntil(() => fps.Text.Length > 0, 100, "first interval");
        // One more frame, so that the pass read below is drawn with the text already set.
        host.RunFrames(1);
        var pass = host.Engine.Gui.LastPass;
        Assert.Equal(2, pass.Count);
        Assert.Equal((GuiElementKind.Window, "", 0, new Rect(10, 10, 75, 50)), (pass[0].Kind, pass[0].Text, pass[0].WindowId, pass[0].Rect));
        Assert.Equal(fps.Text + " FPS", pass[1].Text);
        Assert.Equal(new Rect(10, 10, 75, 50), pass[1].Rect);
        Assert.Equal((TextAnchor.MiddleCenter, Color.White), (pass[1].Style.Alignment, pass[1].Style.TextColor));
        Assert.Equal(Color.Green, pass[1].Color);

        // The second vector is a movement, not an end point: when dragging is allowed the corner
        // goes from 10 to 60. The start (20, 20) lies inside the window, which spans 10 to 85 by
        // 10 to 60.
        host.Engine.Gui.DragFrom(new System.Numerics.Vector2(20, 20), new System.Numerics.Vector2(50, 50));
        host.RunFrames(1);
        Assert.Equal(new Rect(10 + moved, 10 + moved, 75, 50), fps.startRect);

        fps.GuiEnabled = false;
        host.RunFrames(1);
        Assert.Empty(host.Engine.Gui.LastPass);
    }
}
