using System.Numerics;
using Kelm.MathLib;
using Platform.Engine;
using static Kelm.Interface.Control.anchor;

namespace Kelm.Interface.Tests.Sliders;

/// <summary>Sliders 200 pixels wide at the centre of a 1080 × 1920 screen at pixel scale 1: x 440 to 640.</summary>
public class SliderTests
{
    readonly List<string> _log = new();

    static void Thumb(string name, Transform parent, float width = 20)
    {
        var c = SceneObject.CreateChild(name, parent).AddComponent<Control>();
        c.DesignSize = new Vector2(width, 20);
    }

    Slider MakeSlider()
    {
        var t = SceneObject.CreateTemplate("slider");
        t.AddComponent<Slider>().DesignSize = new Vector2(200, 20);
        Thumb("normal", t.Transform);
        Thumb("pressed", t.Transform);
        Thumb("track", t.Transform, 0);
        var s = UiHost.Live<Slider>(t);
        s.OnChanged = (_, p, moving) => _log.Add($"changed:{p}:{moving}");
        s.OnSlideEnd = _ => _log.Add("end");
        return s;
    }

    [Theory]
    [InlineData(490f, 0.25)]
    [InlineData(432f, 0.0)]    // left of the edge, on the thumb's overhang
    [InlineData(648f, 1.0)]
    public void ATapSetsTheProgressFromTheTouch_RaisingUnmovedChangesAtBothEndsThenTheEnd(float x, double progress)
    {
        using var ui = new UiHost(scale: 1f);
        var s = MakeSlider();
        ui.Frames(1);
        ui.Touches.Press(0, new Vector2(x, 960));
        ui.Frames(1);
        Assert.Equal((false, true), (s.normal!.SceneObject.ActiveSelf, s.pressed!.SceneObject.ActiveSelf));
        ui.Touches.Release(0);
        ui.Frames(1);
        Assert.Equal(new[] { $"changed:{progress}:False", $"changed:{progress}:False", "end" }, _log);
        float centre = (float)progress * 200f;
        Assert.Equal((centre - 10f, centre), (s.normal.BorderMin.X, s.track!.DesignSize.X));
        Assert.Equal(MIN_SIDE, s.normal.Anchor[0]);
    }

    RangeSlider MakeRange()
    {
        var t = SceneObject.CreateTemplate("range");
        t.AddComponent<RangeSlider>().DesignSize = new Vector2(200, 20);
        foreach (var n in new[] { "normalLow", "normalHigh", "pressedLow", "pressedHigh" }) Thumb(n, t.Transform);
        Thumb("track", t.Transform, 0);
        var r = UiHost.Live<RangeSlider>(t);
        r.OnChanged = (_, p, moving) => _log.Add($"{p.Low}..{p.High}:{moving}");
        r.OnSlideEnd = _ => _log.Add("end");
        return r;
    }

    [Theory]
    [InlineData(540f, RangeSlider.Bounds.Low)]    // the midpoint: a tie goes to the low thumb
    [InlineData(560f, RangeSlider.Bounds.High)]
    public void TheNearerThumbTakesTheTouch(float x, RangeSlider.Bounds nearest)
    {
        using var ui = new UiHost(scale: 1f);
        var r = MakeRange();
        ui.Frames(1);
        Assert.Equal(nearest, r.CalcNearest(new Vector2(x, 960)));
    }

    [Fact]
    public void DraggingALowThumbAcrossTheMiddleNeverReportsAnInvertedRange()
    {
        using var ui = new UiHost(scale: 1f);
        var r = MakeRange();
        ui.Frames(1);
        ui.Touches.Press(0, new Vector2(490, 960));        // 0.25: the low thumb
        ui.Frames(1);
        foreach (var x in new[] { 530f, 560f, 570f })      // 0.45, 0.6 (still the low side), then 0.65 crosses the middle of (0.45, 0.75)
        {
            ui.Touches.MoveTo(0, new Vector2(x, 960));
            ui.Frames(1);
        }
        ui.Touches.Release(0);
        ui.Frames(1);
        Assert.Equal("end", _log[^1]);
        foreach (var e in _log.Where(e => e.Contains("..")))
        {
            var bounds = e.Split(':')[0].Split("..").Select(float.Parse).ToArray();
            Assert.True(bounds[1] >= bounds[0], $"inverted range reported: {e}");
        }
        Assert.True(r.Progress.Length >= 0f);
        Assert.Equal((false, false), (r.pressedLow!.SceneObject.ActiveSelf, r.pressedHigh!.SceneObject.ActiveSelf));
        Assert.Equal(r.Progress.Low * 200f, r.track!.BorderMin.X, 3);
    }

    [Fact]
    public void ARangeSliderWithoutItsThumbsLogs()
    {
        using var ui = new UiHost(scale: 1f);
        var t = SceneObject.CreateTemplate("bare");
        t.AddComponent<RangeSlider>();
        UiHost.Live<RangeSlider>(t);
        Assert.True(ui.Log.Contains("lacks its child \"normalLow\""));
    }

    [Fact]
    public void SlidersSqueezedToANegativeLength_LayOutAsOfNoLength()
    {
        using var ui = new UiHost(scale: 1f);
        var s = MakeSlider();
        var r = MakeRange();
        ui.Frames(1);
        s.Progress = 0.5;
        r.Progress = new FloatRange(0.25f, 0.75f);
        s.DesignSize = r.DesignSize = new Vector2(-30, 20);
        ui.Frames(1);
        Assert.Equal((-10f, 0f), (s.normal!.BorderMin.X, s.track!.DesignSize.X));
        Assert.Equal((-10f, -10f, 0f, 0f), (r.normalLow!.BorderMin.X, r.normalHigh!.BorderMin.X, r.track!.BorderMin.X, r.track.DesignSize.X));
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    public void AProgressThatIsNotFinite_IsIgnored(double progress)
    {
        using var ui = new UiHost(scale: 1f);
        var s = MakeSlider();
        s.Progress = 0.25;
        ui.Frames(1);
        s.Progress = progress;
        ui.Frames(1);
        Assert.Equal((40f, 50f, 0.25), (s.normal!.BorderMin.X, s.track!.DesignSize.X, s.Progress));
    }

    [Theory]
    [InlineData(float.NaN, 0.5f)]
    [InlineData(0.25f, float.NaN)]
    [InlineData(float.NegativeInfinity, 0.5f)]
    [InlineData(0.25f, float.PositiveInfinity)]
    [InlineData(3e38f, 3e38f)]    // each finite, their high bound not
    public void ARangeThatIsNotFinite_IsIgnored(float low, float length)
    {
        using var ui = new UiHost(scale: 1f);
        var r = MakeRange();
        r.Progress = new FloatRange(0.25f, 0.25f);
        ui.Frames(1);
        r.Progress = new FloatRange(low, length);
        ui.Frames(1);
        Assert.Equal((40f, 90f, 50f, 50f), (r.normalLow!.BorderMin.X, r.normalHigh!.BorderMin.X, r.track!.BorderMin.X, r.track.DesignSize.X));
        Assert.Equal(new FloatRange(0.25f, 0.25f), r.Progress);
    }
}
