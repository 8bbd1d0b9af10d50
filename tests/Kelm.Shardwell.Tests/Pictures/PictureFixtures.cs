using System.Numerics;
using System.Reflection;
using Kelm.Shardwell.App;
using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Kelm.Shardwell.Tests.Session;
using Platform.Engine;

namespace Kelm.Shardwell.Tests.Pictures;

/// <summary>The workshop with a 4 × 4 × 4 grid block around a box statue, seen by progress images from straight in front.</summary>
internal static class PictureFixtures
{
    /// <summary>From z = −6 looking along +z with a 40° field of view: the whole block fits the 256 × 256 image.</summary>
    public const string FrontSettings = "(0, 0, -6) (0, 0, 0, 1) 40";
    public static readonly Vector3 FrontPosition = new(0, 0, -6);
    public const float FrontFov = 40f;

    public static readonly Vector3 StatueMin = new(-0.35f, -1f, -0.35f), StatueMax = new(0.35f, 0.6f, 0.35f);

    public static SessionRig GridRig(string settings = FrontSettings)
    {
        var rig = new SessionRig(FixtureBlocks.Template("Grid", FixtureBlocks.Grid(4)), FixtureBlocks.Statue(StatueMin, StatueMax), "Grid");
        rig.Catalog.ScreenshotSettings = settings;
        return rig;
    }

    /// <summary>A box on the default layer far behind the block, filling the view: it shows wherever layers leak into an image.</summary>
    public static SceneObject Backdrop()
    {
        var wall = new SceneObject("Backdrop");
        wall.Transform.Position = new Vector3(0, 0, 8);
        wall.AddComponent<MeshFilter>().SharedMesh = BoxMesh.Create(new Vector3(-30, -30, -0.5f), new Vector3(30, 30, 0.5f), "Backdrop");
        wall.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = "Backdrop", Color = new Color(0.1f, 0.8f, 0.2f, 1f) };
        return wall;
    }

    public static (int Width, int Height, Color32[] Pixels) DecodeFile(string path)
    {
        Assert.True(File.Exists(path), "no image at " + path);
        Assert.True(PngCodec.TryDecode(File.ReadAllBytes(path), Platform.Engine.ResourceFormats.TextureFormat.MaxSide, Platform.Engine.ResourceFormats.TextureFormat.MaxSide, out var w, out var h, out var px), "not a whole PNG: " + path);
        return (w, h, px);
    }

    public static int Opaque(Color32[] pixels) => pixels.Count(p => p.A > 0);

    /// <summary>
    /// The pixel box (bottom-left origin) that the world box covers on a 256 × 256 image from a camera at
    /// <paramref name="position"/> looking along +z, grown by one pixel.
    /// </summary>
    public static (int X0, int Y0, int X1, int Y1) ProjectedBox(Vector3 min, Vector3 max, Vector3 position, float fov, int size = 256)
    {
        float t = MathF.Tan(fov * MathF.PI / 360f);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z) - position;
            float px = (c.X / (c.Z * t) + 1f) * 0.5f * size, py = (c.Y / (c.Z * t) + 1f) * 0.5f * size;
            x0 = MathF.Min(x0, px); x1 = MathF.Max(x1, px); y0 = MathF.Min(y0, py); y1 = MathF.Max(y1, py);
        }
        return ((int)MathF.Floor(x0) - 1, (int)MathF.Floor(y0) - 1, (int)MathF.Ceiling(x1) + 1, (int)MathF.Ceiling(y1) + 1);
    }

    /// <summary>Raises the engine's progress report as a removal does, reaching every handler in subscription order.</summary>
    public static void Report(SplintaGameEngine engine, WorkItem? item, float progress)
    {
        var field = typeof(SplintaGameEngine).GetField("_progressChanged", BindingFlags.NonPublic | BindingFlags.Instance)!;
        ((ProgressChangedEventHandler?)field.GetValue(engine))?.Invoke(item, progress);
    }

    /// <summary>Every object of the block and the statue, with descendants.</summary>
    public static IEnumerable<SceneObject> BlockObjects(SplintaGameEngine engine)
    {
        foreach (var root in new[] { engine.Container, engine.Statue })
            if (root is not null)
                foreach (var o in root.SceneObject.SelfAndDescendants()) yield return o;
    }
}
