/*
 * Checks how a transform's local pose and its world pose follow from each other through the parent
 * chain, and what moving or destroying nodes does to both. A typical test builds a small tree,
 * sets local values, then reads the world side or reparents, with expected numbers worked out by
 * hand. Some comparisons allow a small distance, while others demand bit-exact floats, because
 * values under identity parents must come back unrounded. Later tests cover activity in the
 * hierarchy, the state seen from destruction hooks, and parents whose scale or rotation cannot be
 * inverted.
 */
using System.Numerics;
using TestKit;

namespace Platform.Engine.Tests.Core;

public class TransformTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each gets its own host.
    /// Scene objects are made without naming it, yet they land in its active scene, so the host
    /// must exist before the first of them.
    /// </summary>
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A distance that is not a number fails too, since NaN &lt; 1e-4 is false. Use this where a
    /// rotation or division rounds, and Assert.Equal where the value must be exact.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} vs {actual}");

    [Fact]
    public void World_pose_composes_parent_scale_rotation_and_position()
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.LocalScale = new Vector3(2, 2, 2);
        // The child's (1, 0, 0) is doubled to (2, 0, 0), turned to (0, 0, -2), then moved by 10
        // along x. Scaling, turning and moving in another order would give another point.
        var child = SceneObject.CreateChild("c", parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);

        Near(new Vector3(10, 0, -2), child.Position); // +90° about y takes +x to -z
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));
        Near(child.Position, Vector3.Transform(Vector3.Zero, child.LocalToWorld));
        // Setting the world position runs the same steps backwards: (10, 4, 0) less the parent's
        // position is (0, 4, 0), the turn about y leaves it alone, and halving gives (0, 2, 0).
        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_pose_or_the_local_pose(bool keepWorld)
    {
        var a = new SceneObject("a").Transform;
        a.LocalPosition = new Vector3(0, 5, 0);
        var b = new SceneObject("b").Transform;
        b.LocalPosition = new Vector3(3, 0, 0);
        var child = SceneObject.CreateChild("c", a).Transform;
        child.LocalPosition = new Vector3(1, 1, 1);

        // The child stands at (0, 5, 0) + (1, 1, 1) = (1, 6, 1) in the world. Keeping that under b
        // needs the local position (1, 6, 1) - (3, 0, 0) = (-2, 6, 1); keeping the local (1, 1, 1)
        // instead moves the child to (4, 1, 1).
        child.SetParent(b, keepWorld);
        Assert.Same(b, child.Parent);
        Assert.Equal(new[] { child }, b.Children);
        Assert.Empty(a.Children);
        if (keepWorld) { Near(new Vector3(1, 6, 1), child.Position); Near(new Vector3(-2, 6, 1), child.LocalPosition); }
        else { Assert.Equal(new Vector3(1, 1, 1), child.LocalPosition); Near(new Vector3(4, 1, 1), child.Position); }

        // A null parent makes the node a root of the active scene instead of leaving it outside
        // the scene.
        child.SetParent(null);
        Assert.Contains(child.SceneObject, _host.Engine.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void Identity_parents_keep_values_exact_and_paths_name_the_tree()
    {
        var root = new SceneObject("root").Transform;
        var mid = SceneObject.CreateChild("mid", root).Transform;
        var leaf = SceneObject.CreateChild("leaf", mid).Transform;
        // Values that binary floats cannot hold exactly, of very different sizes, so that a
        // needless step of arithmetic on the way to the world position is likely to show in the
        // last bits.
        var odd = new Vector3(0.1f, 1f / 3f, 1e-7f);
        leaf.LocalPosition = odd;
        leaf.LocalRotation = Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        Assert.Equal(odd, leaf.Position);
        Assert.Equal(leaf.LocalRotation, leaf.Rotation);
        Assert.Same(leaf, root.Find("mid/leaf"));
        // Find takes a path from the node's direct children down and does not search deeper, so a
        // grandchild needs its full path.
        Assert.Null(root.Find("leaf"));
        Assert.Equal("root/mid/leaf/", leaf.PathWithTrailingSlashes());
        Assert.Same(root, leaf.Root);

        // The leaf is below the root, so this move would close a loop that walks up or down the
        // tree could not leave. It has to be refused.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(leaf));
    }

    [Fact]
    public void Rotations_under_identity_parents_and_reparenting_onto_them_stay_exact()
    {
        var root = new SceneObject("root").Transform;
        var leaf = SceneObject.CreateChild("leaf", SceneObject.CreateChild("mid", root).Transform).Transform;
        var loose = new SceneObject("loose").Transform;
        // Unit rotations whose float length is not exactly 1, so any re-normalising shows.
        for (int i = 0; i < 64; i++)
        {
            var q = Quaternion.CreateFromYawPitchRoll(0.37f * i, 0.91f * i + 0.2f, 1.3f * i + 0.1f);
            leaf.LocalRotation = q;
            Assert.Equal(q, leaf.Rotation);
            leaf.Rotation = q;
            Assert.Equal(q, leaf.LocalRotation);

            loose.SetParent(null);
            loose.LocalRotation = q;
            // The world rotation equals q both before and after the move, so the local rotation
            // must be carried over bit for bit. Dividing by the identity and normalising would
            // drift by a last bit for some of the 64 values.
            loose.SetParent(root, keepWorldPose: true);
            Assert.Equal(q, loose.LocalRotation);
            loose.SetParent(null, keepWorldPose: true);
            Assert.Equal(q, loose.LocalRotation);
        }
    }

    [Fact]
    public void Deactivating_a_parent_deactivates_the_subtree_and_reparenting_under_an_inactive_parent_disables()
    {
        var off = new SceneObject("off");
        // Switched off before the move, so the change in obj comes from its new parent and not
        // from a call on obj itself. Its own flag stays true, which is why ActiveSelf and
        // ActiveInHierarchy differ below.
        off.SetActive(false);
        var obj = new SceneObject("obj");
        var c = obj.AddComponent<Probe>();
        Assert.True(c.IsActiveAndEnabled);
        obj.Transform.SetParent(off.Transform);
        Assert.False(obj.ActiveInHierarchy);
        Assert.True(obj.ActiveSelf);
        Assert.False(c.IsActiveAndEnabled);
        // The search by name skips objects inactive in the hierarchy, while FindAll reaches them
        // when asked to.
        Assert.Null(SceneObject.Find("obj"));
        Assert.Same(obj, SceneObject.FindAll<Probe>(includeInactive: true).Single().SceneObject);
    }

    // Records what its node's parent shows as it is destroyed; may destroy a later sibling on the way.
    sealed class SiblingReader : Component
    {
        /// <summary>
        /// Shared by all readers, because the order across siblings is what matters. It outlives a
        /// test, so a test must clear it before destroying anything.
        /// </summary>
        public static readonly List<string> Seen = new();
        public SceneObject? AlsoDestroy;
        public override void OnDestroyed()
        {
            // The parent link must still hold while the hook runs. The line is recorded before the
            // other sibling is destroyed, so b's entry comes before d's.
            var p = Transform.Parent!;
            var names = string.Join(",", p.Children.Select(c => c.Name));
            Seen.Add($"{Name}: {p.ChildCount} [{names}] first {p.GetChild(0).Name} at {Transform.SiblingIndex} found {p.Find("a")?.Name ?? "-"}");
            if (AlsoDestroy is not null) EngineObject.DestroyImmediate(AlsoDestroy);
        }
    }

    [Fact]
    public void During_a_parents_destruction_destroyed_children_are_out_of_its_list_and_cannot_be_parented_again()
    {
        SiblingReader.Seen.Clear();
        var parent = new SceneObject("p");
        var kids = "abcd".Select(n => SceneObject.CreateChild(n.ToString(), parent.Transform)).ToArray();
        foreach (var k in kids) k.AddComponent<SiblingReader>();
        // Makes b destroy d out of turn. The parent's own pass must then go from b to c and not
        // visit d a second time, which leaves c alone in the list at its turn.
        kids[1].GetComponent<SiblingReader>()!.AlsoDestroy = kids[3];
        EngineObject.DestroyImmediate(parent);
        Assert.Equal(new[]
        {
            "a: 4 [a,b,c,d] first a at 0 found a",
            "b: 3 [b,c,d] first b at 0 found -",
            "d: 3 [b,c,d] first b at 2 found -", // from b's hook, before b is gone
            "c: 1 [c] first c at 0 found -",
        }, SiblingReader.Seen);
        var pool = new SceneObject("pool");
        // The destroyed child must be refused before the new parent's list is touched, hence the
        // count of zero afterwards.
        Assert.Throws<InvalidOperationException>(() => kids[0].Transform.SetParent(pool.Transform));
        Assert.Equal(0, pool.Transform.ChildCount);
    }

    [Theory]
    [InlineData("zero", 0f, 1f)]
    [InlineData("infinite", float.PositiveInfinity, 1f)]
    [InlineData("minus infinite", float.NegativeInfinity, 1f)]
    [InlineData("not a number", float.NaN, 1f)]
    [InlineData("infinite above zero", float.PositiveInfinity, 0f)]
    [InlineData("so small its inverse overflows", 1e-39f, 1f)]
    public void Under_a_parent_whose_scale_no_local_pose_undoes_the_local_pose_is_kept(string name, float grandScale, float parentScale)
    {
        var grand = new SceneObject("g");
        // One bad axis is enough. The scale along x is the product of both levels, so infinity
        // above zero gives NaN, and 1e-39 has an inverse of 1e39, beyond the largest float of
        // about 3.4e38.
        grand.Transform.LocalScale = new Vector3(grandScale, 1f, 1f);
        var parent = SceneObject.CreateChild("p", grand.Transform);
        parent.Transform.LocalScale = new Vector3(parentScale, 1f, 1f);
        parent.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        var child = new SceneObject("c");
        child.Transform.LocalPosition = new Vector3(4f, 5f, 6f);
        child.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        child.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        // The pose is compared exactly, and since NaN equals nothing, a NaN written into any part
        // of it fails as well.
        var (position, rotation, scale) = (child.Transform.LocalPosition, child.Transform.LocalRotation, child.Transform.LocalScale);
        child.Transform.SetParent(parent.Transform, keepWorldPose: true);
        Assert.True((position, rotation, scale) == (child.Transform.LocalPosition, child.Transform.LocalRotation, child.Transform.LocalScale), name);
    }

    // As at a move: a world pose that no local one gives back (under a parent of zero scale, say) leaves the local pose,
    // which would else stay broken once the parent is whole again.
    [Theory]
    [InlineData("position, parent scale zero")]
    [InlineData("position, parent scale so small its inverse overflows")]
    [InlineData("rotation, parent rotation zero")]
    [InlineData("rotation, parent rotation not a number")]
    public void A_world_pose_that_no_local_pose_gives_back_leaves_the_local_pose(string name)
    {
        var parent = new SceneObject("p");
        var child = SceneObject.CreateChild("c", parent.Transform).Transform;
        child.LocalPosition = new Vector3(4f, 5f, 6f);
        child.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        var (position, rotation) = (child.LocalPosition, child.LocalRotation);

        if (name.StartsWith("position", StringComparison.Ordinal))
        {
            // The name of the row picks the case: its start chooses position or rotation, its end
            // chooses zero or the other bad value. A renamed row can therefore silently test
            // something else.
            parent.Transform.LocalScale = new Vector3(name.EndsWith("zero", StringComparison.Ordinal) ? 0f : 1e-39f, 1f, 1f);
            child.Position = new Vector3(1f, 2f, 3f);
        }
        else
        {
            // The default quaternion is (0, 0, 0, 0), not the identity. Its length is zero, so no
            // rotation undoes it.
            parent.Transform.LocalRotation = name.EndsWith("zero", StringComparison.Ordinal) ? default : new Quaternion(float.NaN, 0f, 0f, 1f);
            child.Rotation = Quaternion.Identity;
        }

        Assert.True((position, rotation) == (child.LocalPosition, child.LocalRotation), name);
    }
}
