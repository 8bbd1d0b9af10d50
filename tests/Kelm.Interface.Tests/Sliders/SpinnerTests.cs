using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface.Tests.Sliders;

/// <summary>A spinner at pixel scale 1 over a 96 × 640 strip texture, stepped by 60 frames per second.</summary>
public class SpinnerTests
{
    static (UiHost Ui, Spinner Spinner) Make(double step = 10, Spinner.PhysicsType physics = Spinner.PhysicsType.SLOWDOWN)
    {
        var ui = new UiHost(scale: 1f);
        var t = SceneObject.CreateTemplate("spinner");
        var s = t.AddComponent<Spinner>();
        s.DesignSize = new Vector2(48, 120);
        s.material = new Material(InterfaceShaders.Spinner) { MainTexture = new Texture2D(96, 640) };
        s.uv_width = 48; s.uv_height = 120; s.uv_blur_levels = 1;
        s.discretization = step;
        s.physicsType = physics;
        var live = UiHost.Live<Spinner>(t);
        ui.Frames(1);
        return (ui, live);
    }

    [Fact]
    public void AFlingDeceleratesBy600PerSecondToTheSnapSpeed_ThenSnapsOntoAStep()
    {
        var (ui, s) = Make();
        using var host = ui;
        s.sliderSpeed = 1000;
        ui.Frames(1);
        Assert.Equal(990, s.sliderSpeed, 3);
        ui.Host.RunUntil(() => Math.Abs(s.sliderSpeed) <= Spinner.MinSpeed, 200, "slowed down");
        Assert.InRange(s.sliderPos, 800, 840);   // (1000² − 100²) ÷ 1200 = 825
        ui.Host.RunUntil(() => s.sliderSpeed == 0, 400, "snapped");
        Assert.Equal(0, s.sliderPos % 10, 9);
    }

    [Theory]
    [InlineData(9.5, 0.0, 10.0)]
    [InlineData(5.0, 0.0, 0.0)]
    [InlineData(5.0, 50.0, 10.0)]
    [InlineData(300.0, 600.0, 600.0)]   // 300 + 600 × 600 ÷ 1200
    public void TheInertiaTargetIsTheStopPointSnappedToTheStep(double pos, double speed, double target)
    {
        var (ui, s) = Make(step: speed == 600 ? 0 : 10);
        using var host = ui;
        (s.sliderPos, s.sliderSpeed) = (pos, speed);
        Assert.Equal(target, s.InertionTarget(), 9);
    }

    [Theory]
    [InlineData(-401, 4)]
    [InlineData(-150, 3)]
    [InlineData(0, 0)]
    [InlineData(150, 1)]
    [InlineData(401, 2)]
    public void TheBlurLevelFollowsTheSpeed(double speed, int level) => Assert.Equal(level, Spinner.BlurLevel(speed));

    [Fact]
    public void AFingerThatRestsBeforeLiftingStartsNoSpin_AndTheStripWrapsAtItsPeriod()
    {
        var (ui, s) = Make(step: 0, physics: Spinner.PhysicsType.NO_INNERTION);
        using var host = ui;
        s.OnSlide(Vector2.Zero, new Vector2(0, 30), 0.1f);
        Assert.Equal(300, s.sliderSpeed, 3);
        ui.Frames(12);   // 0.2 s at rest
        s.OnSlide(Vector2.Zero, Vector2.Zero, 0f);
        Assert.Equal(0, s.sliderSpeed);
        s.sliderPos = 85;
        s.repeat_height = 80;
        s.SetUV();
        Assert.Equal(1f - (5f + 120f) / 640f, s.UVs[0].Y, 5);   // 85 wraps to 5
        s.repeat_height = 0;
        s.SetUV();
        Assert.DoesNotContain(s.UVs, v => float.IsNaN(v.Y));
        Assert.Equal(4, s.meshFilter!.SharedMesh!.Vertices.Length);
    }

    [Theory]
    [InlineData(Spinner.PhysicsType.SLOWDOWN)]
    [InlineData(Spinner.PhysicsType.INFINITE_INNERTION)]
    public void LimitsSetTheWrongWayRound_AreTakenInOrder(Spinner.PhysicsType physics)
    {
        var (ui, s) = Make(step: 0, physics);
        using var host = ui;
        (s.minimalPos, s.maximalPos) = (50, 10);
        s.OnSlide(Vector2.Zero, new Vector2(0, 30), 1f / 60f);
        Assert.Equal(30, s.sliderPos);
        s.OnSlide(Vector2.Zero, new Vector2(0, 100), 1f / 60f);
        Assert.Equal(50, s.sliderPos);
        s.sliderSpeed = -1000;
        ui.Frames(120);
        Assert.Equal(10, s.sliderPos);
        Assert.Equal(10, s.InertionTarget());
    }
}
