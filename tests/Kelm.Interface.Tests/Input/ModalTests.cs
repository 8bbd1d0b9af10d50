/*
 * Drives MouseManager's modal state through whole frames with simulated touches. Behind and
 * PlainModal build full-screen Recorder controls that write their hooks to one shared log, and the
 * tests judge by that log who received a touch. Behind must run first in a test, since it also
 * sets the touch pressure flag and ensures the InterfaceDriver. Frames are run between a change
 * and the next touch where the dispatcher has to see the change first.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Device.Android;
using Platform.Engine;
using TestKit;
using static Kelm.Interface.Control.anchor;

namespace Kelm.Interface.Tests.Input;

/// <summary>
/// The dispatcher's modal bookkeeping: when a modal control shuts the screen out and when it stops. A full-screen
/// "behind" control logs its hooks; each case opens or adds a modal and taps or holds on it.
/// </summary>
public class ModalTests
{
    static readonly Vector2 Centre = new(540, 960);
    // Away from an alert's box.
    static readonly Vector2 Corner = new(60, 80);
    /// <summary>
    /// Starts empty for each test case, because xUnit creates a new instance of the class for each
    /// one.
    /// </summary>
    readonly List<string> _log = new();

    Recorder Behind(string name = "behind", bool scrollable = false)
    {
        AndroidDevice.SupportsTouchPressure = false;
        InterfaceDriver.Ensure();
        var behind = UiHost.Root<Recorder>(name);
        behind.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        behind.MouseControl = true;
        behind.Scrollable = scrollable;
        behind.Log = _log;
        // Nearer than any modal: only the modal state keeps the touch from it.
        behind.Transform.LocalPosition = new Vector3(0, 0, -100);
        InterfaceDriver.AddRoot(behind);
        return behind;
    }

    /// <summary>A modal made by hand, as the dispatcher's own callers may: a full-screen touchable control, not an alert.</summary>
    Recorder PlainModal()
    {
        var modal = UiHost.Root<Recorder>("modal");
        modal.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        modal.MouseControl = true;
        modal.Log = _log;
        InterfaceDriver.AddRoot(modal);
        return modal;
    }

    /// <summary>
    /// Counts log entries by prefix, since the entry goes on with the touch position, as in
    /// behind.OnBegin(540,960).
    /// </summary>
    int Clicks(string name = "behind") => _log.Count(l => l.StartsWith(name + ".OnClick", StringComparison.Ordinal));

    /// <summary>
    /// These texts pick the setup in the switch of the test below, so each must match its case
    /// label exactly.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "a modal added twice is gone after one removal",
        "a modal switched off shuts nothing out",
        "an alert whose component is switched off shuts nothing out",
    };

    /// <summary>Each case ends with a tap behind that must reach the control there, once.</summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void TheScreenBehindTakesTapsAgain_When(string rule)
    {
        using var ui = new UiHost();
        Behind();
        ui.Frames(1);
        switch (rule)
        {
            case "a modal added twice is gone after one removal":
            {
                var modal = PlainModal();
                MouseManager.AddModal(modal);
                // The second add must not be counted: the single RemoveModal below has to open the
                // screen again.
                MouseManager.AddModal(modal);
                ui.Frames(1);
                ui.Tap(Corner);
                Assert.Equal((0, 1), (Clicks(), Clicks("modal")));
                MouseManager.RemoveModal(modal);
                break;
            }
            case "a modal switched off shuts nothing out":
            {
                var modal = PlainModal();
                MouseManager.AddModal(modal);
                ui.Frames(1);
                ui.Tap(Corner);
                Assert.Equal((0, 1), (Clicks(), Clicks("modal")));
                // The modal is hidden without RemoveModal, so the dispatcher itself has to stop
                // honouring it.
                modal.SceneObject.SetActive(false);
                break;
            }
            case "an alert whose component is switched off shuts nothing out":
            {
                var alert = ui.OpenAlert();
                ui.Tap(Corner);
                Assert.Equal(0, Clicks());
                // Only the component goes off; the alert's scene object stays active, unlike in
                // the case above.
                alert.Enabled = false;
                break;
            }
        }
        ui.Tap(Corner);
        // The earlier check found no click behind, so this 1 comes from the last tap alone.
        Assert.Equal(1, Clicks());
    }

    [Fact]
    public void ATouchHeldBehindEndsWithoutAClick_WhenAnAlertOpens()
    {
        using var ui = new UiHost();
        Behind();
        ui.Frames(1);
        ui.Touches.Press(0, Centre);
        ui.Frames(2);
        ui.OpenAlert();
        // The alert ends the held touch while the finger is still down: OnEnd arrives with no
        // OnClick before it. The later release must not add a click either.
        Assert.Equal(new[] { "behind.OnBegin(540,960)", "behind.OnEnd" }, _log);
        ui.Touches.Release(0);
        ui.Frames(2);
        Assert.Equal(0, Clicks());
        Assert.Null(MouseManager.CurrentControl);
    }

    [Fact]
    public void NeitherADestroyedModalNorOneOfAnEndedRun_IsKeptFromAStatic()
    {
        WeakReference lastRun;
        using (var old = new UiHost())
        {
            // The modal is left registered when its host is disposed, so a static list that kept
            // it over the end of the run would show up as a live reference.
            lastRun = AddModal(destroy: false);
            old.Frames(1);
        }
        using var ui = new UiHost();
        Behind();
        ui.Frames(1);
        DestroyedObjectWatch.FullCollect();
        Assert.False(lastRun.IsAlive, "the last run's modal is still reachable");

        var gone = AddModal(destroy: true);
        ui.Frames(1);
        // This tap shows that the destroyed modal no longer blocks the screen, apart from being
        // collectable.
        ui.Tap(Corner);
        Assert.Equal(1, Clicks());
        DestroyedObjectWatch.FullCollect();
        Assert.False(gone.IsAlive, "the destroyed modal is still reachable");
    }

    /// <summary>
    /// Must not be inlined: the strong reference to the modal has to end with this method's stack
    /// frame, or the collection in the caller might still find it alive. For the same reason only a
    /// WeakReference is returned.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    WeakReference AddModal(bool destroy)
    {
        var modal = PlainModal();
        MouseManager.AddModal(modal);
        if (destroy) EngineObject.Destroy(modal.SceneObject);
        return new WeakReference(modal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AScrollableControlAroundAnAlertNeitherScrollsNorTakesADragOnIt(bool alertOpen)
    {
        using var ui = new UiHost();
        var list = Behind("list", scrollable: true);
        ui.Frames(1);
        // Without the alert the same drag is the list's: the touch does land there.
        var alert = alertOpen ? ui.OpenAlert(parent: list.Transform) : null;
        ui.Frames(1);
        // Drops whatever was logged while opening, so that the log holds only what the drag
        // causes.
        _log.Clear();
        // The box position counts from the screen centre and touches from the corner, so Centre is
        // added to land on the box.
        var at = alert is null ? Centre : alert.boxControl!.position + Centre;
        ui.Touches.Press(0, at);
        ui.Frames(1);
        // Moves up 30 pixels a frame, 180 in all, so the touch is a drag and not a tap.
        for (int i = 1; i <= 6; i++)
        {
            ui.Touches.MoveTo(0, at + new Vector2(0, 30 * i));
            ui.Frames(1);
        }
        ui.Touches.Release(0);
        ui.Frames(2);
        if (alert is null)
        {
            Assert.NotEmpty(_log);
            return;
        }
        Assert.Empty(_log);
        // The drag on the box must not close the alert either.
        Assert.True(alert.IsOpened);
    }
}
