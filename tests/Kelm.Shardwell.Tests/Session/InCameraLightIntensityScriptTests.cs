/*
 * Checks that a light's intensity follows the heading of the object carrying the script: 1.22 at 0
 * degrees, 4 at 180, and their mean, 2.61, at 90 and 270.
 */
using Platform.Engine;
using TestKit;

namespace Kelm.Shardwell.Tests.Session;

public class InCameraLightIntensityScriptTests
{
    [Theory]
    [InlineData(180f, 4f)]
    [InlineData(0f, 1.22f)]
    [InlineData(90f, 2.61f)]
    [InlineData(270f, 2.61f)]
    public void Intensity_FollowsTheHeading(float heading, float intensity)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Camera Light");
        // The pitch of 20 degrees must not change the result.
        o.Transform.Rotation = EulerAngles.ToRotation(20f, heading, 0f);
        var script = o.AddComponent<InCameraLightIntensityScript>();
        script._light = new SceneObject("Light").AddComponent<Light>();
        host.RunFrames(1);
        Assert.Equal(intensity, script._light.Intensity, 3);
    }
}
