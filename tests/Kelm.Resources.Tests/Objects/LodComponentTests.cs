/*
 * Exercises the components that load a mesh with its material, or a prefab template, at the level
 * of detail an object needs. Fixtures register built-in assets, a test sets Need and asks for a
 * load, and frames are run until a completion callback or a state change is seen. Ownership is
 * checked at two levels: the record cache, asked by path and LOD, and the source loader's counts,
 * asked by a name ending in a two-digit LOD such as Planet/Earth03. Both must fall once nothing
 * holds an asset, so most release checks run some frames first.
 */
using System.Numerics;
using Platform.Engine;
using TestKit.Fixtures;

namespace Kelm.Resources.Tests.Objects;

public sealed class LodComponentTests : IDisposable
{
    readonly Fixture _f = new();

    public LodComponentTests()
    {
        LodFixtures.RegisterShaders();
        // LODs 0 to 3 exist for the planet mesh and both textures. The loader is given the texture
        // path Planet/Earth, while the assets are registered under Planet/Main/Earth and
        // Planet/Bump/Earth.
        for (int lod = 0; lod <= 3; lod++)
        {
            LodFixtures.BuiltInMesh("Planet/Earth", lod);
            LodFixtures.BuiltInTexture("Planet/Main/Earth", lod);
            LodFixtures.BuiltInTexture("Planet/Bump/Earth", lod);
        }
    }

    public void Dispose() => _f.Dispose();

    sealed class Planet
    {
        public readonly LodResourceLoaderObject Loader;
        public readonly MeshFilter Filter;
        public readonly MeshRenderer Renderer;
        public readonly List<int> Completed = new();
        /// <summary>
        /// Read through the NeededLOD delegate at load time, so a test can change it after
        /// construction without touching the loader.
        /// </summary>
        public int Need;

        public Planet(bool withNeed = true, bool notSynced = false)
        {
            var o = new SceneObject("planet");
            Filter = o.AddComponent<MeshFilter>();
            Renderer = o.AddComponent<MeshRenderer>();
            Loader = o.AddComponent<LodResourceLoaderObject>();
            Loader.meshFilter = Filter;
            Loader.meshRenderer = Renderer;
            // The index is the LOD. LOD 1 has an empty entry and falls back to the plain shader at
            // 0, LOD 2 takes the planet shader, and LOD 3 is held to the last entry and takes it
            // too.
            Loader.shaders = [LodFixtures.PlainShader, "", LodFixtures.PlanetShader];
            Loader.meshPath = "Planet/Earth";
            Loader.texturesPath = "Planet/Earth";
            Loader.meshType = ResourceSourceType.ScenicResource;
            Loader.texturesType = ResourceSourceType.ScenicResource;
            Loader.meshAndMaterialAreNotSynced = notSynced;
            Loader.LoadingComplete = Completed.Add;
            if (withNeed) Loader.NeededLOD = () => Need;
        }

        /// <summary>
        /// Zero also stands for no mesh, so comparing with a fixture's vertex count fails when
        /// nothing is shown.
        /// </summary>
        public int ShownVertices => Filter.SharedMesh?.Vertices.Length ?? 0;
    }

    /// <summary>
    /// The LOD is first held to the list's range, then lowered until an entry is neither null nor
    /// empty. With S, empty, null: 7 becomes 2, passes the null and the empty entry and ends at S,
    /// while -3 becomes 0 and gives S directly.
    /// </summary>
    [Theory]
    [InlineData(2, "S")]
    [InlineData(7, "S")]
    [InlineData(-3, "S")]
    public void ShaderByLod_HoldsTheLodToTheList_AndWalksDownPastEmptyEntries(int lod, string expected)
    {
        var o = new SceneObject("x").AddComponent<LodResourceLoaderObject>();
        o.shaders = ["S", "", null];
        Assert.Equal(expected, o.ShaderByLOD(lod));
        o.shaders = ["A", "", "C"];
        Assert.Equal("A", o.ShaderByLOD(1));
        Assert.Equal("C", o.ShaderByLOD(9));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ChangingTheNeedBeforeAnythingArrived_CancelsTheEarlierLoads_AndShowsOnlyTheLast(bool notSynced)
    {
        var planet = new Planet(notSynced: notSynced) { Need = 2 };
        // With automatic loading on, running a frame is enough to react to a changed need; this
        // test never calls LoadResources.
        planet.Loader.isAutoLoad = true;
        _f.Frames(1);
        Assert.True(planet.Loader.IsLoading);
        planet.Need = 3;
        _f.Frames(1);
        planet.Need = 2;
        _f.Until(() => planet.Completed.Count > 0, "the LOD to be shown");
        // Gives the superseded loads time to arrive, so a late completion would show up as an
        // extra entry in the list.
        _f.Frames(10);

        Assert.Equal([2], planet.Completed);
        Assert.False(planet.Loader.IsLoading);
        Assert.True(planet.Loader.IsReady);
        Assert.Equal(LodFixtures.VerticesFor(2), planet.ShownVertices);
        var material = planet.Renderer.SharedMaterial!;
        Assert.Equal(LodFixtures.PlanetShader, material.Shader);
        Assert.NotNull(material.GetTexture("_BumpTex"));
        // LOD 3 was asked for and dropped, so neither its cache record nor its source count may
        // remain.
        Assert.False(LodResourceCache.HasResource<Mesh>("Planet/Earth", 3));
        Assert.Equal(0, ScenicResourcesLoader.CountOf("Planet/Earth03"));
    }

    [Fact]
    public void Unloading_TakesEverythingOff_StopsLoadsInFlight_AndGivesTheRecordsBack()
    {
        var planet = new Planet { Need = 1 };
        planet.Loader.LoadResources();
        _f.Until(() => planet.Completed.Count > 0, "the first LOD");
        planet.Loader.UnloadResources();
        Assert.Null(planet.Filter.SharedMesh);
        Assert.Empty(planet.Renderer.SharedMaterials);
        // A target of -1 means no LOD is wanted. Because unloading resets it, asking for the same
        // LOD 1 again starts a new load instead of being taken as already satisfied.
        Assert.Equal(-1, planet.Loader.targetLOD);

        planet.Loader.LoadResources();   // needs 1 again: loads anew
        Assert.True(planet.Loader.IsLoading);
        planet.Loader.UnloadResources();
        Assert.False(planet.Loader.IsLoading);
        // Long enough for the stopped load to arrive if it were still running; the completion list
        // staying at one entry shows that it did not report.
        _f.Frames(40);
        Assert.Null(planet.Filter.SharedMesh);
        Assert.Equal([1], planet.Completed);
        Assert.False(LodResourceCache.HasResource<Mesh>("Planet/Earth", 1));
        Assert.False(LodResourceCache.HasResource<Texture2D>("Planet/Main/Earth", 1));
        Assert.Equal(0, ScenicResourcesLoader.CountOf("Planet/Earth01"));
    }

    [Fact]
    public void ALowerMeshArrivingLate_KeepsTheHigherOne_AndTheLateOneIsGivenBack()
    {
        var planet = new Planet { Need = 5 };
        // The completion method is called directly here, without a load, so the target has to be
        // set by hand. With target 5, LOD 4 is shown first and LOD 3 arrives later: the late one
        // is accepted with true but disposed, since it would lower the detail. A null mesh returns
        // false.
        planet.Loader.targetLOD = 5;
        var four = new LodResourceLoader.LodMesh(LodFixtures.MeshFor(4), "Planet/Earth", 4, ResourceSourceType.ScenicResource);
        var three = new LodResourceLoader.LodMesh(LodFixtures.MeshFor(3), "Planet/Earth", 3, ResourceSourceType.ScenicResource);
        Assert.True(planet.Loader.LoadMeshCompletion(four));
        Assert.True(planet.Loader.LoadMeshCompletion(three));
        Assert.Same(four, planet.Loader.lodMesh);
        Assert.True(three.IsDisposed);
        Assert.False(four.IsDisposed);
        Assert.False(planet.Loader.LoadMeshCompletion(null));
    }

    [Fact]
    public void WithoutANeed_LodZeroLoads_AndAMissingMeshEndsTheLoadWithoutCompletion()
    {
        var planet = new Planet(withNeed: false);
        planet.Loader.LoadResources();
        Assert.Equal(0, planet.Loader.Lod);
        _f.Until(() => planet.Completed.Count > 0, "LOD 0");
        Assert.Equal(LodFixtures.VerticesFor(0), planet.ShownVertices);
        Assert.Equal(LodFixtures.PlainShader, planet.Renderer.SharedMaterial!.Shader);

        var missing = new Planet { Need = 1 };
        missing.Loader.meshPath = "Planet/Nowhere";
        missing.Loader.LoadResources();
        // Completion never fires for a missing mesh, so the wait has to watch IsLoading instead of
        // the completion list.
        _f.Until(() => !missing.Loader.IsLoading, "the failed load");
        Assert.Empty(missing.Completed);
        Assert.False(missing.Loader.IsReady);
    }

    [Fact]
    public void ZeroLodCache_KeepsLodZeroForAnInstantReturn_UntilItIsSwitchedOff()
    {
        var planet = new Planet { Need = 0 };
        planet.Loader.CacheZeroLodIsEnabled = true;
        planet.Loader.LoadResources();
        _f.Until(() => planet.Completed.Count == 1, "LOD 0");
        planet.Need = 1;
        planet.Loader.LoadResources();
        _f.Until(() => planet.Completed.Count == 2, "LOD 1");

        // LOD 0's mesh and material were kept: going back shows them during the call.
        planet.Need = 0;
        planet.Loader.LoadResources();
        // No frame runs between the request and this check, so the third completion must have come
        // from inside LoadResources itself.
        Assert.Equal([0, 1, 0], planet.Completed);
        Assert.Equal(LodFixtures.VerticesFor(0), planet.ShownVertices);
        // LOD 1's material was not kept, so it loads again.
        planet.Need = 1;
        planet.Loader.LoadResources();
        Assert.Equal(3, planet.Completed.Count);
        _f.Until(() => planet.Completed.Count == 4, "LOD 1 again");

        // Unloading takes LOD 0 off the object but leaves it in the zero-LOD cache. Switching the
        // cache off is what gives the record back, hence the opposite results before and after.
        planet.Loader.UnloadResources();
        _f.Frames(6);
        Assert.True(LodResourceCache.HasResource<Mesh>("Planet/Earth", 0));
        planet.Loader.CacheZeroLodIsEnabled = false;
        _f.Frames(6);
        Assert.False(LodResourceCache.HasResource<Mesh>("Planet/Earth", 0));
        Assert.False(LodResourceCache.HasResource<Mesh>("Planet/Earth", 1));
        Assert.Equal(0, ScenicResourcesLoader.CountOf("Planet/Main/Earth00"));
    }

    sealed class Tree
    {
        public readonly PrefabResourceLoaderObject Loader;
        public readonly List<int> Completed = new();
        public int Need;

        public Tree()
        {
            var o = new SceneObject("tree");
            // An offset parent makes the later check meaningful: the template must sit at local
            // zero under the object, whatever the object's own position.
            o.Transform.LocalPosition = new Vector3(5, 0, 0);
            Loader = o.AddComponent<PrefabResourceLoaderObject>();
            Loader.sourcePath = "Trees/Oak";
            Loader.sourceType = ResourceSourceType.ScenicResource;
            Loader.NeededLOD = () => Need;
            Loader.LoadingComplete = Completed.Add;
        }
    }

    [Fact]
    public void Template_IsShownUnderTheObject_AndAnUnloadDuringALoadKeepsTheShownOne()
    {
        LodFixtures.BuiltInTemplate("Trees/Oak", 0);
        LodFixtures.BuiltInTemplate("Trees/Oak", 1);
        var tree = new Tree();
        tree.Loader.LoadResources();
        _f.Until(() => tree.Completed.Count == 1, "the first template");
        var shown = tree.Loader.lodGameObject!;
        Assert.Same(tree.Loader.Transform, shown.Transform.Parent);
        Assert.Equal((Vector3.Zero, Vector3.One), (shown.Transform.LocalPosition, shown.Transform.LocalScale));
        Assert.Equal("Oak00", shown.Name);
        Assert.True(tree.Loader.IsReady);

        tree.Need = 1;
        tree.Loader.LoadResources();
        // Unloading while a load is in flight refuses the arriving template and leaves the shown
        // one in place. The same call with nothing in flight, as at the end of this test, removes
        // the shown one.
        tree.Loader.UnloadResources();
        _f.Until(() => !tree.Loader.IsLoading, "the refused load");
        Assert.Same(shown, tree.Loader.lodGameObject);
        Assert.Equal(-1, tree.Loader.targetLOD);
        Assert.Single(tree.Completed);
        _f.Frames(6);
        Assert.False(LodResourceCache.HasResource<SceneObject>("Trees/Oak", 1));   // the refused record went back

        // The refusal belonged to that load: a new one after another unload-during-load is shown.
        tree.Loader.LoadResources();
        tree.Loader.UnloadResources();
        tree.Need = 0;
        tree.Loader.LoadResources();
        _f.Until(() => tree.Completed.Count == 2, "the template after the refused load");
        Assert.Equal("Oak00", tree.Loader.lodGameObject!.Name);
        _f.Frames(1);
        // The old and new templates are both named Oak00, so the name alone cannot prove a
        // replacement; the old instance having been destroyed does.
        Assert.False(EngineObject.Exists(shown));

        tree.Loader.UnloadResources();
        Assert.Null(tree.Loader.lodGameObject);
        _f.Frames(6);
        Assert.Equal(0, ScenicResourcesLoader.CountOf("Trees/Oak00"));
        Assert.Equal(0, ScenicResourcesLoader.CountOf("Trees/Oak01"));
    }

    [Fact]
    public void DestroyedComponents_GiveBackWhatTheyHeld()
    {
        LodFixtures.BuiltInTemplate("Trees/Oak", 0);
        var tree = new Tree();
        tree.Loader.LoadResources();
        var planet = new Planet { Need = 1 };
        planet.Loader.LoadResources();
        _f.Until(() => tree.Completed.Count == 1 && planet.Completed.Count == 1, "both objects shown");
        EngineObject.Destroy(tree.Loader.SceneObject);
        EngineObject.Destroy(planet.Loader.SceneObject);
        // Both objects were fully shown before being destroyed, so the counts checked next cover
        // held assets, not loads in flight.
        _f.Frames(8);
        Assert.Equal(0, ScenicResourcesLoader.CountOf("Trees/Oak00"));
        Assert.Equal(0, ScenicResourcesLoader.CountOf("Planet/Earth01"));
        Assert.Equal(0, ScenicResourcesLoader.CountOf("Planet/Main/Earth01"));
    }
    [Theory]
    [InlineData(false, "material shown")]
    [InlineData(true, "mesh shown")]
    [InlineData(true, "material shown")]
    public void AnObjectDestroyedByAShownCallback_GivesBackWhatArrivesWithIt(bool notSynced, string callback)
    {
        var planet = new Planet(notSynced: notSynced) { Need = 1 };
        // Destroys the object at once, in the middle of the loader's own completion work. Whatever
        // arrived together with the shown part then has no owner left and must still be released.
        Action<int> destroy = _ => EngineObject.DestroyImmediate(planet.Loader.SceneObject);
        if (callback == "mesh shown") planet.Loader.MeshLoaded = destroy;
        else planet.Loader.MaterialLoaded = destroy;
        planet.Loader.LoadResources();
        // The wait is on the object's existence, because a destroyed loader may not get as far as
        // reporting completion.
        _f.Until(() => !EngineObject.Exists(planet.Loader), "the object destroyed");
        _f.Frames(8);

        Assert.Equal(0, ScenicResourcesLoader.CountOf("Planet/Earth01"));
        Assert.Equal(0, ScenicResourcesLoader.CountOf("Planet/Main/Earth01"));
        Assert.Equal(0, LodResourceCache.CountOf<Mesh>("Planet/Earth", 1));
    }

    [Fact]
    public void ReplacedMeshAndMaterial_AreGivenBackWhenTheNextLodIsShown()
    {
        var planet = new Planet { Need = 1 };
        planet.Loader.LoadResources();
        _f.Until(() => planet.Completed.Count == 1, "LOD 1");
        // Taken before the next load, since the loader's fields will refer to LOD 2 afterwards and
        // the replaced records could no longer be reached through them.
        var mesh = planet.Loader.lodMesh!;
        var material = planet.Loader.lodMaterial!;
        planet.Need = 2;
        planet.Loader.LoadResources();
        _f.Until(() => planet.Completed.Count == 2, "LOD 2");

        Assert.True(mesh.IsDisposed);
        Assert.True(material.IsDisposed);
        _f.Frames(6);
        Assert.Equal(0, ScenicResourcesLoader.CountOf("Planet/Earth01"));
        Assert.Equal(0, ScenicResourcesLoader.CountOf("Planet/Main/Earth01"));
        Assert.Equal(1, ScenicResourcesLoader.CountOf("Planet/Earth02"));
    }

    [Fact]
    public void ATemplateUnloadedByItsShownCallback_IsNotKeptInTheZeroLodCache()
    {
        LodFixtures.BuiltInTemplate("Trees/Oak", 0);
        var tree = new Tree();
        tree.Loader.CacheZeroLodIsEnabled = true;
        // Replaces the recorder set by Tree, so it must add to the list itself. It unloads on the
        // first show alone, letting the second stay up. Had the unloaded template been kept in the
        // zero-LOD cache, the second load could show a disposed record.
        tree.Loader.LoadingComplete = lod =>
        {
            tree.Completed.Add(lod);
            if (tree.Completed.Count == 1) tree.Loader.UnloadResources();
        };
        tree.Loader.LoadResources();
        _f.Until(() => tree.Completed.Count == 1, "the first show");

        tree.Loader.LoadResources();
        _f.Until(() => tree.Completed.Count == 2, "the second show");
        Assert.NotNull(tree.Loader.lodGameObject);
        Assert.False(tree.Loader.lodObject!.IsDisposed);
    }

    [Theory]
    [InlineData("planet")]
    [InlineData("tree")]
    public void ALoadAskedFromTheShownCallback_IsStillLoadingWhenTheCallbackReturns(string what)
    {
        LodFixtures.BuiltInTemplate("Trees/Oak", 0);
        LodFixtures.BuiltInTemplate("Trees/Oak", 2);
        BaseResourceLoaderObject loader;
        var completed = new List<int>();
        // Sets the need of whichever object was built, so one test body serves both loader types.
        Action<int> need;
        if (what == "planet")
        {
            var planet = new Planet { Need = 1 };
            (loader, need) = (planet.Loader, n => planet.Need = n);
        }
        else
        {
            var tree = new Tree();
            (loader, need) = (tree.Loader, n => tree.Need = n);
        }
        bool? loadingAfter = null;
        loader.LoadingComplete = lod =>
        {
            completed.Add(lod);
            // Later completions are just recorded; without this return each show would ask for
            // another load.
            if (completed.Count > 1) return;
            need(2);
            loader.LoadResources();
        };
        loader.LoadResources();
        _f.Until(() => completed.Count == 1, "the first show");
        // Read as soon as the first show is seen. The finishing load must not clear the loading
        // state that now belongs to the load started inside its callback.
        loadingAfter = loader.IsLoading;
        _f.Until(() => completed.Count == 2, "the show asked from the callback");

        Assert.Equal((true, false), (loadingAfter, loader.IsLoading));
        Assert.Equal(2, completed[1]);
    }

    [Fact]
    public void ZeroLodTemplateReplacedInTheCache_IsGivenBack()
    {
        LodFixtures.BuiltInTemplate("Trees/Oak", 0);
        LodFixtures.BuiltInTemplate("Trees/Oak", 5);
        var tree = new Tree();
        tree.Loader.CacheZeroLodIsEnabled = true;
        foreach (var need in new[] { 0, 5, 3 })   // LOD 3 is found only at 0
        {
            tree.Need = need;
            tree.Loader.LoadResources();
            // The default of -1 matters: with an empty list a plain default would be 0, which
            // equals the first need and would end the wait before anything was shown.
            _f.Until(() => tree.Completed.LastOrDefault(-1) == need, "LOD " + need);
        }
        Assert.Equal([0, 5, 3], tree.Completed);
        // Completion reports the LOD asked for, 3, although the template shown is the one found at
        // 0. That second LOD 0 record takes the place of the one cached in the first round, which
        // has to be released for the count below to be 1.
        Assert.Equal("Oak00", tree.Loader.lodGameObject!.Name);
        _f.Frames(6);
        Assert.Equal(1, LodResourceCache.CountOf<SceneObject>("Trees/Oak", 0));   // only the record shown and kept

        tree.Loader.UnloadResources();
        // Unloading alone would leave the LOD 0 record in the cache, so the cache is switched off
        // too before the counts are expected to reach zero.
        tree.Loader.CacheZeroLodIsEnabled = false;
        _f.Frames(8);
        Assert.Equal(0, ScenicResourcesLoader.CountOf("Trees/Oak00"));
        Assert.Equal(0, ScenicResourcesLoader.CountOf("Trees/Oak05"));
    }
}
