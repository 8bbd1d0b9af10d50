namespace UI.Canvases;

/// <summary>
/// A screen whose bottom, top and content parts animate separately, each through an animator's "State"
/// (1 show, 2 hide). A part that does not animate is null.
/// </summary>
public interface ICanvasControllerAnimator
{
    Platform.Canvas.Animator? BottomAnimator { get; }
    Platform.Canvas.Animator? TopAnimator { get; }
    Platform.Canvas.Animator? ContentAnimator { get; }
}
