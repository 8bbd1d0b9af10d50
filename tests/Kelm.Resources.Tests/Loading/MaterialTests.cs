/*
 * Checks how the loader assembles a material from a shader and one texture for each slot, and who
 * owns the parts afterwards. The constructor registers the shaders that the tests name, so it must
 * run before any material load; each test then places built-in textures and pumps frames until the
 * work ends. A slot name goes into the resource path: slot Main of Planet/Earth at LOD 1 is looked
 * up as Planet/Main/Earth01. What remains held is judged by the counts in ScenicResourcesLoader
 * and LodResourceCache, which must fall back once a material is disposed or cancelled.
 */
using System.Numerics;
using Platform.Engine;
using TestKit.Fixtures;

namespace Kelm.Resources.Tests.Loading;

public sealed class MaterialTests : IDisposable
{
    readonly Fixture _f = new();
    readonly LodResourceLoader _loader = LodResourceLoader.MainLoader;

    public MaterialTests() => LodFixtures.RegisterShaders();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// First throws when the slot was never seen, so a texture that did not arrive fails the test
    /// here rather than passing as frame zero.
    /// </summary>
    static int FirstFrame(List<(int Frame, string What)> seen, string what) => seen.First(s => s.What == what).Frame;

    [Fact]
    public void TwoSlotShader_FillsMainThenBump_OneAfterTheOther_WithTheSlotPlacement()
    {
        LodFixtures.BuiltInTexture("Planet/Main/Earth", 1);
        LodFixtures.BuiltInTexture("Planet/Bump/Earth", 1);
        // Neither slot sets a scale, so both take this default of (2, 2). The offset is given for
        // Main alone, and Bump keeps zero.
        _loader.Helper.DefaultMaterialTextureScale = new Vector2(2, 2);
        var slotParams = new Dictionary<string, LodMaterialTextureLoadParams> { ["Main"] = new() { TextureOffset = new Vector2(0.5f, 0) } };
        var got = new Received<LodResource<Material>>();
        var work = _loader.LoadMaterialAsync(LodFixtures.PlanetShader, "Planet/Earth", 1, got.Callback, null,
            new LodMaterialLoadParams { MaterialTextureNameToParams = slotParams });

        var seen = new List<(int Frame, string What)>();
        int frame = 0;
        // The wait condition doubles as a probe: each evaluation counts as a frame and notes a
        // slot the first time its texture is held. Main must be noted strictly earlier than Bump,
        // so loading both at once would fail.
        _f.Until(() =>
        {
            frame++;
            foreach (var slot in new[] { "Main", "Bump" })
                if (ScenicResourcesLoader.CountOf("Planet/" + slot + "/Earth01") > 0 && !seen.Any(s => s.What == slot)) seen.Add((frame, slot));
            return got.Calls.Count > 0;
        }, "the material");
        Assert.True(FirstFrame(seen, "Main") < FirstFrame(seen, "Bump"));

        var record = (LodResourceLoader.LodMaterial)got.Single!;
        Assert.Same(record, work.LoadedResource);
        Assert.Equal(("Planet/Earth", (int?)1), (record.Name, record.Lod));
        Assert.Equal(2, record.Children.Count());
        var material = record.Asset!;
        Assert.Equal(LodFixtures.PlanetShader, material.Shader);
        Assert.NotNull(material.GetTexture("_MainTex"));
        Assert.NotNull(material.GetTexture("_BumpTex"));
        Assert.Equal(new Vector2(0.5f, 0), material.GetTextureOffset("_MainTex"));
        Assert.Equal(new Vector2(2, 2), material.GetTextureScale("_MainTex"));
        Assert.Equal((Vector2.Zero, new Vector2(2, 2)), (material.GetTextureOffset("_BumpTex"), material.GetTextureScale("_BumpTex")));

        // Disposing the material's record also disposes its two child texture records, which
        // brings both built-in counts to zero.
        record.Dispose();
        _f.Frames(6);
        Assert.False(EngineObject.Exists(material));
        Assert.Equal(0, ScenicResourcesLoader.CountOf("Planet/Main/Earth01"));
        Assert.Equal(0, ScenicResourcesLoader.CountOf("Planet/Bump/Earth01"));
    }

    /// <summary>
    /// Of the four names only Main has a texture. Its second mention loads another record for a
    /// filled slot, which must be released at once: one child and one cache holder remain, not two.
    /// </summary>
    [Fact]
    public void MissingTexture_LeavesItsSlot_AndARepeatedSlotsSecondRecordIsGivenBackAtOnce()
    {
        LodFixtures.BuiltInTexture("Planet/Main/Earth", 0);
        var work = _loader.LoadMaterialAsync(LodFixtures.PlanetShader, "Planet/Earth", 0, null, null,
            new LodMaterialLoadParams { MaterialTextureNames = ["Main", "Bump", "Main", "Night"] });
        _f.Until(() => work.IsCompleted, "the material");
        _f.Frames(3);
        var record = (LodResourceLoader.LodMaterial)work.LoadedResource!;
        Assert.Single(record.Children);
        Assert.NotNull(record.Asset!.GetTexture("_MainTex"));
        Assert.Null(record.Asset.GetTexture("_BumpTex"));
        Assert.Equal(1, LodResourceCache.CountOf<Texture2D>("Planet/Main/Earth", 0));   // only the material's own holder

        // A material is still delivered when none of its textures exist. An unknown shader, by
        // contrast, ends the work within the call.
        var plain = _loader.LoadMaterialAsync(LodFixtures.PlainShader, "Nowhere/Thing", 0);
        _f.Until(() => plain.IsCompleted, "the material without textures");
        Assert.Null(plain.LoadedResource!.Asset!.GetTexture("_MainTex"));
        Assert.True(_loader.LoadMaterialAsync("No/Such/Shader", "Planet/Earth", 0).IsCompleted);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cancel_DestroysOnlyTheLoadersOwnMaterial_AndGivesBackTheTexturesSoFar(bool callersMaterial)
    {
        LodFixtures.BuiltInTexture("Planet/Main/Earth", 1);
        LodFixtures.BuiltInTexture("Planet/Bump/Earth", 1);
        var mine = Material.FromShader(LodFixtures.PlanetShader);
        var work = callersMaterial
            ? _loader.LoadMaterialAsync(mine, "Planet/Earth", 1)
            : _loader.LoadMaterialAsync(LodFixtures.PlanetShader, "Planet/Earth", 1);
        // Waiting for the first texture places the cancel between the two slots, when there is one
        // texture to give back and one still to load.
        _f.Until(() => ScenicResourcesLoader.CountOf("Planet/Main/Earth01") > 0, "the first texture");
        work.Cancel();
        // Forty frames leave time for Bump to turn up if the cancel had not stopped the chain. The
        // cancelled work stays uncompleted.
        _f.Frames(40);
        Assert.False(work.IsCompleted);
        Assert.Equal(0, ScenicResourcesLoader.CountOf("Planet/Main/Earth01"));
        Assert.Equal(0, ScenicResourcesLoader.CountOf("Planet/Bump/Earth01"));
        Assert.True(EngineObject.Exists(mine));
    }

    /// <summary>
    /// The first pair is kept undisposed, so its textures and mesh stay cached for the second
    /// request. Textures are shared between pairs but the material is made anew, since callers may
    /// change it separately.
    /// </summary>
    [Fact]
    public void EverythingCached_CompletesInTheCall_AndAPairWithoutItsMeshDestroysItsMaterial()
    {
        LodFixtures.BuiltInTexture("Planet/Main/Earth", 0);
        LodFixtures.BuiltInTexture("Planet/Bump/Earth", 0);
        LodFixtures.BuiltInMesh("Planet/Earth", 0);
        // With a null mesh name the pair takes its mesh from the material's name, here
        // Planet/Earth.
        var first = _loader.LoadMeshAndMaterialAsync(LodFixtures.PlanetShader, "Planet/Earth", null, 0, null);
        _f.Until(() => first.IsCompleted, "the first pair");
        Assert.Equal(LodFixtures.VerticesFor(0), first.LoadedResource!.LodMesh!.Asset!.Vertices.Length);

        var calls = new Received<LodMeshAndMaterial>();
        var again = _loader.LoadMeshAndMaterialAsync(LodFixtures.PlanetShader, "Planet/Earth", null, 0, calls.Callback);
        Assert.True(again.IsCompleted);
        Assert.NotSame(first.LoadedResource.LodMaterial!.Asset, again.LoadedResource!.LodMaterial!.Asset);
        _f.Frames(2);
        Assert.Empty(calls.Calls);

        var noMesh = new Received<LodMeshAndMaterial>();
        // A pair lacking its mesh is reported as null as a whole, so the loader itself must
        // release the material and textures it had already built.
        var orphan = _loader.LoadMeshAndMaterialAsync(LodFixtures.PlanetShader, "Planet/Earth", "Planet/Missing", 0, noMesh.Callback);
        _f.Until(() => noMesh.Calls.Count > 0, "the pair without a mesh");
        Assert.Null(noMesh.Single);
        Assert.Null(orphan.LoadedResource);
        _f.Frames(3);
        Assert.Equal(2, LodResourceCache.CountOf<Texture2D>("Planet/Main/Earth", 0));   // the two pairs' holders; the orphan's went
    }
    /// <summary>
    /// The same parameter object serves LOD 1 and then LOD 2. Had the loader written the name or
    /// LOD of the first load into it, the second would load LOD 1 again and the widths would be 4
    /// and 4 instead of 4 and 8.
    /// </summary>
    [Fact]
    public void SlotParameters_ReusedForAnotherLod_LoadThatLodsTexture_AndStayAsTheCallerSetThem()
    {
        LodFixtures.BuiltInTexture("Planet/Main/Earth", 1, size: 4);
        LodFixtures.BuiltInTexture("Planet/Main/Earth", 2, size: 8);
        var slotParams = new Dictionary<string, LodMaterialTextureLoadParams> { ["Main"] = new() { TextureScale = new Vector2(3, 3) } };
        var sizes = new List<int>();
        foreach (var lod in new[] { 1, 2 })
        {
            var work = _loader.LoadMaterialAsync(LodFixtures.PlainShader, "Planet/Earth", lod, null, ResourceSourceType.ScenicResource,
                new LodMaterialLoadParams { MaterialTextureNameToParams = slotParams });
            _f.Until(() => work.IsCompleted, "the material of LOD " + lod);
            var material = work.LoadedResource!.Asset!;
            sizes.Add(material.GetTexture("_MainTex")!.Width);
            Assert.Equal(new Vector2(3, 3), material.GetTextureScale("_MainTex"));
        }
        Assert.Equal([4, 8], sizes);
        var main = slotParams["Main"];
        Assert.Equal((null, null, null), (main.Name, main.Lod, main.SourceType));
    }
}
