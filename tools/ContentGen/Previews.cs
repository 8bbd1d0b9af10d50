using System.Numerics;
using System.Text.Json;
using Platform.Engine;
using Platform.Engine.ResourceFormats;
using TextureFormat = Platform.Engine.ResourceFormats.TextureFormat;

namespace ContentGen.Content;

/// <summary>
/// The catalog's preview images and the share watermark. A preview is the statue alone on a transparent
/// background, 256 × 256, rendered with the engine's renderer from the catalog item's screenshot pose in its
/// first material: the picture a finished work item's progress image shows.
/// </summary>
public static class Previews
{
    public const string Folder = "Preview/";
    public const string WatermarkPath = "Textures/watermark";
    public const int Size = 256;
    public const int WatermarkWidth = 512, WatermarkHeight = 128;

    /// <summary>Adds "Preview/&lt;model&gt;" for every catalog item of the set and the watermark; the set must hold the catalog and the statue meshes.</summary>
    public static void AddTo(ContentSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        if (!set.Files.TryGetValue("catalog.json", out var catalog)) throw new InvalidOperationException("the set has no catalog");
        bool ownHost = EngineHost.Current is null;
        var host = ownHost ? new EngineHost(virtualTime: true, seed: 1) : null;
        try
        {
            foreach (var (model, material, settings) in Items(catalog))
            {
                var meshKey = ContentSet.MeshPath("Statues/" + model) + MeshFormat.Extension;
                if (!set.Files.TryGetValue(meshKey, out var meshBytes)) throw new InvalidOperationException("no mesh for statue " + model);
                var mesh = MeshFormat.Read(meshBytes)[0];
                if (!SplintaGameEngine.ScreenshotSettings.Parse(settings, out var pose))
                    throw new InvalidOperationException($"statue {model}: unreadable screenshot settings '{settings}'");
                var image = Render(mesh, MaterialLibrary.Build(material), pose!.Value);
                set.Files[Folder + model + TextureFormat.Extension] = TextureFormat.EncodePng(image);
            }
            set.Files[WatermarkPath + TextureFormat.Extension] = TextureFormat.EncodePng(Watermark());
        }
        finally { host?.Dispose(); }
    }

    /// <summary>Each catalog item's model, first material (or the default) and screenshot settings, once per model.</summary>
    static IEnumerable<(string Model, string Material, string Settings)> Items(byte[] catalogJson)
    {
        using var doc = JsonDocument.Parse(catalogJson);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<(string, string, string)>();
        foreach (var category in doc.RootElement.GetProperty("catalog").EnumerateArray())
            foreach (var item in category.GetProperty("items").EnumerateArray())
            {
                var model = item.GetProperty("model").GetString()!;
                if (!seen.Add(model)) continue;
                string material = ContentSet.DefaultMaterial;
                if (item.TryGetProperty("materials", out var mats) && mats.GetArrayLength() > 0) material = mats[0].GetString() ?? material;
                list.Add((model, material, item.GetProperty("screenshot_settings").GetString() ?? ""));
            }
        return list;
    }

    /// <summary>
    /// Renders the mesh at the origin through a camera at the pose, with a key and a fill light, on transparent black.
    /// Needs a running engine host; the scene objects it makes are gone when it returns.
    /// </summary>
    public static Texture2D Render(Mesh mesh, Material material, SplintaGameEngine.ScreenshotSettings pose, int size = Size)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        int layer = SplintaGameEngine.StatueLayer;
        var statue = new SceneObject("Preview Statue") { Layer = layer };
        statue.AddComponent<MeshFilter>().SharedMesh = mesh;
        statue.AddComponent<MeshRenderer>().SharedMaterial = material;

        // Material colour times texture is dark on its own: a strong key light from the upper left, a soft fill from the right.
        var lightObject = new SceneObject("Preview Lights");
        var key = new SceneObject("Key");
        key.Transform.SetParent(lightObject.Transform, false);
        key.Transform.Rotation = Quaternion.Normalize(pose.CameraRotation * Quaternion.CreateFromYawPitchRoll(0.5f, 0.6f, 0f));
        key.AddComponent<Light>().Intensity = 2.2f;
        var fill = new SceneObject("Fill");
        fill.Transform.SetParent(lightObject.Transform, false);
        fill.Transform.Rotation = Quaternion.Normalize(pose.CameraRotation * Quaternion.CreateFromYawPitchRoll(-0.9f, 0.1f, 0f));
        fill.AddComponent<Light>().Intensity = 0.9f;

        var camObject = new SceneObject("Preview Camera");
        camObject.Transform.Position = pose.CameraPosition;
        camObject.Transform.Rotation = pose.CameraRotation;
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = pose.CameraFov;
        cam.CullingMask = 1 << layer;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        var target = RenderTexture.GetTemporary(size, size, 24, RenderTextureFormat.RGBA32);
        try
        {
            cam.TargetTexture = target;
            cam.Render();
            cam.TargetTexture = null;
            var image = new Texture2D(size, size) { Name = "Preview" };
            target.Pixels.CopyTo(image.Pixels, 0);
            return image;
        }
        finally
        {
            RenderTexture.ReleaseTemporary(target);
            EngineObject.DestroyImmediate(camObject);
            EngineObject.DestroyImmediate(lightObject);
            EngineObject.DestroyImmediate(statue);
        }
    }

    /// <summary>
    /// The share watermark: a translucent dark pill holding a light stone-block mark and a chisel stroke,
    /// edges anti-aliased; fully transparent around the pill.
    /// </summary>
    public static Texture2D Watermark()
    {
        int w = WatermarkWidth, h = WatermarkHeight;
        var t = new Texture2D(w, h) { Name = "watermark" };
        float r = h * 0.42f, cy = h * 0.5f, left = r + 6f, right = w - r - 6f;
        var block = new Vector2(left + 8f, cy);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Pill: distance to the segment between the two end-circle centres.
                float px = Math.Clamp(p.X, left, right);
                float pill = Coverage(r - Vector2.Distance(p, new Vector2(px, cy)));
                if (pill <= 0f) continue;
                // A square block turned 45°, and a stroke like a chisel line across the rest of the pill.
                var d = p - block;
                float mark = Coverage(h * 0.26f - (MathF.Abs(d.X) + MathF.Abs(d.Y)));
                float hole = Coverage(h * 0.12f - (MathF.Abs(d.X) + MathF.Abs(d.Y)));
                mark = MathF.Max(0f, mark - hole);
                float wave = cy + MathF.Sin((p.X - left) * 0.035f) * h * 0.12f;
                float strokeStart = block.X + h * 0.4f, strokeEnd = right;
                float stroke = p.X >= strokeStart && p.X <= strokeEnd ? Coverage(h * 0.07f - MathF.Abs(p.Y - wave)) : 0f;
                float light = MathF.Max(mark, stroke);
                float alpha = pill * (0.45f + 0.5f * light);
                byte v = (byte)MathF.Round(40f + 215f * light);
                t.Pixels[y * w + x] = new Color32(v, v, v, (byte)MathF.Round(255f * alpha));
            }
        return t;
    }

    /// <summary>0 outside, 1 inside, a one-pixel ramp across the edge at signed distance 0.</summary>
    static float Coverage(float signedDistance) => Math.Clamp(signedDistance + 0.5f, 0f, 1f);
}
