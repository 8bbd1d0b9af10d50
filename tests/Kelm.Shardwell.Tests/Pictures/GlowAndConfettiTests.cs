/*
 * Checks two effects of the game engine: the red glow that blinks on the remaining pieces when the
 * player idles close to the end, and the confetti whose rate follows the progress. Progress comes
 * from real taps through CarveTo, from removing pieces directly, or from bare reports through
 * Report, which remove nothing. Time moves only by the frames a test runs; frames of 0.25 s add up
 * without rounding, so clock values can be compared exactly.
 */
using Kelm.Shardwell.App;
using Kelm.Shardwell.Tests.Session;
using Platform.Engine;
using static Kelm.Shardwell.Tests.Pictures.PictureFixtures;

namespace Kelm.Shardwell.Tests.Pictures;

public class GlowAndConfettiTests
{
    static void CarveTo(SessionRig rig, float progress)
    {
        var carver = new ScriptedCarver(rig.Host.Engine, rig.Input, rig.Engine, rig.Camera);
        // Stops at the first tap that reaches the target, so the progress may end above it. The
        // cap of 200 taps ends a run that makes no headway, and the check below then fails.
        for (int taps = 0; rig.Engine.Progress < progress && taps < 200; taps++) Assert.True(carver.TapNext());
        Assert.True(rig.Engine.Progress >= progress);
    }

    static Material PiecesMaterial(SessionRig rig) => rig.Piece(0).Transform!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
    static Material StatueMaterial(SessionRig rig) => rig.Engine.Statue!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!;

    /// <summary>Runs 0.25 s frames until the idle clock shows <paramref name="seconds"/> (exact in binary).</summary>
    static void IdleUntil(SessionRig rig, float seconds)
    {
        rig.Host.FrameSeconds = 0.25f;
        rig.Host.RunUntil(() => rig.Engine.HelpEmissionTimer >= seconds, 100, $"idle clock at {seconds}");
        // Fails when the clock was already past the target or the target is no multiple of 0.25,
        // so one test must ask for rising times. The frame length stays at 0.25 s for the caller.
        Assert.Equal(seconds, rig.Engine.HelpEmissionTimer);
    }

    [Fact]
    public void NearlyFree_GlowBlinksWithTheIdleClock_OnThePiecesOnly()
    {
        using var rig = GridRig();
        rig.Start(rig.NewItem("Grid"));
        CarveTo(rig, SplintaGameEngine.MinProgressForHelp);
        rig.Engine.StopHelp(false);   // idle clock back to 0, glow off

        // Idle seconds → strength: on only after 5 s, then sin(π (t − 5) / 2) clamped, a 4 s period.
        var table = new (float Idle, bool On, float Strength)[]
        {
            (4.75f, false, 0f), (5f, false, 0f), (5.5f, true, 0.7071f), (6f, true, 1f), (7f, true, 0f),
            (8f, true, 0f), (9f, true, 0f), (9.5f, true, 0.7071f), (10f, true, 1f),
        };
        // At 5.5 s the strength is sin(π/4) = 0.7071; at 8 s the sine is −1 and is clamped to 0.
        // The glow still counts as on during that dark half of the period.
        foreach (var (idle, on, strength) in table)
        {
            IdleUntil(rig, idle);
            Assert.Equal(on, rig.Engine.IsHelpEmissionOn);
            Assert.True(MathF.Abs(strength - rig.Engine.HelpEmissionValue) < 1e-3f, $"at {idle} s: {rig.Engine.HelpEmissionValue}, expected {strength}");
            var m = PiecesMaterial(rig);
            // Compared with the engine's own strength, not the table's: where the sine crosses
            // zero, as at 7 s, rounding may leave a tiny value on either side, and the keyword
            // must follow it.
            Assert.Equal(rig.Engine.HelpEmissionValue > 0f, m.IsKeywordEnabled("_EMISSION"));
            Assert.Equal(new Color(rig.Engine.HelpEmissionValue, 0, 0, 1), m.GetColor("_EmissionColor"));
        }
        // The statue does not share the pieces' material, so it stays unlit through the whole
        // blink.
        Assert.False(StatueMaterial(rig).IsKeywordEnabled("_EMISSION"));
        Assert.Equal(new Color(0, 0, 0, 1), StatueMaterial(rig).GetColor("_EmissionColor"));

        // Switched off with animation, the strength fades out instead of dropping, and stays off.
        rig.Engine.StopHelp(true);
        // The fade starts from full strength, reached at 10 s. Short frames are needed to see it
        // part way, as a 0.25 s step could jump over much of it.
        rig.Host.FrameSeconds = 1f / 60f;
        rig.Host.RunFrames(1);
        Assert.True(rig.Engine.HelpEmissionValue is > 0f and < 1f, $"strength {rig.Engine.HelpEmissionValue} after one frame");
        rig.Host.RunUntil(() => rig.Engine.HelpEmissionValue == 0f, 600, "the glow fading out");
        Assert.False(rig.Engine.IsHelpEmissionOn);
        Assert.False(PiecesMaterial(rig).IsKeywordEnabled("_EMISSION"));
    }

    /// <summary>Twenty floor tiles and a statue above them: removing 19 leaves the progress at exactly 0.95.</summary>
    static SessionRig TilesRig()
    {
        var tiles = new List<(System.Numerics.Vector3, System.Numerics.Vector3)>();
        // Five tiles along x and four along z cover −1 to 1 both ways. Their tops are at −0.5,
        // just below the statue's base at −0.4.
        for (int j = 0; j < 4; j++)
            for (int i = 0; i < 5; i++)
                tiles.Add((new(-1f + 0.4f * i, -1f, -1f + 0.5f * j), new(-0.6f + 0.4f * i, -0.5f, -0.5f + 0.5f * j)));
        return new SessionRig(Session.FixtureBlocks.Template("Tiles", tiles.ToArray()),
            Session.FixtureBlocks.Statue(new(-0.3f, -0.4f, -0.3f), new(0.3f, 0.5f, 0.3f)), "Tiles");
    }

    [Fact]
    public void AtExactlyTheHelpProgress_TheGlowStarts_AndARemovalSwitchesItOffAndRestartsTheIdleClock()
    {
        using var rig = TilesRig();
        rig.Start(rig.NewItem("Tiles"));
        Assert.Equal(20, rig.Engine.TotalPiecesToCrush);
        // Leaves only piece 0, the one tapped below; 19 of 20 is 0.95, which shows that the
        // threshold itself counts as close enough.
        rig.Engine.DisablePieces(Enumerable.Range(1, 19).ToList());
        Assert.Equal(SplintaGameEngine.MinProgressForHelp, rig.Engine.Progress);
        rig.Engine.StopHelp(false);
        // At 6 s the sine is at its peak of 1, so the removal has a bright glow to switch off.
        IdleUntil(rig, 6f);
        Assert.True(rig.Engine.IsHelpEmissionOn);
        Assert.True(rig.Engine.HelpEmissionValue > 0.9f);

        rig.Host.FrameSeconds = 1f / 60f;
        rig.TapAt(rig.Piece(0).Transform!.Position + new System.Numerics.Vector3(0f, 0.25f, 0f));
        Assert.False(rig.Present(0));
        Assert.False(rig.Engine.IsHelpEmissionOn);
        // The clock need not read exactly 0, because frames may pass after the removal; 0.05 s is
        // three frames at this length.
        Assert.InRange(rig.Engine.HelpEmissionTimer, 0f, 0.05f);
    }

    [Fact]
    public void FarFromFree_NoGlow()
    {
        using var rig = GridRig();
        rig.Start(rig.NewItem("Grid"));
        // The same 6 s give full strength near the end, so here only the low progress keeps the
        // glow off.
        IdleUntil(rig, 6f);
        Assert.False(rig.Engine.IsHelpEmissionOn);
        Assert.Equal(0f, rig.Engine.HelpEmissionValue);
        Assert.False(PiecesMaterial(rig).IsKeywordEnabled("_EMISSION"));
    }

    [Fact]
    public void ImageRender_HidesTheGlow_AndRestoresItsStrengthAndTheLayers()
    {
        using var rig = GridRig();
        var item = rig.NewItem("Grid");
        rig.Start(item);
        item.Progress = 0.5f;
        var path = SplintaGameEngine.CombineProgressImagePath(item)!;
        rig.Engine.MakeAndSaveProgressImage();
        // The reference image, taken before there is any glow.
        var plain = DecodeFile(path).Pixels;
        var clone = rig.Engine.ScreenshotCameraObject;

        rig.Engine.StartHelp();
        // Sets a known strength at once, without waiting for the idle clock; 0.8 differs from both
        // 0 and 1, so a restore to a default value would be noticed.
        rig.Engine.ResetHelp(0.8f);
        Assert.True(PiecesMaterial(rig).IsKeywordEnabled("_EMISSION"));
        rig.Engine.MakeAndSaveProgressImage();

        // The glow never shows in a progress image, and it is back afterwards.
        Assert.Equal(plain, DecodeFile(path).Pixels);
        Assert.Equal(0.8f, rig.Engine.HelpEmissionValue);
        Assert.True(PiecesMaterial(rig).IsKeywordEnabled("_EMISSION"));
        Assert.Equal(new Color(0.8f, 0, 0, 1), PiecesMaterial(rig).GetColor("_EmissionColor"));
        int defaultLayer = Layers.NameToLayer("Default");
        // Block and statue must be back on the default layer after the render, children included.
        Assert.All(BlockObjects(rig.Engine), o => Assert.Equal(defaultLayer, o.Layer));
        // The second image reuses the camera object of the first, and it is inactive between
        // renders.
        Assert.Same(clone, rig.Engine.ScreenshotCameraObject);
        Assert.False(clone!.ActiveSelf);
    }

    [Fact]
    public void GlowingPieces_RenderRed_WhenNothingSwitchesItOff()
    {
        // The check above is only meaningful when the glow is visible to the renderer at all.
        using var rig = GridRig();
        var item = rig.NewItem("Grid");
        rig.Start(item);
        var m = PiecesMaterial(rig);
        int layer = Layers.Define(29, "GlowProbe");
        // The block gets a layer of its own and the camera draws that layer alone, so nothing else
        // can colour the centre pixel.
        foreach (var o in BlockObjects(rig.Engine)) o.Layer = layer;
        var camObject = new SceneObject("Glow Probe");
        camObject.Transform.Position = FrontPosition;
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = FrontFov;
        cam.CullingMask = 1 << layer;
        cam.TargetTexture = new RenderTexture(64, 64, 24);
        cam.Render();
        var before = cam.TargetTexture.GetPixel(32, 32);
        // Set directly on the material, and no frame runs before the second render, so the engine
        // has no chance to reset it.
        m.EnableKeyword("_EMISSION");
        m.SetColor("_EmissionColor", new Color(1, 0, 0, 1));
        cam.Render();
        Assert.True(cam.TargetTexture.GetPixel(32, 32).R > before.R);
    }

    /// <summary>
    /// The rate is 10 from 0.95 up and falls back to 0 at 0.949. Reaching 1 gives 3000 after an
    /// earlier report such as 0.3, but 0 when it is the first report or follows 0, so opening a
    /// finished item sets off no burst.
    /// </summary>
    [Theory]
    // Reports, then the rate after each report; "+1s" checks the rate a second later.
    [InlineData("0.9 0.96 1", "0 10 3000", 100f)]
    [InlineData("1", "0", 0f)]
    [InlineData("0.5 0.97 0.2", "0 10 0", 0f)]
    [InlineData("0.95 0.949", "10 0", 0f)]
    [InlineData("0 1", "0 0", 0f)]
    [InlineData("0.3 1 1", "0 3000 3000", 100f)]
    public void ConfettiRate_FollowsTheProgressReports(string reports, string rates, float secondLater)
    {
        using var rig = GridRig();
        var item = rig.NewItem("Grid");
        rig.Start(item);
        var confetti = rig.Engine._confetti!;
        var seenByScreen = new List<float>();
        // Records the rate at the moment a subscriber added after the start hears of each report.
        rig.Engine.ProgressChanged += (_, _) => seenByScreen.Add(confetti.EmissionRate);

        var expected = rates.Split(' ').Select(float.Parse).ToArray();
        var values = reports.Split(' ').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        for (int i = 0; i < values.Length; i++)
        {
            Report(rig.Engine, item, values[i]);
            Assert.Equal(expected[i], confetti.EmissionRate);
            Assert.Equal(expected[i] > 1f, confetti.SceneObject.ActiveSelf);
        }
        // The engine reacts before any screen hears of the report.
        Assert.Equal(expected, seenByScreen);

        rig.Host.FrameSeconds = 0.25f;
        // Five frames are 1.25 s, enough for the one-second burst to end and settle at 100; the
        // eight after them show that the rate then holds.
        rig.Host.RunFrames(5);
        Assert.Equal(secondLater, confetti.EmissionRate);
        rig.Host.RunFrames(8);
        Assert.Equal(secondLater, confetti.EmissionRate);
    }

    [Fact]
    public void ASecondCompletionReport_DoesNotLengthenTheFirstBurst()
    {
        using var rig = GridRig();
        var item = rig.NewItem("Grid");
        rig.Start(item);
        var confetti = rig.Engine._confetti!;
        rig.Host.FrameSeconds = 0.25f;
        Report(rig.Engine, item, 0.96f);
        Report(rig.Engine, item, 1f);
        rig.Host.RunFrames(2);
        Report(rig.Engine, item, 1f);
        Assert.Equal(3000f, confetti.EmissionRate);
        // 1.25 s after the first burst began it is over, although the second began only 0.75 s ago.
        rig.Host.RunFrames(3);
        Assert.Equal(100f, confetti.EmissionRate);
        // Now 1.75 s after the second report, so the time at which a burst of its own would have
        // ended has passed too, without a change.
        rig.Host.RunFrames(4);
        Assert.Equal(100f, confetti.EmissionRate);
    }

    [Fact]
    public void EndingTheSession_StopsTheConfetti_AlsoDuringTheBurst()
    {
        using var rig = GridRig();
        var item = rig.NewItem("Grid");
        rig.Start(item);
        var confetti = rig.Engine._confetti!;
        Report(rig.Engine, item, 0.96f);
        Report(rig.Engine, item, 1f);
        Assert.Equal(3000f, confetti.EmissionRate);
        rig.Engine.StopSession(null);
        Assert.Equal(0f, confetti.EmissionRate);
        Assert.False(confetti.SceneObject.ActiveSelf);
        rig.Host.FrameSeconds = 0.25f;
        // Two seconds reach past the burst's normal end, where the rate would drop to 100; after a
        // stopped session that step must not bring the confetti back.
        rig.Host.RunFrames(8);
        Assert.Equal(0f, confetti.EmissionRate);
    }

    [Fact]
    public void RealCarving_EndsInTheBurst()
    {
        using var rig = GridRig();
        rig.Start(rig.NewItem("Grid"));
        var confetti = rig.Engine._confetti!;
        var rates = new List<float>();
        rig.Engine.ProgressChanged += (_, p) => rates.Add(confetti.EmissionRate);
        CarveTo(rig, 1f);
        Assert.Equal(3000f, rates[^1]);
        // Until the last piece falls, real taps may only produce the rates below and above the
        // 0.95 mark, so the burst comes with the final report alone.
        Assert.All(rates.Take(rates.Count - 1), r => Assert.True(r is 0f or 10f));
        rig.Host.RunUntil(() => confetti.EmissionRate == 100f, 120, "the burst ending");
    }
}
