/*
 * Checks what EngineObject.Instantiate makes of templates, live objects and single components, and
 * when the copies get their callbacks. The tests build a small tree, clone it, and compare
 * identities as well as values, since a reference may have to point into the clone, stay on the
 * template, or stay on an outside object. Callback order is read from the static Journal, which
 * the components write to and the constructor empties before a test. Data objects, dictionaries,
 * delegates, a ring of 100,000 links, and moves between template and scene get tests of their own.
 */
using System.Numerics;
using TestKit;

namespace Platform.Engine.Tests.Core;

public class CloningTests : IDisposable
{
    readonly HeadlessHost _host = new();
    /// <summary>
    /// Journal.Lines is static and outlives a test instance, so entries left by an earlier test
    /// would break the exact comparisons below.
    /// </summary>
    public CloningTests() => Journal.Lines.Clear();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Mixes authored members of several shapes (values, references, array, list, property, private
    /// field) with two fields that carry no attribute, so one clone shows both what is copied and
    /// what is left to the initialisers.
    /// </summary>
    sealed class Part : Component
    {
        [Authored] public int Hits = 3;
        [Authored] public Transform? Anchor;
        [Authored] public Part? Partner;
        [Authored] public SceneObject? Outside;
        [Authored] public Part[] Group = Array.Empty<Part>();
        [Authored] public List<Transform> Path = new();
        [Authored] public string Label { get; set; } = "";
        [Authored] public Mesh? SharedMesh;
        /// <summary>
        /// The attribute sits on a private field, so the copy must reach beyond public members;
        /// Secret lets the test write and read it.
        /// </summary>
        [Authored] float _secret;
        public float Secret { get => _secret; set => _secret = value; }
        public readonly List<string> Scratch = new() { "fresh" };
        public int Unauthored = 7;
        public string SeenAtCreate = "";

        public override void OnCreate()
        {
            // Captures the references as they stand when the callback runs. Had the clone's
            // callback run before its fields were filled, this would read "::" instead of
            // "head:hand:hand".
            SeenAtCreate = $"{Label}:{Anchor?.Name}:{Partner?.Name}";
            Journal.Add($"{Name}.create");
        }
    }

    /// <summary>
    /// Builds statue/body/hand with a Part on statue and on hand. The two Parts refer to each
    /// other, so cloning has to cope with a cycle, and head also points at live, which lies outside
    /// the tree.
    /// </summary>
    static (SceneObject Template, Part Head, Part Hand, SceneObject Live) BuildTemplate()
    {
        var live = new SceneObject("live");
        var template = SceneObject.CreateTemplate("statue");
        var body = SceneObject.CreateChild("body", template.Transform);
        var hand = SceneObject.CreateChild("hand", body.Transform);
        hand.Transform.LocalPosition = new Vector3(1, 2, 3);
        hand.Layer = 5;
        hand.Tag = "Piece";
        var head = template.AddComponent<Part>();
        var handPart = hand.AddComponent<Part>();
        head.Hits = 9; head.Label = "head"; head.Anchor = hand.Transform; head.Partner = handPart; head.Outside = live;
        head.Group = [head, handPart]; head.Path = [body.Transform, live.Transform]; head.Secret = 2.5f;
        head.SharedMesh = new Mesh("shared");
        // Changes the unauthored state away from its initial values, so a copy that wrongly took
        // it along would show two Scratch entries and 99 instead of one and 7.
        head.Scratch.Add("template only"); head.Unauthored = 99;
        handPart.Label = "hand"; handPart.Partner = head;
        // Disabled on the template so that the clone can show that the enabled state is carried
        // over and that creation is still reported for a disabled component.
        handPart.Enabled = false;
        return (template, head, handPart, live);
    }

    [Fact]
    public void A_template_gets_no_callbacks_and_is_not_in_any_scene()
    {
        var (template, head, _, _) = BuildTemplate();
        // Two frames give a wrongly registered template the chance to receive creation, start or
        // update callbacks before the journal is checked.
        _host.RunFrames(2);
        Assert.Empty(Journal.Lines);
        Assert.True(template.IsTemplate && template.Transform.Find("body/hand")!.SceneObject.IsTemplate);
        Assert.Null(template.Scene);
        Assert.False(template.ActiveInHierarchy);
        Assert.Null(SceneObject.Find("statue"));
        // Inactive objects are included in the search, so an empty result means the template is
        // absent and not merely filtered out for being inactive.
        Assert.Empty(SceneObject.FindAll<Part>(includeInactive: true));
        Assert.Equal("", head.SeenAtCreate);
    }

    [Fact]
    public void A_clone_copies_authored_values_remaps_references_into_its_own_tree_and_runs_fresh_initialisers()
    {
        var (template, head, hand, live) = BuildTemplate();
        var parent = new SceneObject("holder");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);

        var clone = EngineObject.Instantiate(template, parent.Transform);

        var cHead = clone.GetComponent<Part>()!;
        var cHandObj = clone.Transform.Find("body/hand")!.SceneObject;
        var cHand = cHandObj.GetComponent<Part>()!;
        Assert.NotSame(head, cHead);
        Assert.Equal("statue", clone.Name);
        Assert.Same(parent.Transform, clone.Transform.Parent);
        // The holder is at x = 10 and statue and body add no offset, so the hand's local (1, 2, 3)
        // gives 10 + 1 = 11 in x, with y and z unchanged.
        Assert.Equal(new Vector3(11, 2, 3), cHandObj.Transform.Position); // local pose kept under the new parent
        Assert.Equal((5, "Piece"), (cHandObj.Layer, cHandObj.Tag));

        // Authored values copied; references into the template's tree point into the clone.
        Assert.Equal((9, "head", 2.5f), (cHead.Hits, cHead.Label, cHead.Secret));
        Assert.Same(cHandObj.Transform, cHead.Anchor);
        Assert.Same(cHand, cHead.Partner);
        Assert.Same(cHead, cHand.Partner);
        Assert.Equal(new[] { cHead, cHand }, cHead.Group);
        // Equal contents are not enough: with a shared array, a later write to the clone's Group
        // would change the template too.
        Assert.NotSame(head.Group, cHead.Group);
        // One list holds both cases: body is inside the cloned tree and is remapped, while live is
        // outside and is kept as it is.
        Assert.Equal(new[] { clone.Transform.Find("body")!, live.Transform }, cHead.Path);
        // References outside the tree stay shared.
        Assert.Same(live, cHead.Outside);
        Assert.Same(head.SharedMesh, cHead.SharedMesh);
        // Unauthored state comes from the field initialisers, not from the template.
        Assert.Equal(new[] { "fresh" }, cHead.Scratch);
        Assert.Equal(7, cHead.Unauthored);
        Assert.False(cHand.Enabled);

        // Creation callbacks ran inside the call with the authored values in place; the template is untouched.
        Assert.Equal(new[] { "statue.create@0", "hand.create@0" }, Journal.Take());
        Assert.Equal("head:hand:hand", cHead.SeenAtCreate);
        Assert.Same(hand, head.Partner);
        Assert.True(template.IsTemplate && !clone.IsTemplate && clone.ActiveInHierarchy);
        Assert.Same(_host.Engine.Scenes.ActiveScene, cHandObj.Scene);
    }

    [Fact]
    public void Cloning_a_component_returns_the_matching_component_and_clones_are_independent()
    {
        var (template, _, hand, _) = BuildTemplate();
        // Passing a component clones the object that holds it, here only the hand without statue
        // or body, and returns the component at the same place in the copy.
        var a = EngineObject.Instantiate(hand);
        var b = EngineObject.Instantiate(template);
        Assert.Equal("hand", a.Name);
        Assert.Null(a.Transform.Parent);
        // b was cloned after a, and both became roots of the active scene, so b must be the last
        // root.
        Assert.Same(_host.Engine.Scenes.ActiveScene.Roots.Last(), b);
        a.Label = "changed";
        Assert.Equal("hand", hand.Label);
        // The partner lies outside the cloned subtree, so it stays the template's.
        Assert.Same(hand.Partner, a.Partner);

        // An inactive object holds back OnCreate until it is first activated, and a clone of an
        // inactive template must keep to that.
        var inactive = SceneObject.CreateTemplate("sleeper");
        inactive.SetActive(false);
        inactive.AddComponent<Part>();
        var sleeper = EngineObject.Instantiate(inactive);
        Assert.False(sleeper.ActiveSelf);
        // The journal already holds the lines of a and b, so the check filters by name instead of
        // expecting an empty list.
        Assert.DoesNotContain(Journal.Lines, l => l.StartsWith("sleeper", StringComparison.Ordinal));
        sleeper.SetActive(true);
        Assert.Contains("sleeper.create@0", Journal.Lines);
    }

    [Fact]
    public void Clones_of_live_objects_start_on_the_next_frame_and_destroyed_originals_cannot_be_cloned()
    {
        var obj = new SceneObject("p");
        obj.AddComponent<Probe>();
        _host.RunFrames(1);
        Journal.Lines.Clear();
        var copy = EngineObject.Instantiate(obj);
        _host.RunFrames(1);
        // The original was started in frame 1 and its lines were cleared, so the create, enable
        // and start lines belong to the copy. Creation and enabling happen inside the call, still
        // at frame 1; the start waits for frame 2 and precedes both updates, and both updates
        // precede both late updates.
        Assert.Equal(new[] { "p.create@1", "p.enable@1", "p.start@2", "p.update@2", "p.update@2", "p.late@2", "p.late@2" }, Journal.Take());
        Assert.NotSame(obj, copy);
        EngineObject.DestroyImmediate(obj);
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(obj));
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(new Mesh("m")));
    }

    [Serializable]
    public sealed class Settings
    {
        public string Mode = "easy";
        public List<int> Levels = new();
        public Transform? Target;
        /// <summary>
        /// Excluded from the copy: the template's 5 must arrive in the clone as the default 0.
        /// </summary>
        [NonSerialized] public int Cache;
    }

    sealed class Configured : Component
    {
        [Authored] public Settings Settings = new();
        [Authored] public Dictionary<string, Transform> Named = new();
        /// <summary>
        /// The comparer is part of the dictionary's behaviour and not of its entries, so a copy
        /// that only re-adds entries to a default dictionary would lose it.
        /// </summary>
        [Authored] public Dictionary<string, int> Ranks = new(StringComparer.OrdinalIgnoreCase);
        [Authored] public Func<int>? Callback;
    }

    [Fact]
    public void Authored_data_objects_and_dictionaries_are_copied_not_shared()
    {
        var template = SceneObject.CreateTemplate("t");
        var child = SceneObject.CreateChild("c", template.Transform);
        var c = template.AddComponent<Configured>();
        c.Settings.Mode = "hard"; c.Settings.Levels.Add(1); c.Settings.Target = child.Transform; c.Settings.Cache = 5;
        c.Named["child"] = child.Transform;
        Func<int> callback = () => 1;
        c.Callback = callback;

        var clone = EngineObject.Instantiate(template).GetComponent<Configured>()!;
        var cloneChild = clone.Transform.Find("c")!;
        Assert.NotSame(c.Settings, clone.Settings);
        Assert.Equal("hard", clone.Settings.Mode);
        Assert.Equal(0, clone.Settings.Cache);
        Assert.Same(cloneChild, clone.Settings.Target);
        Assert.Same(cloneChild, clone.Named["child"]);
        // A delegate is the exception among these fields: it is carried over as the same instance
        // and not copied in depth.
        Assert.Same(callback, clone.Callback);
        // A table that ignores case still ignores it in the copy.
        clone.Ranks["Gold"] = 1;
        Assert.Equal(1, clone.Ranks["GOLD"]);
        // Changing the clone's list and dictionary and then reading the template's proves the
        // containers are separate, which equal contents alone would not.
        clone.Settings.Levels.Add(2);
        clone.Named.Clear();
        Assert.Equal(new[] { 1 }, c.Settings.Levels);
        Assert.Single(c.Named);
    }

    [Serializable]
    public sealed class Link
    {
        public int Value;
        public Link? Next;
        public List<Link> Side = new();
    }

    sealed class Linked : Component
    {
        [Authored] public Link? Head;
        [Authored] public Dictionary<string, Link> Named = new();
    }

    [Fact]
    public void A_long_authored_linked_list_is_copied_whole_without_overflowing_the_stack()
    {
        const int length = 100_000;
        var template = SceneObject.CreateTemplate("t");
        var linked = template.AddComponent<Linked>();
        Link? head = null;
        // Built from the tail forwards, so the link at position i holds Value i and the final head
        // holds 0; the walk at the end relies on this.
        for (int i = length - 1; i >= 0; i--) head = new Link { Value = i, Next = head };
        linked.Head = head;
        // Shared and circular references stay so in the copy.
        head!.Side.Add(head.Next!);
        linked.Named["second"] = head.Next!;
        var last = head;
        while (last.Next is not null) last = last.Next;
        // Closes the ring. It must come after the search for the last link, which would otherwise
        // never meet a null Next.
        last.Next = head;

        // On a thread of the main thread's usual stack, so that the depth and not the test host decides.
        Linked? clone = null;
        // The stack is 1 << 20 bytes, or 1 MiB. Copying with one call per link would overflow it,
        // which ends the process and cannot be caught as an exception.
        var worker = new Thread(() => clone = EngineObject.Instantiate(linked), 1 << 20);
        worker.Start();
        worker.Join();

        var copy = clone!.Head!;
        Assert.NotSame(head, copy);
        Assert.Same(copy.Next, copy.Side.Single());
        Assert.Same(copy.Next, clone.Named["second"]);
        var at = copy;
        // After exactly 100,000 steps the walk must be back at the copy's own head: link 99,999
        // holds 99,999 and its Next is copy. A ring leading back to the template's head would fail
        // on the way.
        for (int i = 0; i < length; i++, at = at.Next!)
        {
            Assert.Equal(i, at.Value);
            Assert.NotSame(head, at);
        }
        Assert.Same(copy, at);
    }

    [Fact]
    public void Moving_objects_between_a_template_and_a_scene_switches_their_callbacks()
    {
        var template = SceneObject.CreateTemplate("t");
        var piece = SceneObject.CreateChild("piece", template.Transform);
        piece.AddComponent<Probe>();
        var clone = EngineObject.Instantiate(template, template.Transform); // a clone under a template stays inert
        Assert.True(clone.IsTemplate);
        Assert.Empty(Journal.Lines);

        // Leaving the template for the scene counts as coming to life, so create and enable are
        // reported at this moment.
        piece.Transform.SetParent(null);
        Assert.False(piece.IsTemplate);
        Assert.Same(piece, SceneObject.Find("piece"));
        // Going back under the template disables the component without destroying it, so the
        // journal ends with disable and holds no destroy line.
        piece.Transform.SetParent(template.Transform);
        Assert.Null(SceneObject.Find("piece"));
        Assert.Equal(new[] { "piece.create@0", "piece.enable@0", "piece.disable@0" }, Journal.Take());
    }
}
