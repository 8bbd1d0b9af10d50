/*
 * Plays sessions in a rig and checks the progress pictures the engine saves: when they are
 * written, from which camera pose, what their pixels hold, and what happens when the settings or
 * the disk fail. Tests build a rig with GridRig, start an item and read the PNG back with
 * DecodeFile from the path CombineProgressImagePath gives. Starting a session already saves one
 * image, so expected counts include it. Setting item.Progress by hand before
 * MakeAndSaveProgressImage chooses between the default view and the catalog pose. RenderAlone
 * draws the same objects with a separate camera as a reference to compare with.
 */
using System.Numerics;
using Kelm.Shardwell.App;
using Kelm.Shardwell.Data;
using Kelm.Shardwell.Tests.Session;
using Platform.Engine;
using static Kelm.Shardwell.Tests.Pictures.PictureFixtures;

namespace Kelm.Shardwell.Tests.Pictures;

public class ProgressImageTests
{
    [Fact]
    public void SessionStart_WritesTransparentImageOfBlockAndStatueOnly_AndRestoresLayers()
    {
        using var rig = GridRig();
        // Stands behind the block before the first picture is taken, so the transparency checks
        // below have something to catch.
        Backdrop();
        var saved = new List<WorkItem?>();
        // Subscribed before the start, because the first image is saved during it and a later
        // handler would miss that event.
        rig.Engine.ProgressImageSaved += saved.Add;
        var item = rig.NewItem("Grid");
        rig.Start(item);

        Assert.Equal(new[] { item }, saved);
        var path = SplintaGameEngine.CombineProgressImagePath(item)!;
        Assert.Equal(Path.Combine(AppFolders.PersistentData, "ProgressImages", item.Identifier + ".png"), path);
        var (w, h, px) = DecodeFile(path);
        Assert.Equal((256, 256), (w, h));

        // Progress 0 uses the default view, which is too close to see the block's outline; take the catalog pose.
        item.Progress = 0.5f;
        rig.Engine.MakeAndSaveProgressImage();
        (w, h, px) = DecodeFile(path);
        // Projects the cube from -1 to 1 through the front pose to get the pixel box in which the
        // block may appear; its borders count as inside.
        var (x0, y0, x1, y1) = ProjectedBox(new Vector3(-1), new Vector3(1), FrontPosition, FrontFov);
        // Counts fully opaque pixels only, so half-covered edge pixels neither fail nor help. The
        // bound trims 2 pixels off each side length and accepts 80 % of the rest: a box of 100 ×
        // 100 needs more than 0.8 × 98 × 98, about 7,683.
        int inside = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = px[y * w + x];
                bool inBox = x >= x0 && x <= x1 && y >= y0 && y <= y1;
                if (!inBox) Assert.True(p.A == 0, $"pixel ({x}, {y}) outside the block is not transparent: {p}");
                else if (p.A == 255) inside++;
            }
        // The block's front face covers most of its box; the backdrop behind it never shows.
        Assert.True(inside > 0.8 * (x1 - x0 - 2) * (y1 - y0 - 2), $"only {inside} opaque pixels in the block's box");
        // Searches the inside of the box too, so strong green with little red showing through a
        // gap in the block also fails.
        Assert.DoesNotContain(px, p => p.A == 255 && p.G > 150 && p.R < 80);

        // Taking the picture must leave the block's objects on their old layer; one left elsewhere
        // would be missed or drawn wrongly by cameras that select layers by culling mask.
        int defaultLayer = Layers.NameToLayer("Default");
        Assert.All(BlockObjects(rig.Engine), o => Assert.Equal(defaultLayer, o.Layer));
        var clone = rig.Engine.ScreenshotCameraObject!;
        Assert.Equal("ScreenshotCamera", clone.Name);
        // The camera object is kept after the picture but stays inactive, so it takes no part in
        // the normal frames.
        Assert.False(clone.ActiveSelf);
        // The picture must give back its temporary render texture and leave no temporary file
        // beside the image.
        Assert.Equal(0, RenderTexture.TemporaryInUse);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
    }

    [Fact]
    public void OverACarving_OpaquePixelsFall_AndTheFinishedImageIsTheStatueAlone()
    {
        using var rig = GridRig();
        var item = rig.NewItem("Grid");
        rig.Start(item);
        var engine = rig.Engine;
        var path = SplintaGameEngine.CombineProgressImagePath(item)!;
        var carver = new ScriptedCarver(rig.Host.Engine, rig.Input, engine, rig.Camera);

        var counts = new List<(float Progress, int Opaque)>();
        int taps = 0;
        // The cap of 200 taps ends the loop if carving stops making progress; the check for
        // progress 1 then fails instead of the test hanging.
        while (engine.Progress < 1f && taps++ < 200)
        {
            Assert.True(carver.TapNext());
            engine.MakeAndSaveProgressImage();
            // Images below the limit are left out: they use the closer default view, so their
            // opaque counts cannot be compared with those from the catalog pose.
            if (item.Progress >= engine.progressLimit) counts.Add((item.Progress, Opaque(DecodeFile(path).Pixels)));
        }
        Assert.Equal(1f, engine.Progress);
        Assert.True(counts.Count > 10, "too few images from the catalog pose");
        // Compares neighbouring images. Equal counts pass, since removing a piece need not change
        // the outline seen from the front.
        for (int i = 1; i < counts.Count; i++)
            Assert.True(counts[i].Opaque <= counts[i - 1].Opaque,
                $"opaque pixels rose from {counts[i - 1].Opaque} at {counts[i - 1].Progress} to {counts[i].Opaque} at {counts[i].Progress}");
        // Guards against counts that merely stay level: if the first image has 20,000 opaque
        // pixels, the last must have fewer than 12,000.
        Assert.True(counts[^1].Opaque < 0.6 * counts[0].Opaque, $"{counts[0].Opaque} -> {counts[^1].Opaque}");

        // The statue alone, through a camera of the test's own at the catalog pose.
        var statueAlone = RenderStatueAlone(engine);
        // The file still holds the picture taken after the last tap, when progress had reached 1.
        var finished = DecodeFile(path).Pixels;
        // Compares outlines only: a pixel differs when one image has something there and the other
        // nothing, whatever the colours. A statue of 10,000 pixels allows 300 such differences.
        int statuePixels = Opaque(statueAlone), differing = 0;
        for (int i = 0; i < finished.Length; i++)
            if ((finished[i].A > 0) != (statueAlone[i].A > 0)) differing++;
        // Without this floor two empty images would pass, as 0 differences satisfy 3 % of 0.
        Assert.True(statuePixels > 1000, $"the statue covers only {statuePixels} pixels");
        Assert.True(differing <= 0.03 * statuePixels, $"{differing} pixels differ from the statue's {statuePixels}");
    }

    static Color32[] RenderStatueAlone(SplintaGameEngine engine) => RenderAlone(engine.Statue!.SceneObject);

    /// <summary>The objects alone, piece by piece, through a camera of the test's own at the catalog pose.</summary>
    static Color32[] RenderAlone(params SceneObject[] objects)
    {
        // The camera's mask admits this layer alone, so only objects moved onto it are drawn and
        // the rest of the scene stays out.
        int probe = Layers.Define(30, "Probe");
        // ToArray records the layers now. Left as a lazy query, it would run after the move and
        // read back the probe layer instead of the old ones.
        var was = objects.SelectMany(o => o.SelfAndDescendants()).Select(o => (o, o.Layer)).ToArray();
        var camObject = new SceneObject("Probe Camera");
        camObject.Transform.Position = FrontPosition;
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = FrontFov;
        cam.CullingMask = 1 << probe;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        // Cleared to alpha 0, so in the result a transparent pixel means that nothing was drawn
        // there.
        cam.BackgroundColor = new Color(0, 0, 0, 0);
        cam.TargetTexture = new RenderTexture(256, 256, 24);
        foreach (var o in objects) o.SetLayerRecursively(probe);
        cam.Render();
        // Each object gets its own old layer back, children included, so the engine's next picture
        // starts from an unchanged scene.
        foreach (var (o, layer) in was) o.Layer = layer;
        // Copied out before the camera object is destroyed.
        var pixels = cam.TargetTexture.Pixels.ToArray();
        EngineObject.DestroyImmediate(camObject);
        return pixels;
    }

    [Fact]
    public void ProgressImage_MatchesThePiecesDrawnOneByOne_AsPiecesGo()
    {
        using var rig = GridRig();
        var item = rig.NewItem("Grid");
        rig.Start(item);
        var engine = rig.Engine;
        var path = SplintaGameEngine.CombineProgressImagePath(item)!;
        var carver = new ScriptedCarver(rig.Host.Engine, rig.Input, engine, rig.Camera);
        // The first round compares the untouched block; up to five taps follow each round, so
        // later rounds compare it with ever more pieces gone.
        for (int round = 0; round < 6; round++)
        {
            item.Progress = 0.5f;   // the catalog pose, whatever the real progress
            engine.MakeAndSaveProgressImage();
            var image = DecodeFile(path).Pixels;
            var plain = RenderAlone(engine.Container!.SceneObject, engine.Statue!.SceneObject);
            int opaque = Opaque(plain), differing = 0;
            for (int i = 0; i < image.Length; i++)
            {
                var (p, q) = (image[i], plain[i]);
                // Colour channels may be off by 2 (100 against 102 passes, 103 does not), but
                // alpha must match exactly.
                if (Math.Abs(p.R - q.R) > 2 || Math.Abs(p.G - q.G) > 2 || Math.Abs(p.B - q.B) > 2 || p.A != q.A) differing++;
            }
            // The floor stops two nearly empty images from agreeing. With 6,000 opaque pixels the
            // next check allows 30 to differ.
            Assert.True(opaque > 5000);
            Assert.True(differing <= 0.005 * opaque, $"round {round}: {differing} of {opaque} pixels differ");
            for (int taps = 0; taps < 5 && engine.Progress < 1f; taps++) Assert.True(carver.TapNext());
        }
        // Shows that the taps did remove pieces, so the rounds were not all comparing the same
        // full block.
        Assert.True(engine.PiecesLeft < engine.TotalPiecesToCrush);
    }

    /// <summary>
    /// The limit itself belongs to the catalog pose: 0.3 uses it, 0.29 does not.
    /// </summary>
    [Theory]
    [InlineData(0.29f, false)]
    [InlineData(0.3f, true)]
    [InlineData(0.8f, true)]
    public void BelowTheProgressLimit_TheDefaultViewIsUsed(float progress, bool catalogPose)
    {
        using var rig = GridRig("(0.5, 0.25, -6) (0, 0.1, 0, 0.995) 42");
        var item = rig.NewItem("Grid");
        rig.Start(item);
        item.Progress = progress;
        rig.Engine.MakeAndSaveProgressImage();

        var clone = rig.Engine.ScreenshotCameraObject!.Transform;
        var cam = clone.SceneObject.GetComponent<Camera>()!;
        var controls = rig.Camera.GetComponent<CameraControls>()!;
        if (catalogPose)
        {
            Assert.Equal(new Vector3(0.5f, 0.25f, -6f), clone.LocalPosition);
            Assert.Equal(new Quaternion(0, 0.1f, 0, 0.995f), clone.LocalRotation);
            Assert.Equal(42f, cam.FieldOfView);
        }
        else
        {
            // The default view backs away from the local origin against the main camera's viewing
            // direction. For an unrotated camera forward is (0, 0, 1), so the expected position is
            // (0, 0, -MIN_CAM_DISTANCE).
            var forward = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rig.Camera.Transform.Rotation));
            Assert.True(Vector3.Distance(-controls.MIN_CAM_DISTANCE * forward, clone.LocalPosition) < 1e-4f);
            Assert.Equal(rig.Camera.Transform.LocalRotation, clone.LocalRotation);
            Assert.Equal(controls.MinFov, cam.FieldOfView);
        }
    }

    [Theory]
    [InlineData("(0, 0, -6) (0, 0, 0, 1)")]           // 7 numbers
    [InlineData("(0, 0, -6) (0, 0, 0, 1) 40 1")]      // 9 numbers
    [InlineData("(0, 0, -6) (0, 0, 0, one) 40")]
    [InlineData("")]
    [InlineData("long")]                               // 2,000 positions: the line takes the text cut
    public void UnparseableSettings_UseTheDefaultView_LogOnce_AndStillRaiseTheEvent(string settings)
    {
        // Attribute arguments must be constants, so the long text is built here: 2,000 copies of
        // 11 characters make 22,000, far more than the log line may carry.
        if (settings == "long") settings = string.Concat(Enumerable.Repeat("(0, 0, -6) ", 2_000));
        using var rig = GridRig(settings);
        var saved = new List<WorkItem?>();
        rig.Engine.ProgressImageSaved += saved.Add;
        var item = rig.NewItem("Grid");
        rig.Start(item);
        // Above the limit, where readable settings would give the catalog pose; finding the
        // default view here therefore proves the fallback.
        item.Progress = 0.5f;
        rig.Engine.MakeAndSaveProgressImage();

        var clone = rig.Engine.ScreenshotCameraObject!.Transform;
        var controls = rig.Camera.GetComponent<CameraControls>()!;
        var forward = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rig.Camera.Transform.Rotation));
        Assert.True(Vector3.Distance(-controls.MIN_CAM_DISTANCE * forward, clone.LocalPosition) < 1e-4f);
        Assert.Equal(controls.MinFov, clone.SceneObject.GetComponent<Camera>()!.FieldOfView);

        // Three events are expected: from the start, from the explicit call above and from this
        // stop, which also accepts a null callback.
        rig.Engine.StopSession(null);
        Assert.Equal(new[] { item, item, item }, saved);
        var (w, h, pixels) = DecodeFile(SplintaGameEngine.CombineProgressImagePath(item)!);
        Assert.Equal((256, 256), (w, h));
        Assert.True(Opaque(pixels) > 1000, "the default view shows the block");
        var line = Assert.Single(rig.Host.Log.Lines(LogLevel.Warning), l => l.Contains("screenshot settings", StringComparison.Ordinal));
        Assert.True(line.Length < 2 * Kelm.NativeLog.MaxLoggedChars, $"a line of {line.Length} characters");
    }

    [Fact]
    public void ImagesAreWrittenAtStart_EveryTwoSeconds_AndAtStop_ReusingOneCamera()
    {
        using var rig = GridRig();
        var saved = new List<WorkItem?>();
        rig.Engine.ProgressImageSaved += saved.Add;
        var item = rig.NewItem("Grid");
        rig.Start(item);
        var camera = rig.Engine.ScreenshotCameraObject;
        Assert.Single(saved);

        // A quarter second is exact in binary, so the timer adds up without rounding and the frame
        // counts below are exact.
        rig.Host.FrameSeconds = 0.25f;
        rig.Host.RunUntil(() => saved.Count == 2, 12, "the first timed image");
        // From then on the timer restarts at 0 and must exceed 2 s: nine frames of 0.25 s per image.
        rig.Host.RunFrames(8);
        // Eight frames make exactly 2.0 s, which does not exceed the limit; the ninth makes 2.25 s
        // and brings the image.
        Assert.Equal(2, saved.Count);
        rig.Host.RunFrames(1);
        Assert.Equal(3, saved.Count);

        WorkItem? stopped = null;
        // Stopping writes one last image, the fourth, and hands the item to the callback.
        rig.Engine.StopSession(w => stopped = w);
        Assert.Same(item, stopped);
        Assert.Equal(4, saved.Count);
        Assert.All(saved, s => Assert.Same(item, s));
        Assert.Same(camera, rig.Engine.ScreenshotCameraObject);
        Assert.Single(rig.Host.Engine.Scenes.AllObjects(), o => o.Name == "ScreenshotCamera");

        // Between sessions nothing is written.
        rig.Host.RunFrames(20);
        // Twenty frames are 5 s, time enough for two images if the timer were still running.
        Assert.Equal(4, saved.Count);
    }

    /// <summary>
    /// Two ways to make a real write fail: a file where the image folder belongs, or a folder at
    /// the image's own path.
    /// </summary>
    public enum WriteFault { FolderIsAFile, ImageIsAFolder }

    [Theory]
    [InlineData(WriteFault.FolderIsAFile)]
    [InlineData(WriteFault.ImageIsAFolder)]
    public void FailedWrite_IsLogged_AndTheEventStillRaised(WriteFault fault)
    {
        using var rig = GridRig();
        var item = rig.NewItem("Grid");
        var path = SplintaGameEngine.CombineProgressImagePath(item)!;
        // No session has run yet, so the parent folder may not exist. The obstacle must be in
        // place before the start, which already writes an image.
        Directory.CreateDirectory(AppFolders.PersistentData);
        if (fault == WriteFault.FolderIsAFile) File.WriteAllText(Path.GetDirectoryName(path)!, "in the way");
        else Directory.CreateDirectory(path);
        var saved = new List<WorkItem?>();
        rig.Engine.ProgressImageSaved += saved.Add;

        rig.Start(item);

        Assert.Equal(new[] { item }, saved);
        // Once, by the writer, with why.
        Assert.StartsWith($"File '{path}' was not saved: ", Assert.Single(rig.Host.Log.Lines(LogLevel.Warning), l => l.Contains(path, StringComparison.Ordinal)));
        Assert.DoesNotContain(rig.Host.Log.Lines(LogLevel.Error), l => l.Contains(path, StringComparison.Ordinal));
        // File.Exists is false for a folder, so this holds for both faults.
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Rewrite_ReplacesThePreviousImageWhole()
    {
        using var rig = GridRig();
        var item = rig.NewItem("Grid");
        rig.Start(item);
        var path = SplintaGameEngine.CombineProgressImagePath(item)!;
        item.Progress = 0.5f;
        rig.Engine.MakeAndSaveProgressImage();
        var far = DecodeFile(path).Pixels;
        // Below the limit the closer default view is used, so the block fills more of the image
        // and the second picture can be told from the first by its opaque count.
        item.Progress = 0.1f;
        rig.Engine.MakeAndSaveProgressImage();
        var near = DecodeFile(path).Pixels;
        Assert.True(Opaque(near) > Opaque(far));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
    }
}
