/*
 * Damages a valid file of each format at random and checks that its reader either succeeds or
 * throws InvalidDataException. The static objects and the Valid methods build one rich sample for
 * each format, with Name turning objects into references and Resolve turning them back. The test
 * first reads the undamaged sample, then feeds the reader copies from DamageBytes, which knows
 * nothing of the format, or DamageJson, which keeps the text well-formed apart from swapped
 * values. A count of refusals guards against damage too mild to test anything.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Platform.Engine.ResourceFormats;
using TestKit.Fuzz;

namespace Platform.Engine.Tests.ResourceFormats;

/// <summary>Damaged copies of valid resource files: each reader either reads one or throws its one failure type.</summary>
public class ResourceFormatFuzzTests
{
    const int Rounds = 1500;

    public enum Shade { Matte, Gloss }

    /// <summary>One authored member of every kind the readers know.</summary>
    public sealed class EveryKind : Component
    {
        [Authored] public int Count;
        [Authored] public long Big;
        [Authored] public float Scale;
        [Authored] public double Precise;
        [Authored] public bool Flag;
        [Authored] public string? Label;
        [Authored] public Shade Finish;
        [Authored] public Vector2 Uv;
        [Authored] public Vector3 Offset;
        [Authored] public Vector4 Weights;
        [Authored] public Quaternion Turn;
        [Authored] public Color Tint;
        [Authored] public int? Maybe;
        [Authored] public int[] Steps = [];
        [Authored] public List<string> Names = [];
        [Authored] public Mesh? Shape;
        [Authored] public Material? Look;
    }

    public sealed class EveryKindData : AuthoredData
    {
        [Authored] public int Count;
        [Authored] public float Scale;
        [Authored] public Shade Finish;
        [Authored] public Color Tint;
        [Authored] public Vector3 Offset;
        [Authored] public List<Mesh> Shapes = [];
        [Authored] public Texture2D? Picture;
    }

    /// <summary>
    /// Static fields are initialised in the order they are written, so the meshes must stay above
    /// Pair, and Stone above Look, whose maker uses it.
    /// </summary>
    static readonly Mesh Tri = MakeMesh("tri", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]);
    static readonly Mesh Quad = MakeMesh("quad", [Vector3.Zero, Vector3.UnitX, Vector3.One, Vector3.UnitY], [0, 1, 2, 0, 2, 3]);
    static readonly MeshSet Pair = new([Tri, Quad]) { Name = "M/pair" };
    static readonly Texture2D Stone = new(2, 2) { Name = "T/stone" };
    static readonly Material Look = MakeMaterial();

    static Mesh MakeMesh(string name, Vector3[] vertices, int[] triangles)
    {
        var m = new Mesh(name) { Vertices = vertices };
        m.Triangles = triangles;
        m.Uv = vertices.Select(v => new Vector2(v.X, v.Y)).ToArray();
        // Normals are worked out from the vertices and triangles, so this has to follow both.
        m.RecalculateNormals();
        return m;
    }

    static Material MakeMaterial()
    {
        var m = new Material("Standard") { Name = "mat", Color = new Color(0.5f, 0.25f, 1f), MainTexture = Stone, Transparent = true };
        m.SetColor("_EmissionColor", new Color(0, 0, 0, 1));
        m.SetFloat("_Glossiness", 0.5f);
        m.EnableKeyword("_EMISSION");
        return m;
    }

    /// <summary>
    /// Knows only the three names the samples refer to. Damage often makes up other paths, and
    /// those get null, as a missing resource would.
    /// </summary>
    static EngineObject? Resolve(string path) => path switch
    {
        "M/pair" => Pair,
        "T/stone" => Stone,
        "mat" => Look,
        _ => null,
    };

    /// <summary>
    /// The reverse of Resolve: a mesh is written as its set's path and its place there, Tri as
    /// index 0 and Quad as 1, while other objects go by their own name with no index.
    /// </summary>
    static (string, int?) Name(EngineObject o) => o switch
    {
        Mesh m => ("M/pair", Array.IndexOf(Pair.Meshes, m)),
        _ => (o.Name, null),
    };

    /// <summary>
    /// The tree is root, then "child" with a component of every authored kind, then an inactive
    /// "off". The more kinds of value the sample holds, the more reading paths the damage can
    /// reach.
    /// </summary>
    static string ValidTemplate()
    {
        var root = SceneObject.CreateTemplate("root");
        var child = new SceneObject("child", (Scene?)null);
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        child.Transform.LocalScale = new Vector3(2, 2, 2);
        child.Layer = 3;
        child.Tag = "Piece";
        var all = child.AddComponent<EveryKind>();
        all.Count = 7; all.Big = 1L << 40; all.Scale = 0.5f; all.Precise = 0.25; all.Flag = true; all.Label = "x";
        all.Finish = Shade.Gloss; all.Uv = Vector2.One; all.Offset = Vector3.UnitZ; all.Weights = Vector4.One;
        all.Turn = Quaternion.Identity; all.Tint = new Color(1, 0, 0, 1); all.Maybe = 4; all.Steps = [1, 2];
        all.Names = ["a", "b"]; all.Shape = Quad; all.Look = Look;
        child.AddComponent<MeshFilter>().SharedMesh = Tri;
        child.AddComponent<MeshRenderer>().SharedMaterials = [Look];
        new SceneObject("off", (Scene?)null).Transform.SetParent(child.Transform, false);
        child.Transform.GetChild(0).SceneObject.SetActive(false);
        return TemplateFormat.Write(root, Name);
    }

    /// <summary>The triangle with normals, uv and 16-bit indices, then the quad with 32-bit indices.</summary>
    static byte[] ValidMeshFile()
    {
        var narrow = MeshFormat.Write([Tri], withNormals: true);
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            // Keeps the first 8 bytes of the one-mesh file, writes 2 over its count of meshes, and
            // goes on from byte 12 with the triangle's record unchanged.
            w.Write(narrow.AsSpan(0, 8)); // magic, version, reserved
            w.Write(2u);
            w.Write(narrow.AsSpan(12));
            // The quad's record is written by hand: name length, name, flags, 4 vertices, 6
            // indices. The flag value 16 announces the 4-byte indices that follow.
            w.Write((ushort)4); w.Write("quad"u8); w.Write(16u); w.Write(4u); w.Write(6u);
            foreach (var v in Quad.Vertices) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
            foreach (var i in Quad.Triangles) w.Write((uint)i);
        }
        // Disposing the writer has closed the stream, but ToArray still works on a closed
        // MemoryStream.
        return ms.ToArray();
    }

    static string ValidAsset() => DataAssetFormat.Write(
        new EveryKindData { Count = 3, Scale = 2, Finish = Shade.Matte, Tint = new Color(0, 1, 0, 1), Offset = Vector3.One, Shapes = [Tri, Quad], Picture = Stone },
        Name);

    public static TheoryData<string> Readers => new() { "mesh", "material", "template", "data asset" };

    [Theory]
    [MemberData(nameof(Readers))]
    public void Damaged_files_are_read_or_refused_with_the_one_documented_failure(string reader)
    {
        // Text formats go through UTF-8 decoding, which replaces invalid bytes instead of
        // throwing, so byte damage reaches the reader as odd text.
        var (valid, read) = reader switch
        {
            "mesh" => (ValidMeshFile(), (Action<byte[]>)(b => MeshFormat.Read(b))),
            "material" => (Utf8(MaterialFormat.Write(Look, t => t.Name)), b => MaterialFormat.Read(Text(b), Resolve)),
            "template" => (Utf8(ValidTemplate()), b => TemplateFormat.Read(Text(b), Resolve)),
            _ => (Utf8(ValidAsset()), b => DataAssetFormat.Read(Text(b), Resolve)),
        };
        read(valid); // the undamaged file reads
        // Reading the second mesh's triangles back proves that the handwritten record is right;
        // otherwise the fuzzing would start from a sample that was already broken.
        if (reader == "mesh") Assert.Equal(Quad.Triangles, MeshFormat.Read(valid)[1].Triangles);

        // The number depends only on the length of the reader's name, so it is the same on each
        // run: "mesh" gives 4 × 7919 + 17 = 31,693.
        var fuzz = new DecoderFuzz(reader + " format", reader.Length * 7919 + 17);
        int refused = 0, ran = 0;
        fuzz.Each(Rounds, (_, random) =>
        {
            ran++;
            // Mesh files are always damaged as bytes. Text formats get that about one time in
            // four, and otherwise a change to the JSON tree, which gets past the parser more often
            // and so tests the code behind it.
            var damaged = reader == "mesh" || random.Next(4) == 0 ? DamageBytes(valid, random) : DamageJson(valid, random);
            try { read(damaged); }
            catch (InvalidDataException) { refused++; }
            catch (Exception e) { throw new InvalidOperationException($"{e.GetType().Name}: {e.Message} <- {Text(damaged)[..Math.Min(damaged.Length, 400)]}", e); }
        });
        // At least a quarter of the copies must be refused, 375 if all 1,500 rounds run. The check
        // is left out when replaying.
        if (!fuzz.Replaying) Assert.InRange(refused, ran / 4, ran); // the damage was real
    }

    static byte[] Utf8(string s) => System.Text.Encoding.UTF8.GetBytes(s);
    static string Text(byte[] b) => System.Text.Encoding.UTF8.GetString(b);

    /// <summary>Overwritten bytes, extreme 32-bit words, cuts and inserts.</summary>
    static byte[] DamageBytes(byte[] valid, Random random)
    {
        var b = new List<byte>(valid);
        int edits = 1 + random.Next(3);
        // A cut at position 0 empties the list, and the next edit would then have no byte to pick,
        // so the loop stops there.
        for (int e = 0; e < edits && b.Count > 0; e++)
        {
            int at = random.Next(b.Count);
            switch (random.Next(5))
            {
                case 0: b[at] = (byte)random.Next(256); break;
                case 1:
                    uint word = new[] { 0xFFFFFFFFu, 0x80000000u, 0x7FFFFFFFu, 0x10000u, 0u, 3u, (uint)random.Next() }[random.Next(7)];
                    // Writes the word low byte first, as the mesh format stores its counts, so
                    // 0x10000 becomes 00 00 01 00. Near the end of the file only the bytes that
                    // fit are written.
                    for (int k = 0; k < 4 && at + k < b.Count; k++) b[at + k] = (byte)(word >> (8 * k));
                    break;
                case 2: b.RemoveRange(at, b.Count - at); break;
                case 3: b.InsertRange(at, Enumerable.Range(0, 1 + random.Next(8)).Select(_ => (byte)random.Next(256))); break;
                default: b.RemoveRange(at, Math.Min(b.Count - at, 1 + random.Next(8))); break;
            }
        }
        return b.ToArray();
    }

    /// <summary>
    /// Marks where half of a surrogate pair should go. The JSON writer would replace a real one, so
    /// the escape is put into the finished text instead.
    /// </summary>
    const string Surrogate = "@@lone-surrogate@@";

    /// <summary>
    /// These are functions because a JsonNode can have only one parent, so each use needs a new
    /// node. Among the values, 2147483648 is one past the largest int, 1e40 is beyond a float, and
    /// index 99 is far past Pair's two meshes.
    /// </summary>
    static readonly Func<JsonNode?>[] Replacements =
    [
        () => null, () => "", () => Surrogate, () => "Gloss", () => "Platform.Engine.MeshFilter", () => "System.IO.FileInfo",
        () => 0, () => -1, () => 3.5, () => 2147483648L, () => -9e18, () => 1e40, () => true,
        () => new JsonArray(), () => new JsonObject(), () => new JsonArray(1, 2), () => new JsonArray(1, 2, 3, 4), () => new JsonArray(null, "a", 2),
        () => new JsonObject { ["ref"] = "T/stone" }, () => new JsonObject { ["ref"] = "M/pair", ["index"] = 99 },
        () => new JsonObject { ["ref"] = "M/pair", ["index"] = "one" }, () => new JsonObject { ["ref"] = 5 }, () => new JsonObject { ["ref"] = "nowhere" },
    ];

    /// <summary>One value, member or key of the document changed into another kind of thing.</summary>
    static byte[] DamageJson(byte[] valid, Random random)
    {
        var root = JsonNode.Parse(valid)!;
        var nodes = new List<JsonNode>();
        void Collect(JsonNode? n)
        {
            // A JSON null has no node of its own, so it can't be picked as a target.
            if (n is null) return;
            nodes.Add(n);
            if (n is JsonObject o) foreach (var (_, v) in o) Collect(v);
            if (n is JsonArray a) foreach (var v in a) Collect(v);
        }
        Collect(root);
        int edits = 1 + random.Next(2);
        for (int e = 0; e < edits; e++)
        {
            var target = nodes[random.Next(nodes.Count)];
            // The root has no parent to change it through, so picking it uses up the edit without
            // damage.
            if (target.Parent is not { } parent) continue;
            var replacement = Replacements[random.Next(Replacements.Length)]();
            // A member of an object is removed, renamed or replaced with equal chance. An array
            // element is removed one time in three and replaced otherwise.
            switch (parent, random.Next(3))
            {
                case (JsonObject o, 0): o.Remove(target.GetPropertyName()); break;
                case (JsonObject o, 1):
                    var key = target.GetPropertyName();
                    // The node must leave its old place first, since adding one that still has a
                    // parent throws.
                    o.Remove(key);
                    o[random.Next(2) == 0 ? key + "x" : Surrogate] = target;
                    break;
                case (JsonObject o, _): o[target.GetPropertyName()] = replacement; break;
                case (JsonArray a, 0): a.RemoveAt(target.GetElementIndex()); break;
                case (JsonArray a, _): a[target.GetElementIndex()] = replacement; break;
            }
            // An edit can detach a whole subtree or bring in new nodes, so the list is rebuilt
            // before the next pick.
            nodes.Clear();
            Collect(root);
        }
        return Utf8(root.ToJsonString().Replace(Surrogate, "\\ud800"));
    }
}
