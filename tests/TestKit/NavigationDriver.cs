using Platform.Canvas;
using Platform.Engine;
using Platform.Navigation;

namespace TestKit;

/// <summary>Frame-stepping helpers for screens: settle the navigation, read what is shown, tap real buttons.</summary>
public static class NavigationDriver
{
    /// <summary>Runs frames until no transition plays or waits; fails the test after <paramref name="maxFrames"/>.</summary>
    public static int RunUntilNavigationIdle(this HeadlessHost host, int maxFrames = 600) =>
        host.RunUntil(() => !Navigator.IsTransitionPending, maxFrames, "navigation idle (now: " + Navigator.Describe() + ")");

    /// <summary>What is shown, as <see cref="Navigator.Describe"/> writes it.</summary>
    public static string VisibleStack(this HeadlessHost host) => Navigator.Describe();

    /// <summary>
    /// Taps the centre of <paramref name="button"/> with a scripted finger through the event system and runs the two
    /// frames of the tap; true when the button's click ran.
    /// </summary>
    public static bool Press(this HeadlessHost host, ScriptedTouches touches, Button button, int fingerId = 0)
    {
        bool clicked = false;
        void Listener() => clicked = true;
        button.OnClick.AddListener(Listener);
        try
        {
            ScriptedFinger.Tap(touches, button, fingerId);
            host.RunFrames(2);
        }
        finally { button.OnClick.RemoveListener(Listener); }
        return clicked;
    }
}
