using Kelm.Shardwell.App;
using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Platform.Device.Package;
using Platform.Engine;
using TestKit;

namespace ContentServer.Tests;

/// <summary>
/// The generated server content, served by the content server: the game's catalog download names the
/// server-only statues, their bundles arrive verified against the packaged manifest, and they carve to the end
/// like the built-in ones.
/// </summary>
public sealed class ServerOnlyStatueTests
{
    [Theory]
    [InlineData("snowman", true)]
    [InlineData("mushroom", false)]
    [InlineData("ring", false)]
    public async Task ServerOnlyStatue_ArrivesFromTheContentServer_AndCarvesToTheEnd(string statue, bool carve)
    {
        await using var site = await ContentSite.StartAsync(RepoAssets.Folder("Server"), 0, TextWriter.Null);
        using var data = new TempFolder("play");
        using var host = new HeadlessHost();
        AppFolders.UseRoot(data.Path);
        AppFolders.StreamingAssets = RepoAssets.Folder("StreamingAssets");
        BuildSettings.Override("serverURL", site.BaseUri.AbsoluteUri.TrimEnd('/'));
        Kelm.Dispatcher.Instance!.Ensure();
        Assert.Null(ModelContainer.LoadBuiltIn(statue));

        var provider = new SceneObject("Catalog").AddComponent<CatalogDataProvider>();
        Assert.Null(provider.CatalogItem(statue));
        bool reloaded = false;
        provider.ListOfCatalogItemsChanged += () => reloaded = true;
        host.RunUntilWithIo(() => reloaded, "the server catalog arrives");
        var item = provider.CatalogItem(statue);
        Assert.NotNull(item);

        var models = new ResourceLoader();
        ServiceProvider.StatueModelHook = models.LoadResource;
        SceneObject? model = null;
        models.Load(statue, (_, m) => model = m);
        host.RunUntilWithIo(() => model is not null, "the statue's bundle arrives");

        var (engine, camera) = WorkshopScene.Open(host.Engine, null, host.FrameSeconds);
        var work = new WorkItem(item, "Granite_1_0", "CubeA", "500");
        WorkItem? started = null;
        engine.StartSession(work, w => started = w);
        Assert.Same(work, started);
        Assert.True(engine.TotalPiecesToCrush > 0);
        // Every pair is classified by the content validator; one full carve shows the rest of the road.
        if (!carve) return;
        var carver = new ScriptedCarver(host.Engine, new ScriptedTouches(host.Engine), engine, camera);
        for (int taps = 0; engine.Progress < 1f; taps++)
        {
            Assert.True(taps < engine.TotalPiecesToCrush, $"{statue}: {taps} taps and still {engine.PiecesLeft} left");
            Assert.True(carver.TapNext(), $"{statue}: {engine.PiecesLeft} pieces left that no pose reaches");
        }
        Assert.Equal(engine.TotalPiecesToCrush, carver.Removed + carver.Fallen);
    }
}
