/*
 * Exercises the engine services an interface builds on: layer names, scaled resource variants,
 * templates, child notices, scripted input and the post-render camera hook. Every test works
 * inside a HeadlessHost, which stands for one run of the engine and is disposed at the end.
 * Scripted input and component updates take effect when RunFrames steps the host, so the asserts
 * on them come after a frame. The nested components record what the engine calls on them in public
 * fields, which the tests read back.
 */
using System.Globalization;
using System.Numerics;
using Platform.Engine;
using TestKit;

namespace Platform.Engine.Tests.Rendering;

public class InterfacePlatformTests
{
    [Fact]
    public void Layers_of_the_interface_are_named_and_an_unknown_name_is_refused()
    {
        using var host = new HeadlessHost();
        Assert.True(Layers.TryNameToLayer("List", out int list));
        Assert.True(Layers.TryNameToLayer("Navigation", out int nav));
        Assert.Equal(5, Layers.RequireLayer(Layers.Interface));
        Assert.Equal(0, Layers.RequireLayer("Default"));
        Assert.NotEqual(list, nav);
        // The misspelling is deliberate. The Try form answers false with -1, which cannot be
        // mistaken for layer 0 (Default), while RequireLayer throws for the same name.
        Assert.False(Layers.TryNameToLayer("Lsit", out int missing));
        Assert.Equal(-1, missing);
        Assert.Throws<ArgumentException>(() => Layers.RequireLayer("Lsit"));
    }

    [Fact]
    public void Scaled_variants_are_named_with_the_invariant_scale_and_missing_ones_load_as_null()
    {
        using var host = new HeadlessHost(tempFolders: true);
        var previous = CultureInfo.CurrentCulture;
        // German writes 1.5 as "1,5", so a path formatted with the current culture would fail the
        // next assert. The finally block restores the culture even when an assert throws.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Equal("Textures/Interface/Buttons/ok@1.5", InterfaceResources.VariantPath("Textures/Interface/Buttons/ok", 1.5f));
            var texture = new Texture2D(2, 2);
            Resources.Register("Textures/Interface/Buttons/ok@1.5", texture);
            Assert.Same(texture, InterfaceResources.Load<Texture2D>("Textures/Interface/Buttons/ok", 1.5f));
            // Just the 1.5 variant is registered, so scale 2 must give null and not fall back to a
            // neighbouring scale.
            Assert.Null(InterfaceResources.Load<Texture2D>("Textures/Interface/Buttons/ok", 2f));
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void Interface_templates_are_built_once_per_run_under_their_folder_on_the_interface_layer()
    {
        // Counts runs of the factory below: 1 however often the first host loads the template, 2
        // once a second host asks for it.
        int built = 0;
        InterfaceTemplates.Define("Test/Row", () =>
        {
            built++;
            // The name given here does not last: the loaded template is called "Row", after the
            // last part of its path.
            var t = SceneObject.CreateTemplate("anything");
            SceneObject.CreateChild("Text", t.Transform);
            SceneObject.CreateChild("Bar", t.Transform).Layer = Layers.RequireLayer(Layers.Navigation);
            return t;
        });
        using (var host = new HeadlessHost(tempFolders: true))
        {
            var copy = InterfaceTemplates.Instantiate("Test/Row");
            Assert.NotNull(copy);
            Assert.NotNull(copy!.Transform.Find("Text"));
            // Interface cameras draw only their layers: a node left on the default layer joins the interface's, others keep theirs.
            Assert.Equal((Layers.RequireLayer(Layers.Interface), Layers.RequireLayer(Layers.Interface), Layers.RequireLayer(Layers.Navigation)),
                (copy.Layer, copy.Transform.Find("Text")!.SceneObject.Layer, copy.Transform.Find("Bar")!.SceneObject.Layer));
            Assert.Same(InterfaceTemplates.Load("Test/Row"), Resources.Load<SceneObject>("Prefabs/Interface/Test/Row"));
            Assert.Equal("Row", InterfaceTemplates.Load("Test/Row")!.Name);
            Assert.Equal(1, built);
            // An undefined template gives null and a log line with its full resource path, not an
            // exception.
            Assert.Null(InterfaceTemplates.Instantiate("Test/Missing"));
            Assert.True(host.Log.Contains("no template 'Prefabs/Interface/Test/Missing'"));
        }
        using (new HeadlessHost(tempFolders: true))
        {
            // The definition outlives the first host but the built template does not, so this load
            // runs the factory again.
            Assert.NotNull(InterfaceTemplates.Load("Test/Row"));
            Assert.Equal(2, built);
        }
        Assert.Throws<ArgumentException>(() => InterfaceTemplates.Define("../escape", () => SceneObject.CreateTemplate("x")));
    }

    [Fact]
    public void A_deep_interface_template_goes_on_the_interface_layer_without_recursion()
    {
        // A 1 MiB stack shared by 100,000 levels leaves about 10 bytes for each, less than any
        // call frame needs, so a recursive walk would overflow and end the whole test process.
        const int depth = 100_000;
        InterfaceTemplates.Define("Test/Deep", () =>
        {
            var t = SceneObject.CreateTemplate("deep");
            var at = t;
            for (int i = 0; i < depth; i++) at = SceneObject.CreateChild("n", at.Transform);
            return t;
        });
        using var host = new HeadlessHost(tempFolders: true);
        SceneObject? template = null;
        // On a thread of the main thread's usual stack, so that the depth and not the test host decides.
        var worker = new Thread(() => template = InterfaceTemplates.Load("Test/Deep"), 1 << 20);
        worker.Start();
        // Join must come before template is read: it waits for the load and makes the worker's
        // write visible here.
        worker.Join();
        // Walks down in a loop for the same reason. The deepest node is checked because it has the
        // interface layer only if the walk reached the bottom.
        var leaf = template!.Transform;
        while (leaf.ChildCount > 0) leaf = leaf.GetChild(0);
        Assert.Equal(Layers.RequireLayer(Layers.Interface), leaf.SceneObject.Layer);
    }

    sealed class ChildWatcher : Component, IChildrenChanged
    {
        public int Calls;
        public void OnTransformChildrenChanged() => Calls++;
    }

    [Fact]
    public void A_node_hears_when_children_join_leave_or_are_destroyed_but_not_while_it_is_destroyed()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var watcher = parent.AddComponent<ChildWatcher>();
        var a = new SceneObject("a");
        a.Transform.SetParent(parent.Transform);
        var b = SceneObject.CreateChild("b", parent.Transform);
        // One notice for SetParent and one for CreateChild.
        Assert.Equal(2, watcher.Calls);
        a.Transform.SetParent(null);
        EngineObject.DestroyImmediate(b);
        // Leaving by SetParent(null) and by destruction add one each, 2 + 2 = 4.
        Assert.Equal(4, watcher.Calls);
        SceneObject.CreateChild("c", parent.Transform);
        EngineObject.DestroyImmediate(parent);
        // Child c joining made it 5. Destroying the parent takes c along and must not add a sixth.
        Assert.Equal(5, watcher.Calls);
    }

    [Fact]
    public void Scripted_touches_carry_pressure_and_keys_show_as_any_key()
    {
        using var host = new HeadlessHost();
        var touches = new ScriptedTouches(host.Engine);
        touches.Press(0, new Vector2(10, 20));
        host.RunFrames(1);
        // A press with no pressure given reports 1 out of a maximum of 1.
        Assert.Equal((1f, 1f), (TouchInput.GetTouch(0).Pressure, TouchInput.GetTouch(0).MaximumPossiblePressure));
        touches.SetPressure(0, 5f, 4f);
        host.RunFrames(1);
        // The pressure of 5 is held to the maximum of 4 given with it.
        Assert.Equal((4f, 4f), (TouchInput.GetTouch(0).Pressure, TouchInput.GetTouch(0).MaximumPossiblePressure));
        Assert.Throws<ArgumentOutOfRangeException>(() => touches.SetPressure(0, 1f, 0f));

        // Touch 0 is still down here, and it does not count as a key.
        Assert.False(Platform.Engine.Input.AnyKey || Platform.Engine.Input.AnyKeyDown);
        ScriptedInput.Current.Press(KeyCode.Escape);
        host.RunFrames(1);
        Assert.True(Platform.Engine.Input.AnyKey && Platform.Engine.Input.AnyKeyDown);
        // Escape stays held through a second frame: AnyKey remains true, while AnyKeyDown holds
        // for the first frame alone.
        host.RunFrames(1);
        Assert.True(Platform.Engine.Input.AnyKey);
        Assert.False(Platform.Engine.Input.AnyKeyDown);
    }

    sealed class Counter : Component
    {
        public int Updates;
        public override void OnUpdate() => Updates++;
    }

    [Theory]
    [InlineData("mouse down of button 3")]
    [InlineData("mouse down of button -1")]
    [InlineData("mouse up of button 3")]
    [InlineData("axis without a name")]
    public void A_scripted_call_that_cannot_apply_is_refused_at_the_call_and_the_next_frame_runs(string call)
    {
        using var host = new HeadlessHost();
        var touches = new ScriptedTouches(host.Engine);
        var counter = new SceneObject("counter").AddComponent<Counter>();
        host.RunFrames(1);
        // The calls are wrapped in actions so that the throw happens inside the assert. The last
        // arm serves "axis without a name".
        Action act = call switch
        {
            "mouse down of button 3" => () => touches.MouseDown(3, Vector2.Zero),
            "mouse down of button -1" => () => touches.MouseDown(-1, Vector2.Zero),
            "mouse up of button 3" => () => touches.MouseUp(3),
            _ => () => touches.SetAxis(null!, 1f),
        };
        Assert.ThrowsAny<ArgumentException>(act);
        host.RunFrames(1);
        // One update before the refused call and one after. A bad call that was queued all the
        // same would surface in the second frame.
        Assert.Equal(2, counter.Updates);
    }

    /// <summary>
    /// Writes the inverted colours with alpha kept, and notes the source size so the test can tell
    /// the camera's rectangle from the whole screen.
    /// </summary>
    sealed class Invert : Component, ICameraRenderImage
    {
        public int Width, Height;
        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            (Width, Height) = (source.Width, source.Height);
            for (int i = 0; i < source.Pixels.Length; i++)
            {
                var p = source.Pixels[i];
                destination.Pixels[i] = new Color32((byte)(255 - p.R), (byte)(255 - p.G), (byte)(255 - p.B), p.A);
            }
        }
    }

    [Fact]
    public void A_post_render_hook_sees_the_camera_picture_and_its_output_lands_in_the_camera_rectangle()
    {
        using var host = new HeadlessHost();
        Screen.Width = 40; Screen.Height = 20;
        var obj = new SceneObject("cam");
        var cam = obj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.BackgroundColor = new Color(1, 0, 0, 1);
        cam.PixelRect = new Rect(10, 5, 20, 10);
        var hook = obj.AddComponent<Invert>();
        RenderTexture.Active = null;
        // With no active texture this clears the screen itself to blue, so pixels the camera
        // leaves alone can be recognised.
        GL.Clear(true, true, new Color(0, 0, 1, 1));
        cam.Render();
        var screen = RenderTexture.ScreenBuffer;
        Assert.Equal((20, 10), (hook.Width, hook.Height));
        // The rectangle spans x 10 to 30 and y 5 to 15. Point (15, 8) is inside, where red inverts
        // to cyan; (5, 8) is left of it and stays blue.
        Assert.Equal(new Color32(0, 255, 255, 255), screen.GetPixel(15, 8));
        Assert.Equal(new Color32(0, 0, 255, 255), screen.GetPixel(5, 8));
        // The textures lent for the hook must have been given back by the end of Render.
        Assert.Equal(0, RenderTexture.TemporaryInUse);
    }
}
