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
        Screen.SafeArea = new Rect(0, 66, 1080, 2123);
        Assert.NotEqual(marked, SafeZones.GetInterfaceSafeZoneInsets());
        Screen.SafeArea = new Rect(0, 66, 1080, 2124);
        Assert.Equal(portrait, SafeZones.GetInterfaceSafeZoneInsets());

        Screen.Width = 2280;
        Screen.Height = 1080;
        Screen.SafeArea = new Rect(88, 21, 2280 - 176, 1080 - 21);
        var landscape = SafeZones.GetInterfaceSafeZoneInsets();

        Assert.Equal(88f * 36f / 44f, landscape.left, 3);
        Assert.Equal(88f * 36f / 44f, landscape.right, 3);
        Assert.Equal(0f, landscape.top);
        Assert.Equal(21f, landscape.bottom, 3);
    }
}
