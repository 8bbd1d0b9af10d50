/*
 * Checks how a NavigationBar places its left, centre and right controls and how much room the
 * centre leaves for the sides. Bar assembles a bar template in code, with further templates for
 * its controls, then instantiates it and adds the live copy as a root. The tests run frames before
 * reading borders, because the layout is worked out there.
 */
using System.Numerics;
using Platform.Engine;
using static Kelm.Interface.Control.anchor;

namespace Kelm.Interface.Tests.Navigation;

public class NavigationBarTests
{
    /// <summary>
    /// The sizes and borders passed in here are the numbers that the expected borders add up.
    /// </summary>
    static SceneObject Template<T>(string name, Vector2 size, Vector2 borderMin, Vector2 borderMax) where T : Control, new()
    {
        var t = SceneObject.CreateTemplate(name);
        var c = t.AddComponent<T>();
        c.DesignSize = size;
        c.BorderMin = borderMin;
        c.BorderMax = borderMax;
        return t;
    }

    /// <summary>
    /// The centre is a SpriteText for a title and a plain Control otherwise. A title gets the
    /// larger of the two sides' rooms on both sides, while a plain control gets each side's own.
    /// </summary>
    static NavigationBar Bar(bool title, bool right = false)
    {
        var bar = SceneObject.CreateTemplate("TitleBar");
        var nav = bar.AddComponent<NavigationBar>();
        nav.Anchor = new[] { BOTH_SIDE, MAX_SIDE };
        nav.DesignSize = new Vector2(0, 44);
        nav.leftObject = Template<Button>("Back", new Vector2(44, 44), new Vector2(8, 0), Vector2.Zero);
        nav.centerObject = title
            ? Template<SpriteText>("Title", new Vector2(100, 30), new Vector2(4, 0), new Vector2(4, 0))
            : Template<Control>("Search", new Vector2(100, 30), new Vector2(4, 0), new Vector2(4, 0));
        // Wider than the left side, so that each side's room shows on its own.
        if (right) nav.rightObject = Template<Button>("Done", new Vector2(60, 44), Vector2.Zero, new Vector2(6, 0));
        var live = EngineObject.Instantiate(bar, null).GetComponent<NavigationBar>()!;
        InterfaceDriver.AddRoot(live);
        return live;
    }

    [Theory]
    [InlineData(true, false, 56f, 56f)]    // a title stays centred: max(44 + 8 + 4, 0 + 4) on both sides
    [InlineData(false, false, 56f, 4f)]    // a field fills the space between
    [InlineData(true, true, 70f, 70f)]     // max(44 + 8 + 4, 60 + 6 + 4)
    [InlineData(false, true, 56f, 70f)]
    public void TheCentreKeepsClearOfTheSides(bool title, bool right, float min, float max)
    {
        using var ui = new UiHost();
        var live = Bar(title, right);
        ui.Frames(1);
        Assert.Equal((min, max), (live.CenterControl!.BorderMin.X, live.CenterControl.BorderMax.X));
        Assert.Equal(MIN_SIDE, live.LeftControl!.Anchor[0]);
        Assert.Equal(CENTER, live.leftObject!.GetComponent<Control>()!.Anchor[0]);   // the template is untouched
        if (right) Assert.Equal(MAX_SIDE, live.RightControl!.Anchor[0]);
        // Initialising again must not pile up controls: the child count stays at one per filled
        // slot.
        live.ForceInit();
        Assert.Equal(right ? 3 : 2, live.Transform.ChildCount);
        Assert.Equal("Back", live.LeftControl.SceneObject.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASideControlDestroyed_LeavesNoRoomKeptForIt(bool title)
    {
        using var ui = new UiHost();
        var live = Bar(title);
        ui.Frames(1);

        // With the left button gone only the centre's own border of 4 remains, so its left border
        // falls from 56 to 4, and for a title the right one does too.
        EngineObject.Destroy(live.LeftControl!.SceneObject);
        ui.Frames(2);

        Assert.Equal((4f, 4f), (live.CenterControl!.BorderMin.X, live.CenterControl.BorderMax.X));
    }
}
