/*
 * Checks how scenes are loaded, activated and unloaded, and what happens to the objects in them.
 * The constructor registers two builders, "menu" with one object and "level" with a parent and
 * child, and their Probe components write callbacks to the shared Journal. Tests clear or take the
 * Journal at chosen points, so the lines they compare cover just the step of interest. Loads and
 * unloads called directly act without a frame being run, while asynchronous loads need the host to
 * run frames.
 */
using System.Collections;
using TestKit;

namespace Platform.Engine.Tests.Core;

public class SceneTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public SceneTests()
    {
        // The Journal is static and may still hold lines from an earlier test.
        Journal.Lines.Clear();
        var scenes = _host.Engine.Scenes;
        scenes.Register("menu", _ => new SceneObject("menu").AddComponent<Probe>());
        scenes.Register("level", _ =>
        {
            var root = new SceneObject("level");
            root.AddComponent<Probe>();
            SceneObject.CreateChild("piece", root.Transform).AddComponent<Probe>();
        });
    }
    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_single_load_destroys_every_object_not_kept_and_replaces_the_loaded_scenes()
    {
        var scenes = _host.Engine.Scenes;
        scenes.Load("menu");
        new SceneObject("loose").AddComponent<Probe>();
        var kept = new SceneObject("kept");
        kept.AddComponent<Probe>();
        var keptChild = SceneObject.CreateChild("keptChild", kept.Transform);
        SceneObject.KeepAcrossLoads(keptChild); // keeps its whole tree
        scenes.Load("level", SceneLoadMode.Additive);
        // Menu and the additive level. The first single load replaced the scene the host began
        // with, so that one no longer counts.
        Assert.Equal(2, scenes.LoadedCount);
        Journal.Lines.Clear();

        var level = scenes.Load("level");
        Assert.Equal(1, scenes.LoadedCount);
        Assert.Same(level, scenes.ActiveScene);
        // The old scenes are torn down completely before the new one is built. A child goes before
        // its parent on the way out and comes after it on the way in. The kept objects write
        // nothing, and all lines carry frame 0 because no frame has run.
        Assert.Equal(new[]
        {
            "menu.disable@0", "menu.destroy@0", "loose.disable@0", "loose.destroy@0",
            "piece.disable@0", "piece.destroy@0", "level.disable@0", "level.destroy@0",
            "level.create@0", "level.enable@0", "piece.create@0", "piece.enable@0",
        }, Journal.Take());
        Assert.True(EngineObject.Exists(kept) && EngineObject.Exists(keptChild));
        // The call was given the child, yet the flag is found on the root.
        Assert.True(kept.Flags.HasFlag(ObjectFlags.KeptAcrossLoads));
        Assert.Same(kept, SceneObject.Find("kept"));
        _host.RunFrames(1);
        Assert.Contains("kept.update@1", Journal.Lines);
    }

    sealed class Loader : Component
    {
        public SceneLoadOperation? Op;
        public readonly List<float> Seen = new();
        public override void OnStart() => StartTask(Load());
        IEnumerator Load()
        {
            Op = EngineHost.Current!.Scenes.LoadAsync("level", SceneLoadMode.Additive);
            Op.AllowActivation = false;
            // Activation is not allowed yet, so progress has to reach 0.9 without it. Otherwise
            // this loop would never end and the test would run into its limit of 20 frames.
            while (Op.Progress < 0.9f) { Seen.Add(Op.Progress); yield return null; }
            Journal.Add("loader.held");
            // Releaser writes this line in the update of frame 6, which puts a known frame between
            // the held load and its activation.
            yield return new WaitUntil(() => Journal.Lines.Contains("release@6"));
            Op.AllowActivation = true;
            yield return Op;
            Journal.Add($"loader.done({Op.Progress})");
        }
    }

    sealed class Releaser : Component
    {
        public override void OnUpdate() { if (Time.FrameCount == 6) Journal.Add("release"); }
    }

    [Fact]
    public void An_async_additive_load_reports_progress_over_frames_and_holds_activation_back()
    {
        var scenes = _host.Engine.Scenes;
        var first = scenes.ActiveScene;
        var loader = new SceneObject("loader").AddComponent<Loader>();
        new SceneObject("releaser").AddComponent<Releaser>();
        _host.RunUntil(() => loader.Op is { IsDone: true }, 20, "scene load done");
        _host.RunFrames(1);

        Assert.True(loader.Seen.Count(p => p < 0.9f) >= 3, string.Join(",", loader.Seen));
        // Sorting the samples changes nothing, so progress never went backwards.
        Assert.Equal(loader.Seen.OrderBy(p => p), loader.Seen);
        Assert.Equal(1f, loader.Op!.Progress);
        // Nothing of the scene exists before activation was allowed; then it is created at the start of a frame.
        var lines = Journal.Take();
        int release = Array.IndexOf(lines, "release@6");
        int created = Array.IndexOf(lines, "level.create@7");
        // Activation is allowed in frame 6, so the objects appear in frame 7. IndexOf gives -1 for
        // a missing line, which is why the release index is checked as well.
        Assert.True(release >= 0 && created > release, string.Join(" ", lines));
        Assert.DoesNotContain(lines.Take(release), l => l.StartsWith("level", StringComparison.Ordinal) || l.StartsWith("piece", StringComparison.Ordinal));
        Assert.Equal(new[] { "level.create@7", "level.enable@7", "piece.create@7", "piece.enable@7", "level.start@7", "piece.start@7" },
            lines.Where(l => l.StartsWith("level.", StringComparison.Ordinal) || l.StartsWith("piece.", StringComparison.Ordinal)).Take(6));
        Assert.Contains("loader.done(1)@7", lines);
        Assert.Equal(2, scenes.LoadedCount);
        Assert.Same(first, scenes.ActiveScene); // additive loads leave the active scene alone
        Assert.NotNull(scenes.GetLoaded("level"));
        Assert.Same(scenes.GetLoaded("level"), SceneObject.Find("piece")!.Scene);
    }

    /// <summary>
    /// Creates a new object from a destroy callback, at a moment when the scene it would normally
    /// join is itself being torn down.
    /// </summary>
    sealed class LeavesHeir : Component
    {
        public override void OnDestroyed() => new SceneObject("heir").AddComponent<Probe>();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_object_made_while_a_scene_is_torn_down_lands_in_the_scene_that_follows(bool singleLoad)
    {
        var scenes = _host.Engine.Scenes;
        var old = scenes.Load("menu");
        var other = scenes.Load("level", SceneLoadMode.Additive);
        new SceneObject("doomed").AddComponent<LeavesHeir>();
        // Both ways tear down the active scene with the doomed object in it. The single load
        // builds a new level to take its place, while the unload leaves the additive level to
        // become the active scene.
        if (singleLoad) scenes.Load("level"); else scenes.Unload(old);

        var heir = SceneObject.Find("heir");
        Assert.NotNull(heir);
        Assert.Same(scenes.ActiveScene, heir.Scene);
        Assert.True(heir.Scene!.IsLoaded);
        Assert.Contains(heir, heir.Scene.Roots);
        if (!singleLoad) Assert.Same(other, heir.Scene);
        // It belongs to a loaded scene, so the next single load takes it away like any other object.
        scenes.Load("menu");
        Assert.True(heir.IsDestroyed);
    }

    [Fact]
    public void Unloading_destroys_the_scene_objects_and_a_failing_async_builder_still_completes()
    {
        var scenes = _host.Engine.Scenes;
        var level = scenes.Load("level", SceneLoadMode.Additive);
        scenes.Unload(level);
        // The scene the host began with remains, since the level was added to it.
        Assert.Equal(1, scenes.LoadedCount);
        Assert.Null(SceneObject.Find("level"));
        Assert.False(level.IsLoaded);

        scenes.Register("broken", _ => throw new InvalidOperationException("no content"));
        var op = scenes.LoadAsync("broken", SceneLoadMode.Additive);
        // The builder throws, yet the operation still reports done, so a task waiting on it is not
        // left hanging. The exception goes to the log.
        _host.RunUntil(() => op.IsDone, 10, "broken load completes");
        Assert.True(_host.Log.Contains("Loading scene 'broken' failed: no content"));
        // An unregistered name, unlike a failing builder, throws straight to the caller.
        Assert.Throws<ArgumentException>(() => scenes.Load("unknown"));
    }
}
