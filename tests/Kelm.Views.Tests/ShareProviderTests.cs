/*
 * Checks that the share answers come straight from replaceable static hooks: with none set, the
 * link and tag are empty and the camera list is null. The hooks outlive the test object, so
 * Dispose clears them.
 */
using Platform.Engine;

namespace Kelm.Interface.Tests;

public sealed class ShareProviderTests : IDisposable
{
    public void Dispose()
    {
        ShareProvider.GetScreenshotCamerasImpl = null;
        ShareProvider.GetSharingMessageLinkImpl = null;
        ShareProvider.GetSharingMessageTagImpl = null;
    }

    [Fact]
    public void Hooks_answer_afresh_each_call_and_their_absence_gives_empty_answers()
    {
        Assert.Equal(("", ""), (ShareProvider.GetSharingMessageLink(), ShareProvider.GetSharingMessageTag()));
        Assert.Null(ShareProvider.GetScreenshotCameras());

        var calls = 0;
        ShareProvider.GetSharingMessageLinkImpl = () => "link " + ++calls;
        // Only a missing hook gives ""; a null returned by a hook passes through.
        ShareProvider.GetSharingMessageTagImpl = () => null;
        var cameras = new List<Camera>();
        ShareProvider.GetScreenshotCamerasImpl = () => cameras;
        Assert.Equal("link 1", ShareProvider.GetSharingMessageLink());
        // A remembered answer would still be "link 1" here.
        Assert.Equal("link 2", ShareProvider.GetSharingMessageLink());
        Assert.Null(ShareProvider.GetSharingMessageTag());
        Assert.Same(cameras, ShareProvider.GetScreenshotCameras());
    }
}
