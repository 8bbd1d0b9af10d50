/*
 * Checks the pinhole camera conversions between world, square, screen, viewport and centred screen
 * points, along with the on-screen tests and the signed random value. Each conversion is held
 * against a hand-made formula, and then its inverse must lead back to the same line of sight. The
 * screen conversions read the global Screen size, so each test that needs one first gets a host
 * from Host, which sets that size, and keeps it until the end.
 */
using System.Numerics;
using Kelm.MathLib;
using Platform.Engine;
using TestKit;

namespace Kelm.MathLib.Tests.Helpers;

public class PinholeCameraTests
{
    /// <summary>
    /// Sets the size after the host exists and hands the host over to the caller, who must dispose
    /// of it.
    /// </summary>
    static HeadlessHost Host(int w, int h)
    {
        var host = new HeadlessHost();
        Screen.Width = w;
        Screen.Height = h;
        return host;
    }

    public static TheoryData<double, double, double> Rotations => new()
    {
        { 0, 0, 0 },
        { 10, 30, 0 },
        { -20, 200, 15 },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Conversions_to_the_screen_and_back_meet(double pitch, double yaw, double roll)
    {
        using var host = Host(800, 600);
        var cam = QuaternionD.EulerDeg(pitch, yaw, roll);
        const double tan = 0.5;
        // The point is given in camera space and turned into the world, so the expected numbers
        // are the same for each rotation. Square x is 0.2/3/0.5 = 0.1333, screen x is 400 +
        // 0.1333·300 = 440, and viewport x is 440/800 = 0.55. Both axes scale by half the height,
        // 300.
        var world = cam * new Vector3D(0.2, -0.1, 3);

        var square = MathEx.WorldToSquarePoint(world, cam, tan);
        Assert.Equal(1, square.z);
        Assert.Equal(0.2 / 3 / tan, square.x, 12);
        AssertSameRay(world, MathEx.SquareToWorldPoint(square, cam, tan));

        var screen = MathEx.WorldToScreenPoint(world, cam, tan);
        Assert.Equal(400 + square.x * 300, screen.x, 9);
        Assert.Equal(300 + square.y * 300, screen.y, 9);
        AssertSameRay(world, MathEx.ScreenToWorldPoint(screen, cam, tan));

        var viewport = MathEx.WorldToViewportPoint(world, cam, tan);
        Assert.Equal(1, viewport.z);
        Assert.Equal(screen.x / 800, viewport.x, 9);
        Assert.Equal(screen.y / 600, viewport.y, 9);
        AssertSameRay(world, MathEx.ViewportToWorldPoint(viewport, cam, tan));

        var centred = MathEx.WorldToScreenCenteredPoint(world, cam, tan);
        Assert.Equal(screen.x - 400, centred.x, 9);
        AssertSameRay(world, MathEx.ScreenCenteredToWorldPoint(centred, cam, tan));
    }

    /// <summary>
    /// Projection loses the distance, so the way back can only restore the direction, and the angle
    /// is compared instead of the position.
    /// </summary>
    static void AssertSameRay(Vector3D expected, Vector3D actual)
        => Assert.True(Vector3D.Angle(expected, actual) < 1e-9, $"{expected} vs {actual}");

    [Fact]
    public void Points_behind_the_camera()
    {
        using var host = Host(800, 600);
        // An unrotated camera looks along positive z. A point behind it has no picture, and all
        // four conversions answer with the same marker, (0, 0, −1).
        var cam = QuaternionD.identity;
        var behind = new Vector3D(0, 0, -1);
        foreach (var r in new[]
                 {
                     MathEx.WorldToSquarePoint(behind, cam, 1), MathEx.WorldToScreenPoint(behind, cam, 1),
                     MathEx.WorldToViewportPoint(behind, cam, 1), MathEx.WorldToScreenCenteredPoint(behind, cam, 1),
                 })
            Assert.True(r.Equals(new Vector3D(0, 0, -1)));
        // The marker's negative z yields the largest float widened to double, so such a point
        // counts as farther out than any on the screen.
        Assert.Equal(3.4028234663852886e38, MathEx.DistanceFromScreenBorders(new Vector3D(0, 0, -1)));
    }

    [Theory]
    [InlineData(0, 0, -1)]        // the centre: one half-height inside
    [InlineData(400, 0, 0)]       // on the side border
    [InlineData(0, 600, 1)]       // one half-height above the top
    public void Distance_from_the_borders_in_half_heights(double x, double y, double expected)
    {
        using var host = Host(800, 600);
        // Positions count from the screen centre, and the border with the larger value decides. At
        // the centre the side gives −400/300 and the top −300/300, so the result is −1.
        Assert.Equal(expected, MathEx.DistanceFromScreenBorders(new Vector3D(x, y, 1)), 12);
    }

    [Fact]
    public void On_screen_uses_the_live_screen_size()
    {
        using var host = Host(800, 600);
        // Half the size is 400 by 300, so this point is just inside, and its negative z does not
        // matter. A point exactly on the border is already outside.
        Assert.True(MathEx.CheckIsOnScreen(new Vector3(399, -299, -5)));
        Assert.False(MathEx.CheckIsOnScreen(new Vector3(400, 0, 0)));
        // At width 1000 the half width is 500, so the same point is now inside. A size remembered
        // from the first call would fail.
        Screen.Width = 1000;
        Assert.True(MathEx.CheckIsOnScreen(new Vector3(400, 0, 0)));
    }

    [Fact]
    public void Signed_random_value_spans_minus_one_to_one()
    {
        using var host = new HeadlessHost(seed: 3);
        // Each read of the property draws a new number. With 2000 draws both outer twentieths of
        // the range are sure to be hit in practice, which a value spanning only 0 to 1 would fail.
        var values = Enumerable.Range(0, 2000).Select(_ => MathEx.SRandomValue).ToArray();
        Assert.All(values, v => Assert.InRange(v, -1f, 1f));
        Assert.Contains(values, v => v < -0.9f);
        Assert.Contains(values, v => v > 0.9f);
    }
}
