/*
 * Checks which templates MenuBuilder keeps from its construction and which it looks up again for a
 * copy, how it chooses the disabled variant, and what a failed load leaves behind. The tests
 * change templates registered by path, which outlive a single builder, so teardown registers the
 * standard ones again. xUnit makes a new instance for a test, so the rig is fresh while the
 * registrations are shared.
 */
using Kelm.Interface.Menu;
using Platform.Engine;

namespace Kelm.Interface.Tests.Menu;

public sealed class MenuBuilderTests : IDisposable
{
    readonly MenuRig _rig = new();

    public void Dispose()
    {
        // Runs while the rig's host still exists, and undoes the replacements a test made so that
        // later tests get the normal row types.
        MenuTemplates.Register();
        _rig.Dispose();
    }

    /// <summary>
    /// Carries a plain Control and a Sprite, so a copy of it fails the ListItem and Switcher type
    /// checks and passes the Sprite lookup. That tells a replaced template from a kept one.
    /// </summary>
    static SceneObject Marked(string name)
    {
        var t = SceneObject.CreateTemplate(name);
        t.AddComponent<Control>();
        t.AddComponent<Sprite>();
        return t;
    }

    [Fact]
    public void The_four_common_templates_are_copied_from_the_copies_made_once_and_others_are_loaded_each_time()
    {
        var builder = new MenuBuilder();
        var cache = SceneObject.Find("MenuBuilderCache");
        Assert.Null(cache); // kept inactive
        // Templates replaced after the builder was made: only the templates it does not keep reach new copies.
        foreach (var path in new[] { "ListItem", "Switcher", "SwitcherDisabled", "Menu/Icons/Icon", "Menu/Copyright" })
            Resources.Register(MenuBuilder.Folder + path, Marked("replaced " + path));

        Assert.IsType<ListItem>(builder.Create<Control>("ListItem", null, true));
        Assert.IsType<Switcher>(builder.Create<Control>("Switcher", null, true));
        Assert.IsType<Switcher>(builder.Create<Control>("Switcher", null, false));
        Assert.Null(builder.CreateWithFullPath<Sprite>(MenuBuilder.Folder + "Menu/Icons/Icon", null, true));
        Assert.NotNull(builder.CreateWithFullPath<Sprite>(MenuBuilder.Folder + "Menu/Copyright", null, true));
    }

    [Fact]
    public void A_disabled_copy_comes_from_the_disabled_template_and_takes_no_touches()
    {
        var builder = MenuBuilder.Instance;
        var parent = new SceneObject("list").AddComponent<Control>();
        var on = builder.Create<Switcher>("Switcher", parent, true)!;
        var off = builder.Create<Switcher>("Switcher", parent, false)!;

        Assert.True(on.MouseControl);
        Assert.False(off.MouseControl);
        Assert.Equal(0.5f, off.alpha);
        Assert.Same(parent.Transform, off.Transform.Parent);
        // Only a template with a disabled counterpart can be copied disabled; asking for another
        // throws instead of returning an enabled copy.
        Assert.Throws<InvalidOperationException>(() => builder.Create<Control>("Menu/Copyright", null, false));
    }

    [Fact]
    public void A_common_template_that_fails_to_load_is_logged_and_left_out()
    {
        // The failing definition must be in place before the constructor, because that is when the
        // common templates are loaded.
        InterfaceTemplates.Define("Menu/Icons/Icon", () => throw new IOException("broken file"));
        var builder = new MenuBuilder();
        Assert.Contains("MenuBuilder: cannot load Prefabs/Interface/Menu/Icons/Icon: broken file", _rig.Log.Lines(LogLevel.Warning));
        Assert.NotNull(builder.Create<ListItem>("ListItem", null, true));
    }
}
