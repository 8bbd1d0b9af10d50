/*
 * Checks how the driver passes on the back key and lays out its registered roots. Back handlers
 * are asked from the newest to the oldest until one returns true. Roots are laid out in every
 * frame, and a root that throws must not stop the ones after it. Each test registers its handlers
 * or roots, runs frames and reads the call list, sizes or log.
 */
using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface.Tests.Controls;

public class InterfaceDriverTests
{
    [Fact]
    public void The_back_key_goes_to_the_newest_handler_that_takes_it()
    {
        using var ui = new UiHost();
        var calls = new List<string>();
        bool panelTakes = true;
        Func<bool> alerts = () => { calls.Add("alerts"); return false; };
        // The lambda captures the variable itself, so changing panelTakes later changes the answer
        // of the handler already registered.
        Func<bool> panels = () => { calls.Add("panels"); return panelTakes; };
        InterfaceDriver.AddBackHandler(panels);
        InterfaceDriver.AddBackHandler(alerts);
        ScriptedInput.Current.Tap(KeyCode.Escape);
        ui.Frames(2);
        Assert.Equal(new[] { "alerts", "panels" }, calls);

        InterfaceDriver.RemoveBackHandler(alerts);
        panelTakes = false;
        ScriptedInput.Current.Tap(KeyCode.Escape);
        ui.Frames(2);
        Assert.Equal(new[] { "alerts", "panels", "panels" }, calls);
        // The second tap was refused by the only handler left, and the application still keeps
        // running.
        Assert.False(ui.Host.Engine.HasQuit);
    }

    [Fact]
    public void Roots_are_laid_out_every_frame()
    {
        using var ui = new UiHost(scale: 2f);
        var root = UiHost.Root<Control>();
        root.DesignSize = new Vector2(10, 10);
        InterfaceDriver.AddRoot(root);
        ui.Frames(1);
        Assert.Equal(new Vector2(20, 20), root.size);
        // No layout is requested by hand; the next frame picks up the change, 30 points at scale 2
        // being 60 pixels.
        root.DesignSize = new Vector2(30, 10);
        ui.Frames(1);
        Assert.Equal(new Vector2(60, 20), root.size);
    }

    /// <summary>
    /// Throws from its layout for as long as Fails is set.
    /// </summary>
    sealed class Failing : Control
    {
        public bool Fails = true;
        public override void OnLayout()
        {
            if (Fails) throw new InvalidOperationException("broken root");
        }
    }

    [Fact]
    public void A_root_that_fails_is_logged_once_and_the_others_are_still_laid_out()
    {
        using var ui = new UiHost(scale: 2f);
        var failing = UiHost.Root<Failing>("failing");
        var after = UiHost.Root<Control>("after");
        after.DesignSize = new Vector2(10, 10);
        // Registered first, so its exception comes before the healthy root's turn.
        InterfaceDriver.AddRoot(failing);
        InterfaceDriver.AddRoot(after);
        ui.Frames(3);
        Assert.Equal(new Vector2(20, 20), after.size);
        // It threw in three frames but is logged only once.
        Assert.Equal(1, ui.Log.Count("broken root"));
        after.DesignSize = new Vector2(30, 10);
        failing.Fails = false;
        ui.Frames(1);
        Assert.Equal(new Vector2(60, 20), after.size);
    }
}
