/*
 * Checks how SafeZones turns the screen size and the platform's safe area into insets, in pixels
 * (native) and in design units (interface). Each test sets the static Screen values first and then
 * asks, since both results are worked out from them. The interface result is cached in a private
 * static field, which one test overwrites by reflection to tell a cached answer from a computed
 * one.
 */
using System.Reflection;
using Platform.Engine;
using TestKit;

namespace Kelm.Core.Tests.Interface;

public sealed class SafeZonesTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void PortraitNotch_ScalesTopAndBottomToDesignUnits()
    {
        // The rectangle is measured from the bottom edge: y = 66 is the bottom inset, and the top
        // one is 2280 - (66 + 2124) = 90. In design units these become 90 * 36 / 44 = 73.636 and
        // 66 * 28 / 34 = 54.353.
        Screen.Width = 1080;
        Screen.Height = 2280;
        Screen.SafeArea = new Rect(0, 66, 1080, 2190 - 66);

        Assert.Equal(new Insets(0, 0, 90, 66), SafeZones.GetNativeSafeZoneInsets());
        var ui = SafeZones.GetInterfaceSafeZoneInsets();
        Assert.Equal(0f, ui.left);
        Assert.Equal(0f, ui.right);
        Assert.Equal(90f * 36f / 44f, ui.top, 3);
        Assert.Equal(66f * 28f / 34f, ui.bottom, 3);
    }

    [Fact]
    public void Rotation_RecomputesWithTheLandscapeTables()
    {
        Screen.Width = 1080;
        Screen.Height = 2280;
        Screen.SafeArea = new Rect(0, 66, 1080, 2124);
        var portrait = SafeZones.GetInterfaceSafeZoneInsets();
        // A marked answer in the cache comes back as long as neither the screen size nor the safe area changed.
        var cached = typeof(SafeZones).GetField("_prevInterfaceInsets", BindingFlags.NonPublic | BindingFlags.Static)!;
        var marked = new Insets(1, 2, 3, 4);
        cached.SetValue(null, marked);
        Assert.Equal(marked, SafeZones.GetInterfaceSafeZoneInsets());
        // One pixel less height is enough to make the cached answer stale: the top inset goes from
        // 90 to 91. Setting the old area back must give the first result again, not the marked
        // one.
        Screen.SafeArea = new Rect(0, 66, 1080, 2123);
        Assert.NotEqual(marked, SafeZones.GetInterfaceSafeZoneInsets());
        Screen.SafeArea = new Rect(0, 66, 1080, 2124);
        Assert.Equal(portrait, SafeZones.GetInterfaceSafeZoneInsets());

        Screen.Width = 2280;
        Screen.Height = 1080;
        // Left is 88 and right is 2280 - 88 - 2104 = 88, each scaled to 72. The top is 1080 - 21 -
        // 1059 = 0, and the bottom inset of 21 stays unscaled here, unlike in portrait.
        Screen.SafeArea = new Rect(88, 21, 2280 - 176, 1080 - 21);
        var landscape = SafeZones.GetInterfaceSafeZoneInsets();

        Assert.Equal(88f * 36f / 44f, landscape.left, 3);
        Assert.Equal(88f * 36f / 44f, landscape.right, 3);
        Assert.Equal(0f, landscape.top);
        Assert.Equal(21f, landscape.bottom, 3);
    }
    /// <summary>A safe area the platform gives that is not finite or reaches past the screen keeps no inset past the screen, nor any below 0.</summary>
    [Theory]
    [InlineData("origin NaN")]
    [InlineData("size infinite")]
    [InlineData("larger than the screen")]
    [InlineData("off the screen")]
    public void ASafeAreaNotFiniteOrPastTheScreen_GivesInsetsOnTheScreen(string @case)
    {
        Screen.Width = 1080;
        Screen.Height = 2280;
        // Plain subtraction would leave the screen: the larger area gives left -50 and right 1080
        // - 1150 = -70, and the one off the screen gives left 5000 on a width of 1080.
        Screen.SafeArea = @case switch
        {
            "origin NaN" => new Rect(float.NaN, 66, 1080, 2124),
            "size infinite" => new Rect(0, 66, 1080, float.PositiveInfinity),
            "larger than the screen" => new Rect(-50, -50, 1200, 2400),
            _ => new Rect(5000, 66, 1080, 2124),
        };

        var native = SafeZones.GetNativeSafeZoneInsets();
        var ui = SafeZones.GetInterfaceSafeZoneInsets();
        foreach (var (inset, across) in new[] { (native.left, 1080f), (native.right, 1080f), (native.top, 2280f), (native.bottom, 2280f) })
            Assert.InRange(inset, 0f, across);
        // The range check alone would accept 1080 on both sides, so the sums are checked too:
        // opposite insets may meet but not overlap.
        Assert.True(native.left + native.right <= 1080f && native.top + native.bottom <= 2280f, native.ToString());
        Assert.All(new[] { ui.left, ui.right, ui.top, ui.bottom }, v => Assert.True(float.IsFinite(v) && v >= 0f, ui.ToString()));
    }
}
