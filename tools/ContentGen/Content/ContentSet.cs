using System.Numerics;
using System.Text;
using System.Text.Json;
using ContentGen.Geometry;
using Kelm.Shardwell.Data;
using Platform.Engine;
using Platform.Engine.ResourceFormats;
using TextureFormat = Platform.Engine.ResourceFormats.TextureFormat;

namespace ContentGen.Content;

/// <summary>A block design: its name, the seed of each detail level (in <see cref="ContentSet.Lods"/> order) and its relaxation steps.</summary>
public sealed record BlockDesign(string Name, ulong[] Seeds, int LloydSteps);

/// <summary>
/// Everything the generator writes, as resource files by relative path (sorted, so the output is the
/// same whatever the order of building).
/// </summary>
public sealed class ContentSet
{
    /// <summary>
    /// CubeA is relaxed into even cells, CubeB less so. The seeds are fixed; the lod "500" seed of CubeB was
    /// picked among a few for a split whose every shared face the game's face graph links.
    /// </summary>
    public static readonly BlockDesign[] Designs =
    {
        new("CubeA", new ulong[] { 392101330, 392101331, 392101332 }, 2),
        new("CubeB", new ulong[] { 11, 22480860, 22480861 }, 1),
    };
    public static readonly (string Lod, int Pieces)[] Lods = { ("500", 500), ("1000", 1000), ("2000", 2000) };
    public const string DefaultMaterial = "Rough_Stone_3_9";

    public SortedDictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>The content server's files, by URL path without the leading '/'.</summary>
    public SortedDictionary<string, byte[]> ServerFiles { get; } = new(StringComparer.Ordinal);

    /// <summary>Files for the streaming-assets folder, by relative path.</summary>
    public SortedDictionary<string, byte[]> StreamingFiles { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Block> Blocks { get; } = new(StringComparer.Ordinal);

    /// <summary>"Containers/Name" for lod "500", else "Containers/Name.Lod".</summary>
    public static string ContainerPath(string name, string lod) => "Containers/" + name + (lod == "500" ? "" : "." + lod);

    public static string MeshPath(string resourcePath) => "Meshes/" + resourcePath;

    public void AddText(string path, string text) => Files[path] = Encoding.UTF8.GetBytes(text);

    public void AddMaterials()
    {
        foreach (var name in MaterialLibrary.Names)
        {
            var m = MaterialLibrary.Build(name);
            Files[MaterialLibrary.TextureFolder + name + TextureFormat.Extension] = TextureFormat.EncodePng(m.MainTexture!);
            AddText(MaterialLibrary.Folder + name + MaterialFormat.Extension, MaterialFormat.Write(m, t => t.Name));
        }
    }

    /// <summary>Adds the template and mesh file of a block, under its container path.</summary>
    public void AddBlock(Block block, string resourcePath)
    {
        Blocks[resourcePath] = block;
        string meshPath = MeshPath(resourcePath);
        var meshes = new List<Mesh>();
        var template = Json(w =>
        {
            TemplateHeader(w, resourcePath[(resourcePath.LastIndexOf('/') + 1)..]);
            w.WriteStartArray("children");
            foreach (var p in block.Pieces)
            {
                var mesh = new Mesh($"Piece_{p.Index:D4}") { Vertices = p.Vertices, Triangles = p.Triangles };
                mesh.Uv = BoxUv(p.Vertices, p.Triangles, p.Origin);
                w.WriteStartObject();
                w.WriteString("name", mesh.Name);
                w.WritePropertyName("position"); FieldCodec.WriteFloats(w, p.Origin.X, p.Origin.Y, p.Origin.Z);
                MeshComponents(w, meshPath, meshes.Count);
                w.WriteEndObject();
                meshes.Add(mesh);
            }
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndObject();
        });
        Files[meshPath + MeshFormat.Extension] = MeshFormat.Write(meshes);
        AddText(resourcePath + TemplateFormat.Extension, template);
    }

    /// <summary>Adds a statue template "Statues/id": one object with the statue mesh, no collider.</summary>
    public void AddStatue(string identifier, SolidMesh solid)
    {
        string path = "Statues/" + identifier;
        Files[MeshPath(path) + MeshFormat.Extension] = MeshFormat.Write(new[] { StatueMesh(identifier, solid) });
        AddText(path + TemplateFormat.Extension, StatueTemplate(identifier, MeshPath(path)));
    }

    /// <summary>The statue's render mesh: the solid with smooth normals and projected texture coordinates.</summary>
    public static Mesh StatueMesh(string identifier, SolidMesh solid)
    {
        var mesh = new Mesh(identifier) { Vertices = solid.Vertices, Triangles = solid.Triangles };
        mesh.RecalculateNormals();
        mesh.Uv = mesh.Vertices.Select((v, i) => DominantUv(v, mesh.Normals[i])).ToArray();
        return mesh;
    }

    /// <summary>A statue template: a root named <paramref name="rootName"/> carrying the mesh at <paramref name="meshPath"/>.</summary>
    public static string StatueTemplate(string rootName, string meshPath) => Json(w =>
    {
        TemplateHeader(w, rootName);
        MeshComponents(w, meshPath, null);
        w.WriteEndObject();
        w.WriteEndObject();
    });

    /// <summary>The built-in model list naming every statue template.</summary>
    public void AddModelContainer(IEnumerable<string> identifiers)
    {
        AddText(ModelContainer.ResourcePath + DataAssetFormat.Extension, Json(w =>
        {
            w.WriteStartObject();
            w.WriteString("format", "data");
            w.WriteNumber("version", 1);
            w.WriteString("type", typeof(ModelContainer).FullName);
            w.WriteStartObject("fields");
            w.WriteStartArray(nameof(ModelContainer.models));
            foreach (var id in identifiers) FieldCodec.WriteReference(w, "Statues/" + id);
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndObject();
        }, indented: true));
    }

    static void TemplateHeader(Utf8JsonWriter w, string rootName)
    {
        w.WriteStartObject();
        w.WriteString("format", "template");
        w.WriteNumber("version", 1);
        w.WriteStartObject("root");
        w.WriteString("name", rootName);
    }

    static void MeshComponents(Utf8JsonWriter w, string meshPath, int? index)
    {
        w.WriteStartArray("components");
        w.WriteStartObject();
        w.WriteString("type", typeof(MeshFilter).FullName);
        w.WriteStartObject("fields");
        w.WritePropertyName(nameof(MeshFilter.SharedMesh)); FieldCodec.WriteReference(w, meshPath, index);
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteStartObject();
        w.WriteString("type", typeof(MeshRenderer).FullName);
        w.WriteStartObject("fields");
        w.WriteStartArray(nameof(MeshRenderer.SharedMaterials)); FieldCodec.WriteReference(w, MaterialLibrary.Folder + DefaultMaterial); w.WriteEndArray();
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndArray();
    }

    static string Json(Action<Utf8JsonWriter> write, bool indented = false)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = indented })) write(w);
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    static Vector2[] BoxUv(Vector3[] local, int[] tris, Vector3 origin)
    {
        var uv = new Vector2[local.Length];
        for (int t = 0; t < tris.Length; t += 3)
        {
            var n = Vector3.Cross(local[tris[t + 1]] - local[tris[t]], local[tris[t + 2]] - local[tris[t]]);
            for (int k = 0; k < 3; k++) uv[tris[t + k]] = DominantUv(origin + local[tris[t + k]], n);
        }
        return uv;
    }

    /// <summary>Texture coordinates projected along the normal's largest axis, from world position.</summary>
    static Vector2 DominantUv(Vector3 p, Vector3 n)
    {
        float ax = MathF.Abs(n.X), ay = MathF.Abs(n.Y), az = MathF.Abs(n.Z);
        var q = ax >= ay && ax >= az ? new Vector2(p.Z, p.Y) : ay >= az ? new Vector2(p.X, p.Z) : new Vector2(p.X, p.Y);
        return q * 0.5f + new Vector2(0.5f, 0.5f);
    }

    /// <summary>The built-in catalog: categories of the shipped statues, each with every shipped block design.</summary>
    public static string Catalog(IReadOnlyList<StatueShape> statues, bool withServerOnly = false)
    {
        var groups = new List<(string, string, string[])>
        {
            ("animals", "Animals", new[] { "cat", "teddy", "elephant" }),
            ("chess", "Chess", new[] { "pawn", "rook" }),
            ("classics", "Classics", new[] { "bust", "dancer", "vase" }),
        };
        if (withServerOnly) groups.Add(("gallery", "Gallery", Statues.ServerOnly.Select(s => s.Identifier).ToArray()));
        var materialGroups = MaterialLibrary.Groups();
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("initial_item", "cat");
            w.WriteStartArray("catalog");
            int k = 0;
            foreach (var (id, title, items) in groups)
            {
                w.WriteStartObject();
                w.WriteString("id", id);
                w.WriteString("name", title);
                w.WriteStartArray("items");
                foreach (var itemId in items)
                {
                    var shape = statues.Single(s => s.Identifier == itemId);
                    w.WriteStartObject();
                    w.WriteString("id", shape.Identifier);
                    w.WriteString("name", shape.Name);
                    w.WriteString("author", "Marbloom Content Generator");
                    w.WriteString("copyright_url", "https://marbloom.example/statues/" + shape.Identifier);
                    w.WriteString("model", shape.Identifier);
                    w.WriteStartArray("containers");
                    foreach (var d in Designs)
                        foreach (var (lod, _) in Lods)
                        {
                            w.WriteStartObject(); w.WriteString("name", d.Name); w.WriteString("lod", lod); w.WriteEndObject();
                        }
                    w.WriteEndArray();
                    w.WriteStartArray("materials");
                    foreach (var g in materialGroups) w.WriteStringValue(g[k % g.Length]);
                    w.WriteEndArray();
                    w.WriteString("screenshot_settings", ScreenshotSettings(shape));
                    w.WriteEndObject();
                    k++;
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    /// <summary>A camera pose looking at the statue's middle from the front left: "x y z qx qy qz qw fov".</summary>
    static string ScreenshotSettings(StatueShape shape)
    {
        var target = new Vector3(0, (float)((shape.Min.Y + shape.Max.Y) * 0.5), 0);
        var position = new Vector3(-1.2f, 1.6f, -2.8f);
        var q = LookRotation(Vector3.Normalize(target - position), Vector3.UnitY);
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        string F(float v) => v.ToString("0.#####", ci);
        return $"({F(position.X)}, {F(position.Y)}, {F(position.Z)}) ({F(q.X)}, {F(q.Y)}, {F(q.Z)}, {F(q.W)}) 40";
    }

    /// <summary>The rotation that turns +z to <paramref name="forward"/> with +y as near <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
