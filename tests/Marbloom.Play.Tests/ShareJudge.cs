using System.Security.Cryptography;
using Kelm.Shardwell.Logic;
using Kelm.Shardwell.UI;
using Platform.Device.Android;
using Platform.Engine;

namespace Marbloom.Play.Tests;

/// <summary>
/// What the share panel receives, held to the statue the user carved. When the app answers its share screenshot
/// "saved" (on the main thread, in the share's own call, so the scene is as the screenshot saw it), the block and the
/// statue are drawn alone, as the progress image is judged, through a camera of the judge's own at the main camera's
/// pose and the screen's size. Each panel opened since must get a PNG file the app wrote at a share, of the screen's
/// size, whose pixels where that drawing shows the block or the statue are its pixels (the watermark's band aside).
/// </summary>
sealed class ShareJudge : IDisposable
{
    /// <summary>Least block and statue pixels a screenshot is compared at, and the share of them it may miss (a falling copy or a chip burst in front).</summary>
    const int LeastCompared = 1000;
    const double MostMissed = 0.05;
    const int Tolerance = 8;

    /// <summary>Each screenshot the app called saved, by the hash of its bytes: its size and the block's and statue's pixels (null: no session drew them).</summary>
    readonly Dictionary<string, (int Width, int Height, Color32[]? Alone)> _shots = new(StringComparer.Ordinal);
    long _mark = SharePlugin.Recorder.Total;

    /// <summary>Screenshots judged so far.</summary>
    public int Judged { get; private set; }

    public ShareJudge() => WrittenFiles.Answering += Answered;

    public void Dispose()
    {
        WrittenFiles.Answering -= Answered;
        lock (_shots) _shots.Clear();
    }

    /// <summary>Screenshots kept for the panels still to open: one file holds them, so only its newest writes can be received.</summary>
    const int Kept = 4;
    readonly Queue<string> _order = new();

    void Answered(string path, bool saved)
    {
        if (!saved || Path.GetFileName(path) != GameCanvasController.ScreenshotFileName || EngineHost.Current is not { IsMainThread: true }) return;
        if (WrittenFiles.HashOfLastWrite(path) is not { } hash) return;
        var engine = ServiceProvider.SceneCore as SplintaGameEngine;
        int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        var key = Convert.ToHexString(hash);
        var alone = engine is { Pieces: not null, _camera: { } camera } ? DrawnAlone(engine, camera, w, h) : null;
        lock (_shots)
        {
            _shots[key] = (w, h, alone);
            _order.Enqueue(key);
            while (_order.Count > Kept) if (_order.Dequeue() is var old && !_order.Contains(old)) _shots.Remove(old);
        }
    }

    /// <summary>The block's present pieces and the statue alone on transparent black, from the camera's pose, as the share's screenshot sees them.</summary>
    static Color32[] DrawnAlone(SplintaGameEngine engine, Camera main, int w, int h)
    {
        int layer = SplintaGameEngine.StatueLayer;
        var objects = new[] { engine.Container?.SceneObject, engine.Statue?.SceneObject }.OfType<SceneObject>().ToArray();
        var layers = objects.SelectMany(o => o.SelfAndDescendants()).Select(o => (o, o.Layer)).ToArray();
        var probe = new SceneObject("Share Judge Camera");
        probe.Transform.SetParent(main.Transform.Parent, false);
        probe.Transform.LocalPosition = main.Transform.LocalPosition;
        probe.Transform.LocalRotation = main.Transform.LocalRotation;
        probe.Transform.LocalScale = main.Transform.LocalScale;
        var cam = probe.AddComponent<Camera>();
        cam.FieldOfView = main.FieldOfView;
        cam.CullingMask = 1 << layer;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0, 0);
        var target = RenderTexture.GetTemporary(w, h, 24, RenderTextureFormat.RGBA32);
        // The screenshot is taken without the help glow.
        float glow = engine.HelpEmissionValue;
        try
        {
            engine.ResetHelp(0f);
            foreach (var o in objects) o.SetLayerRecursively(layer);
            cam.TargetTexture = target;
            cam.ResetAspect();
            cam.Render();
            return target.Pixels.ToArray();
        }
        finally
        {
            foreach (var (o, was) in layers) o.Layer = was;
            engine.ResetHelp(glow);
            cam.TargetTexture = null;
            RenderTexture.ReleaseTemporary(target);
            EngineObject.DestroyImmediate(probe);
        }
    }

    /// <summary>What is wrong with each share panel opened since the last look, one line each.</summary>
    public List<string> Judge()
    {
        var problems = new List<string>();
        var calls = SharePlugin.Recorder.CallsSince(_mark);
        _mark = SharePlugin.Recorder.Total;
        foreach (var call in calls)
            if (call.Method == "openSharePanel" && JudgeShared(call.Args.ElementAtOrDefault(1) as string) is { } problem) problems.Add(problem);
        return problems;
    }

    string? JudgeShared(string? path)
    {
        Judged++;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path ?? throw new IOException("no path")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"the share panel received {path ?? "no file"}, which cannot be read: {e.Message}"; }
        (int Width, int Height, Color32[]? Alone) shot;
        lock (_shots)
            if (!_shots.TryGetValue(Convert.ToHexString(SHA256.HashData(bytes)), out shot))
                return $"the share panel received {path}, which holds no screenshot the app called saved at a share";
        if (!PngCodec.TryDecode(bytes, 4096, 4096, out int w, out int h, out var pixels)) return $"the share panel received {path}, which is no PNG";
        if ((w, h) != (shot.Width, shot.Height)) return $"the share panel received a {w} × {h} picture, the screen is {shot.Width} × {shot.Height}";
        if (shot.Alone is not { } alone) return null;
        // The watermark covers the right half of a band one watermark height above the bottom row (rows run up).
        var mark = WatermarkSize();
        float markWidth = w / 2f, markHeight = mark.Height * markWidth / Math.Max(1, mark.Width);
        int compared = 0, missed = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var a = alone[y * w + x];
                if (a.A != 255 || x >= w - markWidth - 1 && y >= markHeight - 1 && y <= 2 * markHeight + 1) continue;
                compared++;
                var s = pixels[y * w + x];
                if (Math.Abs(s.R - a.R) > Tolerance || Math.Abs(s.G - a.G) > Tolerance || Math.Abs(s.B - a.B) > Tolerance) missed++;
            }
        if (compared < LeastCompared) return $"the statue the user carved covers only {compared} pixels of the screen";
        return missed > MostMissed * compared ? $"the share panel received a picture in which {missed} of the {compared} pixels of the statue the user carved are not its own" : null;
    }

    static (int Width, int Height) _watermark;

    static (int Width, int Height) WatermarkSize()
    {
        if (_watermark.Width == 0 && PngCodec.TryDecode(File.ReadAllBytes(Path.Combine(TestKit.ShippedAssets.ResourcesRoot, "Textures", "watermark.png")), 4096, 4096, out int w, out int h, out _))
            _watermark = (w, h);
        return _watermark;
    }
}
