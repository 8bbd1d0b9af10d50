/*
 * Exercises PanelManager and Panel: loading from registered templates, sizing, the opening and
 * closing animations, the order of events, the back key, and panels destroyed or turned off at
 * awkward moments. Most tests open a UiHost, call Manager for a manager with SidePanel and
 * FadePanel registered, and then step frames to move the animations on. Manager's handlers write
 * the will and did events to _log, which tests compare as a whole sequence, so an extra or missing
 * event fails them too. GetPanel(true) loads a panel without opening it, and GetPanel(false) only
 * looks up one already loaded.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Platform.Engine;
using static Kelm.Interface.Control.anchor;

namespace Kelm.Interface.Tests.Panels;

public class PanelTests
{
    public sealed class SidePanel : Panel { }
    public sealed class FadePanel : Panel { }

    /// <summary>
    /// Events in the order raised. xUnit makes a new instance of the class for each test case, so
    /// the list starts empty. The logged name is "Side" or "Fade", as in the registered path, and
    /// not the lower-case name the template was created with.
    /// </summary>
    readonly List<string> _log = new();

    /// <summary>
    /// The anchors make the two panels animate differently: one held to the right edge slides by
    /// its BorderMax.X, and one stretched both ways fades by its alpha.
    /// </summary>
    static void DefineTemplates()
    {
        InterfaceTemplates.Define("Test/Side", () =>
        {
            var t = SceneObject.CreateTemplate("side");
            var p = t.AddComponent<SidePanel>();
            p.Anchor = new[] { MAX_SIDE, BOTH_SIDE };
            return t;
        });
        InterfaceTemplates.Define("Test/Fade", () =>
        {
            var t = SceneObject.CreateTemplate("fade");
            var p = t.AddComponent<FadePanel>();
            p.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
            return t;
        });
    }

    /// <summary>
    /// Attaches the logging handlers before any panel is loaded or opened, so the log holds a
    /// panel's events from the first one on.
    /// </summary>
    PanelManager Manager()
    {
        DefineTemplates();
        var m = new SceneObject("panels").AddComponent<PanelManager>();
        m.RegisterPanel<SidePanel>("Test/Side");
        m.RegisterPanel<FadePanel>("Test/Fade");
        m.OnPanelWillOpen += p => _log.Add("willOpen:" + p.SceneObject.Name);
        m.OnPanelDidOpen += p => _log.Add("didOpen:" + p.SceneObject.Name);
        m.OnPanelWillClose += p => _log.Add("willClose:" + p.SceneObject.Name);
        m.OnPanelDidClose += p => _log.Add("didClose:" + p.SceneObject.Name);
        return m;
    }

    public sealed class StyledPanel : Panel { }

    [Fact]
    public void ALoadedPanelTakesTheStyleTablesColoursAndFontSizes()
    {
        using var ui = new UiHost(scale: 1f);
        // Has to come before the write, so that the style table lands in a temporary
        // StreamingAssets folder, and before the load that reads it.
        ui.Host.UseTempFolders();
        File.WriteAllText(Path.Combine(AppFolders.StreamingAssets, Styles.StyleTablePath),
            "{ \"colors\": { \"red\": [255, 0, 0, 255] }, \"fontSizes\": { \"big\": 30 }, \"modes\": { \"normal\": { \"Accent\": \"red\", \"Title\": \"big\" } } }");
        InterfaceTemplates.Define("Test/Styled", () =>
        {
            var t = SceneObject.CreateTemplate("styled");
            t.AddComponent<StyledPanel>().Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
            var mark = SceneObject.CreateChild("Mark", t.Transform).AddComponent<Colored>();
            mark.colorTag = "Accent";
            var title = SceneObject.CreateChild("Title", t.Transform).AddComponent<SpriteText>();
            title.font = SpriteFontDefinition.Default;
            title.characterSizeTag = "Title";
            return t;
        });
        var m = new SceneObject("panels").AddComponent<PanelManager>();
        m.RegisterPanel<StyledPanel>("Test/Styled");
        var panel = m.GetPanel<StyledPanel>(true)!;
        // Tags resolve in two steps through the "normal" mode: Accent to red to 255, 0, 0, 255,
        // which is (1, 0, 0, 1), and Title to big to 30. No frame is run, so this has happened by
        // the time GetPanel returns.
        Assert.Equal(new Color(1, 0, 0, 1), panel.GetChild<Colored>("Mark")!.color);
        Assert.Equal(30f, panel.GetChild<SpriteText>("Title")!.BaseCharacterSize);
    }

    /// <summary>
    /// Widths are in interface units: the whole screen is 1080 / 3 = 360 or 1080 / 2 = 540. In the
    /// last case the share then caps it at 540 × 0.5 = 270.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f, 360f)]    // a phone: 320 × 3 = 960 px would cover over two thirds of 1080, so the whole width
    [InlineData(2f, 1f, 540f)]    // a tablet (5 inches across): 400 × 2 is over two thirds too
    [InlineData(2f, 0.5f, 270f)]
    public void ASidePanelIsItsDefaultWidth_TheWholeScreenPastTwoThirds_AndNoWiderThanItsShare(float scale, float share, float width)
    {
        using var ui = new UiHost(1080, 1920, scale);
        var m = Manager();
        var side = m.GetPanel<SidePanel>(true)!;
        side.MaxPanelWidth = share;
        Assert.Equal(width, side.PanelWidth);
    }

    [Fact]
    public void ARightPanelAddsTheRightSafeZoneInset()
    {
        using var ui = new UiHost(1080, 1920, 3f);
        // Turns the portrait screen to landscape before the panel is loaded, so that its width is
        // worked out from 1920.
        Screen.Width = 1920;
        Screen.Height = 1080;
        // 110 native pixels are 90 interface pixels in landscape (36 of 44).
        Screen.SafeArea = new Rect(0, 0, 1920 - 110, 1080);
        var side = Manager().GetPanel<SidePanel>(true)!;
        side.InitSize();
        // 320 × 3 = 960 is under two thirds of 1920, so the default width stands. The inset of 90
        // pixels is 90 / 3 = 30 units, and it goes into DesignSize only: 320 + 30 = 350.
        Assert.Equal((320f, 350f), (side.PanelWidth, side.DesignSize.X));
    }

    [Fact]
    public void APanelSlidesInAndOut_RaisingEachEventOnce()
    {
        using var ui = new UiHost();
        var m = Manager();
        m.Open<SidePanel>();
        // A second Open while the panel is opening must change nothing; the log at the end holds a
        // single willOpen.
        m.Open<SidePanel>();
        var side = m.GetPanel<SidePanel>(false)!;
        Assert.Equal((Panel.PanelState.Opening, true), (side.State, side.SceneObject.ActiveSelf));
        ui.Frames(1);
        float width = side.PanelWidthSafeZones;
        // The border runs from -width, wholly off the screen, to 0, wholly on it. After one frame
        // it must be strictly between, which shows that the panel is moving and has not jumped.
        Assert.InRange(side.BorderMax.X, -width + 1f, -1f);
        ui.Frames(20);
        Assert.Equal((Panel.PanelState.Opened, 0f, width), (side.State, side.BorderMax.X, side.DesignSize.X));
        Assert.True(m.IsOpen<SidePanel>());
        m.Close<SidePanel>();
        ui.Frames(20);
        Assert.Equal((Panel.PanelState.Closed, false, -width), (side.State, side.SceneObject.ActiveSelf, side.BorderMax.X));
        Assert.Equal(new[] { "willOpen:Side", "didOpen:Side", "willClose:Side", "didClose:Side" }, _log);
    }

    [Fact]
    public void ReopeningWhileClosingContinuesAndOnlyTheLastFinishRuns()
    {
        using var ui = new UiHost();
        var m = Manager();
        m.Open<FadePanel>();
        ui.Frames(20);
        var fade = m.GetPanel<FadePanel>(false)!;
        m.Close<FadePanel>();
        // Few enough frames to leave the fade part of the way down, so that the next Open
        // interrupts a close.
        ui.Frames(3);
        float reached = fade.alpha;
        m.Open<FadePanel>();
        ui.Frames(1);
        Assert.True(fade.alpha >= reached, "opening goes on from the opacity reached");
        ui.Frames(20);
        // The interrupted close never raises didClose, while the second open raises its own
        // willOpen and didOpen.
        Assert.Equal(new[] { "willOpen:Fade", "didOpen:Fade", "willClose:Fade", "willOpen:Fade", "didOpen:Fade" }, _log);
        Assert.Equal(1f, fade.alpha);
    }

    [Fact]
    public void ClosingANeverLoadedPanelLoadsItClosed_AndTheBackKeyClosesEveryOpenPanel()
    {
        using var ui = new UiHost();
        var m = Manager();
        // Close loads the panel, which is why the lookup without loading finds it on the next
        // line.
        m.Close<SidePanel>();
        var side = m.GetPanel<SidePanel>(false)!;
        Assert.Equal((true, false), (side.IsClosed, side.SceneObject.ActiveSelf));
        // False means that no panel was open to take the key.
        Assert.False(m.OnBackButtonPressed());
        m.Open<SidePanel>();
        m.Open<FadePanel>();
        ui.Frames(20);
        Assert.True(m.IsAnyOpened);
        // Goes through the simulated keyboard instead of calling the manager; one tap closes both
        // panels.
        ScriptedInput.Current.Tap(KeyCode.Escape);
        ui.Frames(20);
        Assert.False(m.IsAnyOpened);
        Assert.Equal(2, _log.Count(e => e.StartsWith("didClose")));
    }

    [Fact]
    public void APanelThatGoesFromItsOwnBackKey_LeavesTheNextOpenPanelToHearIt()
    {
        using var ui = new UiHost();
        var m = Manager();
        m.Open<SidePanel>();
        m.Open<FadePanel>();
        ui.Frames(20);
        // Side's close destroys it, and a listener asks the manager something on the way.
        m.OnPanelWillClose += p =>
        {
            if (p is SidePanel) EngineObject.DestroyImmediate(p.SceneObject);
            _ = m.IsAnyOpened;
        };
        Assert.True(m.OnBackButtonPressed());
        ui.Frames(20);
        Assert.False(m.IsAnyOpened);
        // Fade's didClose shows that the walk over the open panels went on after Side was
        // destroyed in the middle of it.
        Assert.Contains("didClose:Fade", _log);
    }

    /// <summary>
    /// None of these can time an animation: dividing by infinity gives a progress of zero, and
    /// every ordering comparison with NaN is false, so an end would never be reached. They must act
    /// like no duration at all.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    public void APanelWhoseOpeningTimeIsNoUsableLength_OpensAndClosesAtOnce(float time)
    {
        using var ui = new UiHost();
        var m = Manager();
        var fade = m.GetPanel<FadePanel>(true)!;
        fade._openingTime = time;
        m.Open<FadePanel>();
        ui.Frames(2);
        Assert.Equal((Panel.PanelState.Opened, 1f), (fade.State, fade.alpha));
        m.Close<FadePanel>();
        ui.Frames(2);
        Assert.Equal(Panel.PanelState.Closed, fade.State);
        Assert.False(m.IsAnyAnimating);
    }

    /// <summary>
    /// Kept out of line so that its local reference to the panel is gone when it returns. Inlined
    /// into the test, that local could stay on the caller's stack and keep the panel alive through
    /// the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference OpenAndDestroy(UiHost ui, PanelManager m)
    {
        m.Open<FadePanel>();
        ui.Frames(20);
        var panel = m.GetPanel<FadePanel>(false)!;
        EngineObject.Destroy(panel.SceneObject);
        ui.Frames(1);
        return new(panel);
    }

    /// <summary>
    /// Whether the nested call may load or only look up, it must get the same instance. That
    /// requires the manager to hold the panel before it raises the event; otherwise the loading
    /// call would make a second one.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APanelAskedForFromItsOwnLoadedEvent_IsTheOneBeingLoaded(bool load)
    {
        using var ui = new UiHost();
        var m = Manager();
        var heard = new List<Panel?>();
        // Once: a second load of the type would raise the event again.
        bool asked = false;
        m.OnPanelLoaded += p =>
        {
            if (asked) return;
            asked = true;
            heard.Add(m.GetPanel<FadePanel>(load));
        };
        var panel = m.GetPanel<FadePanel>(true);
        Assert.NotNull(panel);
        Assert.Equal(new Panel?[] { panel }, heard);
        Assert.Single(m.Panels);
    }

    /// <summary>A listener of the loaded event that destroys the panel at once: the ask answers no panel that is gone.</summary>
    [Fact]
    public void APanelDestroyedByItsOwnLoadedEvent_IsNotAnswered_NorOpened()
    {
        using var ui = new UiHost();
        var m = Manager();
        // Destroys immediately, so the panel is already gone when the event returns to GetPanel.
        m.OnPanelLoaded += p => EngineObject.DestroyImmediate(p.SceneObject);

        Assert.Null(m.GetPanel<FadePanel>(true));
        // Open loads another panel, which the listener destroys as well, so there is nothing to
        // open and nothing may stay listed.
        m.Open<FadePanel>();
        Assert.Empty(m.Panels);
        Assert.False(m.IsAnyOpened);
    }

    [Fact]
    public void APanelDestroyedOutsideTheManager_IsNotHeldByIt_BeforeItIsAskedAnything()
    {
        using var ui = new UiHost();
        var m = Manager();
        var gone = OpenAndDestroy(ui, m);
        // An object can need more than one collection when finalizers are involved, so up to ten
        // are tried, stopping once the panel is gone. The manager is not called in between, as a
        // query could itself make it drop the panel.
        for (int i = 0; i < 10 && gone.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(gone.IsAlive, "held: " + TestKit.DestroyedObjectWatch.PathToDestroyed());
    }

    [Fact]
    public void UpdatePanelsResizesOnlyPanelsThatAreNotClosed()
    {
        using var ui = new UiHost();
        var m = Manager();
        var side = m.GetPanel<SidePanel>(true)!;
        // An arbitrary size as a marker: it survives UpdatePanels while the panel is closed.
        side.DesignSize = new Vector2(5, 5);
        m.UpdatePanels();
        Assert.Equal(5f, side.DesignSize.X);
        m.Open<SidePanel>();
        // Set again after Open, with no frame run, so the panel is still opening; that already
        // counts as not closed, and the marker must be replaced.
        side.DesignSize = new Vector2(5, 5);
        m.UpdatePanels();
        Assert.Equal(side.PanelWidth, side.DesignSize.X);
    }

    [Fact]
    public void UnregisteredClassesAndMissingTemplatesFailWithAnError_AndASecondRegistrationIsRefused()
    {
        using var ui = new UiHost();
        var m = Manager();
        // Panel itself was never registered, so even a call that may load answers null.
        Assert.Null(m.GetPanel<Panel>(true));
        m.RegisterPanel<SidePanel>("Test/Other");
        Assert.True(ui.Log.Contains("SidePanel is registered already"));
        // No template is defined for "Test/Other", so a successful load shows that the first
        // registration's path was kept.
        Assert.NotNull(m.GetPanel<SidePanel>(true));
        var m2 = new SceneObject("more").AddComponent<PanelManager>();
        m2.RegisterPanel<FadePanel>("Test/Nowhere");
        Assert.Null(m2.GetPanel<FadePanel>(true));
        Assert.True(ui.Log.Contains("no template 'Prefabs/Interface/Test/Nowhere'"));
        // A failed load must leave no entry behind.
        Assert.Empty(m2.Panels);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APanelDestroyedWithItsParent_IsForgotten_AndTheNextOpenLoadsAFreshOne(bool closing)
    {
        using var ui = new UiHost();
        var m = Manager();
        var screen = new SceneObject("screen");
        // Has to be set before the first Open, which loads the panel under this parent; destroying
        // the screen then takes the panel with it.
        m._parentTransform = screen.Transform;
        m.Open<FadePanel>();
        ui.Frames(20);
        var old = m.GetPanel<FadePanel>(false)!;
        // Two frames into the close the animation is still running, so this case also checks that
        // a destroyed panel does not leave the manager animating.
        if (closing) { m.Close<FadePanel>(); ui.Frames(2); }
        EngineObject.Destroy(screen);
        ui.Frames(1);
        // All four queries must answer false on the first ask, without an Open or a load in
        // between to refresh the manager.
        Assert.Equal((false, false, false, false), (m.IsOpen<FadePanel>(), m.IsAnyOpened, m.ShouldSkipTouch, m.IsAnyAnimating));
        Assert.False(m.OnBackButtonPressed());
        Assert.Empty(m.Panels);

        m.Open<FadePanel>();
        ui.Frames(20);
        var fresh = m.GetPanel<FadePanel>(false)!;
        Assert.NotSame(old, fresh);
        Assert.True(EngineObject.Exists(fresh) && m.IsOpen<FadePanel>());
        Assert.True(m.OnBackButtonPressed());
    }

    [Fact]
    public void ThePanelsWalkedWhileOneIsDestroyedAndTheManagerAsked_AreThoseLoadedAtTheStart()
    {
        using var ui = new UiHost();
        var m = Manager();
        m.Open<SidePanel>();
        m.Open<FadePanel>();
        ui.Frames(20);
        var walked = new List<Panel>();
        // Panels must give a fixed set for the length of the walk: Side is destroyed and the
        // manager queried inside the loop, yet both panels are visited. Only a fresh read
        // afterwards shows Fade alone.
        foreach (var p in m.Panels)
        {
            walked.Add(p);
            if (p is SidePanel) EngineObject.DestroyImmediate(p.SceneObject);
            // Asked on the way, as a caller walking the panels would.
            Assert.True(m.IsAnyOpened);
        }
        Assert.Equal(2, walked.Count);
        Assert.IsType<FadePanel>(Assert.Single(m.Panels));
    }

    [Fact]
    public void APanelWithNoOpeningTime_RaisesEachWillBeforeItsDid()
    {
        using var ui = new UiHost();
        var m = Manager();
        var fade = m.GetPanel<FadePanel>(true)!;
        fade._openingTime = 0f;
        m.Open<FadePanel>();
        m.Close<FadePanel>();
        // No frame was run, so with a time of 0 both Open and Close finish inside the call, and
        // each will event must still come before its did event.
        Assert.Equal(new[] { "willOpen:Fade", "didOpen:Fade", "willClose:Fade", "didClose:Fade" }, _log);
        Assert.True(fade.IsClosed);
    }

    [Fact]
    public void AClosedAskedFromTheWillOpenEvent_IsTheLastWord()
    {
        using var ui = new UiHost();
        var m = Manager();
        var fade = m.GetPanel<FadePanel>(true)!;
        // Closes the panel from inside its own opening. The Open under way must not carry on
        // afterwards, so no didOpen appears in the log.
        fade.OnWillOpen += p => p.Close();
        m.Open<FadePanel>();
        ui.Frames(20);
        Assert.Equal(new[] { "willOpen:Fade", "willClose:Fade", "didClose:Fade" }, _log);
        Assert.True(fade.IsClosed);
    }
    [Theory]
    [InlineData(false, false)]   // opening, the panel itself turned off
    [InlineData(false, true)]    // opening, its parent turned off
    [InlineData(true, false)]    // closing
    [InlineData(true, true)]
    public void APanelTurnedOffMidAnimation_EndsItsDirectionAtOnce_AndFinishesOnce(bool closing, bool parent)
    {
        using var ui = new UiHost();
        var m = Manager();
        var screen = new SceneObject("screen");
        m._parentTransform = screen.Transform;
        m.Open<FadePanel>();
        var fade = m.GetPanel<FadePanel>(false)!;
        // A closing case needs the panel fully open first. An opening case goes straight on, so
        // that in both the two frames below stop part of the way.
        if (closing) { ui.Frames(20); m.Close<FadePanel>(); }
        ui.Frames(2);
        // Confirms that an animation is still running; without that, turning the panel off would
        // prove nothing.
        Assert.True(m.IsAnyAnimating);
        (parent ? screen : fade.SceneObject).SetActive(false);
        ui.Frames(2);
        Assert.False(m.IsAnyAnimating);
        Assert.Equal(closing ? Panel.PanelState.Closed : Panel.PanelState.Opened, fade.State);
        // The opacity must jump to the end of its direction and not stay where the fade had got
        // to.
        Assert.Equal(closing ? 0f : 1f, fade.alpha);
        // Turning things back on must not restart or repeat the finish. A panel closed on its own
        // stays inactive, since SetActive gets !closing, while one that was opening is shown
        // again.
        if (parent) screen.SetActive(true); else fade.SceneObject.SetActive(!closing);
        ui.Frames(20);
        Assert.Equal(closing ? Panel.PanelState.Closed : Panel.PanelState.Opened, fade.State);
        Assert.Equal(closing
            ? new[] { "willOpen:Fade", "didOpen:Fade", "willClose:Fade", "didClose:Fade" }
            : new[] { "willOpen:Fade", "didOpen:Fade" }, _log);
    }
}
