/*
 * Checks the counted loading of built-in resources, both directly and over several frames. Each
 * load adds one holder to a shared object and each unload takes one away, and what happens at zero
 * depends on the kind of object. The resources are registered with the fixture before they are
 * loaded, and asynchronous loads finish only while the fixture runs frames.
 */
using Platform.Engine;

namespace Kelm.Resources.Tests;

public sealed class BuiltInLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own fixture, and
    /// Dispose closes it afterwards.
    /// </summary>
    readonly Fixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void LastUnload_FreesATexture_ButKeepsATemplateObject()
    {
        _f.AddBuiltInTexture("Textures/Wood");
        _f.AddBuiltInTemplate("Prefabs/Box");
        var wood = ScenicResourcesLoader.Load("Textures/Wood");
        Assert.IsType<Texture2D>(wood);
        Assert.Same(wood, ScenicResourcesLoader.Load("Textures/Wood"));
        Assert.Equal(2, ScenicResourcesLoader.CountOf("Textures/Wood"));
        var box = ScenicResourcesLoader.Load("Prefabs/Box");
        Assert.IsType<SceneObject>(box);

        ScenicResourcesLoader.Unload(wood);
        // Two loads were counted, so the first unload leaves one holder and the texture must live
        // on.
        Assert.True(EngineObject.Exists(wood));
        ScenicResourcesLoader.Unload(wood);
        ScenicResourcesLoader.Unload(box);
        Assert.False(EngineObject.Exists(wood));
        // The template's count is zero as well, but a template object is not destroyed on its last
        // unload, unlike the texture.
        Assert.True(EngineObject.Exists(box));
        Assert.NotSame(wood, ScenicResourcesLoader.Load("Textures/Wood"));   // read afresh
        Assert.Empty(_f.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void AsyncLoads_EachLoad_DeliverOneObject_AndCountIt()
    {
        _f.AddBuiltInTexture("Textures/Wood");
        var got = new List<EngineObject?>();
        ScenicResourcesLoader.LoadAsync("Textures/Wood", got.Add);
        ScenicResourcesLoader.LoadAsync("Textures/Wood", got.Add);
        // Nothing may be delivered inside the call itself, so callers can rely on their code after
        // LoadAsync running first.
        Assert.Empty(got);
        _f.Until(() => got.Count == 2, "both loads");
        Assert.IsType<Texture2D>(got[0]);
        Assert.Same(got[0], got[1]);
        Assert.Equal(2, ScenicResourcesLoader.CountOf("Textures/Wood"));

        // Cached now: counted and delivered in the step that runs the task.
        ScenicResourcesLoader.LoadAsync("Textures/Wood", got.Add);
        _f.Frames();
        Assert.Equal(3, got.Count);
        Assert.Equal(3, ScenicResourcesLoader.CountOf("Textures/Wood"));
    }

    [Fact]
    public void MissingResource_GivesNull_WithTheErrorLine()
    {
        Assert.Null(ScenicResourcesLoader.Load("Textures/None"));
        // Starts out as a real object, so the null checked below can only have come from the
        // callback.
        EngineObject? got = new Material("placeholder");
        bool called = false;
        ScenicResourcesLoader.LoadAsync("Textures/None", o => { got = o; called = true; });
        _f.Until(() => called, "async completion");
        Assert.Null(got);
        // Both ways report the same path, but each names its own method, and the list must hold
        // these two lines and no others.
        Assert.Equal(
            ["ScenicResourcesLoader.Load: Scenic resource is not loaded for Textures/None",
             "ScenicResourcesLoader.LoadCoroutine: Scenic resource is not loaded for Textures/None"],
            _f.Log.Lines(LogLevel.Error));
    }
}
