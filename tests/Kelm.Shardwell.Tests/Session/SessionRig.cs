using System.Numerics;
using Kelm.Shardwell.App;
using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Kelm.Shardwell.UI.Controls;
using Platform.Engine;
using TestKit;

namespace Kelm.Shardwell.Tests.Session;

/// <summary>
/// An interface scene plus the workshop scene, a fixture container registered as a resource, a box statue
/// behind the model hook, the real game audio, and scripted touches.
/// </summary>
internal sealed class SessionRig : IDisposable
{
    public const string MaterialName = "Granite_1_0";

    public SessionRig(SceneObject container, SceneObject? statue, string containerName = "Fixture")
    {
        Host = new HeadlessHost(tempFolders: true);
        ShippedAssets.CopyResources("Sounds");
        Input = new ScriptedTouches(Host.Engine);
        Resources.Register("Containers/" + containerName, container);
        Resources.Register(StatueMaterials.ResourcesPath + MaterialName, new Material { Name = MaterialName });
        Statue = statue;
        ServiceProvider.StatueModelHook = _ => Statue;

        (Engine, Camera) = WorkshopScene.Open(Host.Engine, GameAudioTemplate.Create(), Host.FrameSeconds);
        Catalog = new CatalogItem("fixture-statue");
        Engine.ProgressChanged += (item, p) => Events.Add($"progress {p:0.###} left {Engine.PiecesLeft}");
        Engine.CopyrightClicked += item => Events.Add("copyright");
    }

    public HeadlessHost Host { get; }
    public ScriptedTouches Input { get; }
    public SplintaGameEngine Engine { get; }
    public Camera Camera { get; }
    public SceneObject? Statue { get; set; }
    public CatalogItem Catalog { get; }
    public List<string> Events { get; } = new();

    public WorkItem NewItem(string containerName = "Fixture", string lod = "500") => new(Catalog, MaterialName, containerName, lod);

    public WorkItem? Start(WorkItem item)
    {
        WorkItem? completed = null;
        bool called = false;
        Engine.StartSession(item, w => { called = true; completed = w; });
        Assert.True(called);
        return completed;
    }

    public SplintaGamePiece Piece(int slot) => Engine.Pieces![slot]!;
    public bool Present(int slot) => Engine.Pieces![slot]!.Transform!.SceneObject.ActiveSelf;
    public int N => Engine.Pieces!.Count - 1;

    /// <summary>A ray along +z at (x, y), starting well in front of the block (keep it off the faces' diagonals, where two triangles meet).</summary>
    public static Ray AlongZ(float x, float y) => new(new Vector3(x, y, -5f), Vector3.UnitZ);

    /// <summary>Taps the screen point where <paramref name="world"/> appears, through press and release.</summary>
    public void TapAt(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        Input.Press(0, new Vector2(s.X, s.Y));
        Host.RunFrames(1);
        Input.Release(0);
        Host.RunFrames(1);
    }

    public string[] Haptic() => Platform.Device.Haptics.Record.Where(r => r.StartsWith("impact")).ToArray();
    public string[] SoundOwners() => AudioLog.Snapshot().Where(e => e.Action == "play").Select(e => e.Owner).ToArray();

    public void Dispose() => Host.Dispose();
}
