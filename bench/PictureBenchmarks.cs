using BenchmarkDotNet.Attributes;
using Kelm.Shardwell.App;
using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Platform.Engine;

namespace Marbloom.Bench;

/// <summary>
/// The carving engine's pictures on the shipped content (block "CubeA" around the cat statue): a progress
/// image rendered and read back from the catalog pose, its PNG encoding on its own, and the share screenshot
/// of the 1080 × 1920 screen with the watermark, before encoding.
/// </summary>
[MemoryDiagnoser]
public class PictureBenchmarks
{
    EngineHost _host = null!;
    SplintaGameEngine _engine = null!;
    SplintaGameEngine.ScreenshotSettings _pose;
    Texture2D _progressImage = null!;
    Texture2D _watermark = null!;

    /// <summary>"500" is the 500-piece block, "2000" the 2,000-piece one.</summary>
    [Params("500", "2000")]
    public string Lod = "500";

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(virtualTime: true, seed: 11);
        ServiceProvider.StatueModelHook = ModelContainer.LoadBuiltIn;
        _engine = WorkshopScene.Open(_host, null, 1f / 60f).Engine;

        var catalog = new CatalogItem("cat") { ScreenshotSettings = "(-1.2, 1.6, -2.8) (0.24958, 0.19443, -0.05123, 0.94725) 40" };
        var item = new WorkItem(catalog, "Granite_1_0", "CubeA", Lod);
        WorkItem? started = null;
        _engine.StartSession(item, w => started = w);
        if (started is null) throw new InvalidOperationException("no session on the shipped CubeA " + Lod + " (run the content generator)");
        if (!SplintaGameEngine.ScreenshotSettings.Parse(catalog.ScreenshotSettings, out var pose)) throw new InvalidOperationException("pose");
        _pose = pose!.Value;
        _progressImage = _engine.MakeScreehshot(false, true, _pose)!;
        _watermark = Resources.Load<Texture2D>(SplintaGameEngine.WatermarkResourcePath)
            ?? throw new InvalidOperationException("no shipped watermark");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int ProgressImageRenderAndReadBack()
    {
        var image = _engine.MakeScreehshot(false, true, _pose)!;
        int w = image.Width;
        EngineObject.DestroyImmediate(image);
        return w;
    }

    /// <summary>As after a removal: one piece comes and goes between images, so the block's shell is rebuilt each time.</summary>
    [Benchmark]
    public int ProgressImageAfterRemoval()
    {
        var piece = _engine.Pieces![0]!.Transform!.SceneObject;
        piece.SetActive(!piece.ActiveSelf);
        return ProgressImageRenderAndReadBack();
    }

    [Benchmark]
    public byte[] ProgressImagePngEncode() => _progressImage.EncodeToPng();

    [Benchmark]
    public int Screenshot1080x1920WithWatermark()
    {
        var shot = _engine.MakeScreehshot(true, false, null)!;
        var marked = _engine.AddWatermark(shot, _watermark);
        EngineObject.DestroyImmediate(shot);
        int h = marked.Height;
        EngineObject.DestroyImmediate(marked);
        return h;
    }
}
