/*
 * Checks that the interface templates and the pictures behind them fit what the controls expect. A
 * template is instantiated, its control is added to the InterfaceDriver as a root, and a frame is
 * run before drawn materials or sizes are read. The tests cover the named parts, the choice of
 * picture for the pixel scale, and the layout of a text button and a title bar.
 */
using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface.Tests.Templates;

/// <summary>The framework's templates over the generated interface art in assets/Resources.</summary>
public class StandardTemplateTests
{
    /// <summary>The parts each template's controls look up by name.</summary>
    static readonly Dictionary<string, string[]> Parts = new()
    {
        [StandardTemplates.CheckBox] = new[] { "on", "off" },
        [StandardTemplates.Switcher] = new[] { "on", "off", "normal", "pressed", "on/normal", "on/pressed" },
        [StandardTemplates.SwitcherDisabled] = new[] { "on", "off", "normal", "pressed" },
        [StandardTemplates.ChildButton] = new[] { "normal", "pressed" },
        [StandardTemplates.TextButton] = new[] { "normal", "pressed", "Text", "Border", "Icon" },
        [StandardTemplates.BackButton] = new[] { "normal", "pressed" },
        [StandardTemplates.TitleBar] = new[] { "BackButton", "Title" },
        [StandardTemplates.WaitWheel] = Array.Empty<string>(),
    };

    [Fact]
    public void EveryTemplateHasItsNamedParts_AndItsPicturesDrawWithTheScalesVariant()
    {
        using var ui = new UiHost(scale: 2f);
        InterfaceDriver.Ensure();
        // Equal lists mean that a template without an entry in Parts, or an entry without a
        // template, fails here before Parts is indexed.
        Assert.Equal(Parts.Keys.Order(), StandardTemplates.Names.Order());
        foreach (var name in StandardTemplates.Names)
        {
            var copy = InterfaceTemplates.Instantiate(name)!;
            Assert.NotNull(copy);
            var root = copy.GetComponent<Control>()!;
            InterfaceDriver.AddRoot(root);
            foreach (var part in Parts[name])
                Assert.True(copy.Transform.Find(part) is not null, $"{name} lacks \"{part}\"");
            ui.Frames(1);
            foreach (var sprite in copy.GetComponentsInChildren<SpriteBase>(includeInactive: true))
            {
                Assert.True(sprite.material is not null, $"{name}/{sprite.SceneObject.Name} has no material");
                // An inactive sprite must have its material, but what it draws with is checked
                // only on active ones.
                if (!sprite.SceneObject.ActiveInHierarchy) continue;
                var drawn = sprite.meshRenderer?.SharedMaterial;
                Assert.True(drawn is not null && drawn.Name.EndsWith("@2"), $"{name}/{sprite.SceneObject.Name} draws with {drawn?.Name}");
                Assert.Equal(2f, sprite.uvScale);
            }
        }
    }

    [Fact]
    public void TheGeneratedPicturesExistAtEveryScaleWithScaledSizes()
    {
        using var ui = new UiHost();
        // Sizes follow from 24 pixels at scale 1, so 1.5 gives 36 and 4 gives 96.
        foreach (var (s, size) in new[] { (1f, 24), (1.5f, 36), (2f, 48), (3f, 72), (4f, 96) })
        {
            var t = InterfaceResources.Load<Texture2D>("Textures/Interface/CheckBox/CheckOn", s);
            var m = InterfaceResources.Load<Material>("Materials/Interface/CheckOn", s);
            Assert.Equal((size, size), (t?.Width, t?.Height));
            Assert.Equal(t!.Width, m?.MainTexture?.Width);
        }
        // Asked for by its full name with the suffix, not through the loader that takes a scale.
        var masked = Resources.Load<Material>("Materials/Interface/PanelMask@2")!;
        Assert.True(masked.HasProperty(MaskedSprite.MaskProperty));
    }

    [Fact]
    public void ATextButtonFromItsTemplateSizesToItsCaption_AndATitleBarCentresItsTitle()
    {
        using var ui = new UiHost(scale: 1f);
        InterfaceDriver.Ensure();
        var button = InterfaceTemplates.Instantiate(StandardTemplates.TextButton)!.GetComponent<TextButton>()!;
        InterfaceDriver.AddRoot(button);
        ui.Frames(1);
        button.Text = "a long caption here";
        Assert.True(button.Width > 80f && button.Width % 4f == 0f, $"width {button.Width}");
        // The width is the desired width cut down to a multiple of 4, so 131 would give 128.
        Assert.Equal(button.DesiredWidth - button.DesiredWidth % 4f, button.Width);
        button.Text = "ok";
        Assert.Equal(80f, button.Width);   // the template's smallest width

        var bar = InterfaceTemplates.Instantiate(StandardTemplates.TitleBar)!.GetComponent<NavigationBar>()!;
        InterfaceDriver.AddRoot(bar);
        ui.Frames(1);
        // Equal insets of 56 on both sides keep the title in the middle of the bar.
        Assert.Equal(new Vector2(56, 56), new Vector2(bar.CenterControl!.BorderMin.X, bar.CenterControl.BorderMax.X));
    }
}
