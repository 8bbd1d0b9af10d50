using System.Buffers.Binary;
using System.Text;
using Platform.Engine.ResourceFormats;
using TestKit;
using TestKit.Fuzz;

namespace Platform.Engine.Tests.ResourceFormats;

/// <summary>
/// The shipped meshes, templates and materials, damaged (flipped bits, cuts, huge counts, records repeated, values of
/// another kind, deep nesting) and read: each is read or refused with <see cref="InvalidDataException"/>, within a time
/// limit and a budget of allocation: three times what the costliest shipped file of the kind costs for each byte. What
/// a reader builds from the fewest bytes (an empty mesh, a child with only a name) is bounded by the file budget, not by
/// the file's size.
/// </summary>
public sealed class ShippedFormatFuzzTests
{
    static string Root => ShippedAssets.ResourcesRoot;
    static string[] Files(string folder, string extension) =>
        [.. Directory.GetFiles(Path.Combine(Root, folder), "*" + extension, SearchOption.AllDirectories).Order(StringComparer.Ordinal)];

    static bool Documented(Exception e) => e is InvalidDataException;

    /// <summary>How many times what the costliest shipped file of its kind costs for each byte a damaged one may cost.</summary>
    const double CostFactor = 3;

    [Fact]
    public void Damaged_meshes_are_read_or_refused_within_budget()
    {
        var seeds = Files("Meshes/Statues", MeshFormat.Extension).Append(Path.Combine(Root, "Meshes/Containers/CubeA.mesh")).Select(File.ReadAllBytes).ToArray();
        // A mesh file costs about twice its bytes (its vertices, normals and indices).
        var fuzz = new DecoderFuzz("mesh", 6201) { CostFactor = CostFactor, FixedBytes = 1 << 20, Documented = Documented };
        Func<byte[], bool> read = b => MeshFormat.Read(b).Length >= 0;
        foreach (var file in Files("Meshes", MeshFormat.Extension)) fuzz.Original(Path.GetFileName(file), File.ReadAllBytes(file), read);
        fuzz.Run(200, random => MeshFuzz.Damage(seeds[random.Next(seeds.Length)], random), read);
        fuzz.Special("6 MiB of empty meshes", MeshFuzz.EmptyMeshes(6 << 20), read);
        fuzz.Special("a block's meshes eight times over, counted as its bytes",
            MeshFuzz.WithRemainingCount(MeshFuzz.RepeatRecords(seeds[^1], 8)), read);
        fuzz.AssertClean();
    }

    static readonly Material Stone = new("Standard") { Name = "Stone" };
    static readonly Texture2D Picture = new(2, 2) { Name = "picture" };
    static readonly Dictionary<string, MeshSet> Meshes = new(StringComparer.Ordinal);

    /// <summary>The shipped meshes by path; materials and textures stand in.</summary>
    static EngineObject? Resolve(string path)
    {
        if (!Resources.IsValidKey(path)) return null;
        if (File.Exists(Path.Combine(Root, path + MaterialFormat.Extension))) return Stone;
        if (File.Exists(Path.Combine(Root, path + Platform.Engine.ResourceFormats.TextureFormat.Extension))) return Picture;
        var file = Path.Combine(Root, path + MeshFormat.Extension);
        if (!File.Exists(file)) return null;
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(path, out var set)) Meshes[path] = set = new MeshSet(MeshFormat.Read(File.ReadAllBytes(file)));
            return set;
        }
    }

    [Fact]
    public void Damaged_templates_are_read_or_refused_within_budget()
    {
        var statues = Files("Statues", TemplateFormat.Extension).Select(File.ReadAllBytes).ToArray();
        var block = File.ReadAllBytes(Path.Combine(Root, "Containers/CubeA.tpl"));
        string[] names = ["Meshes/Statues/cat", "Meshes/Containers/CubeA", "Materials/Statue/Rough_Stone_3_9", "Statues/cat", "Textures/watermark"];
        var fuzz = new DecoderFuzz("template", 6202) { CostFactor = CostFactor, FixedBytes = 1 << 20, Documented = Documented };
        Func<byte[], bool> read = b => TemplateFormat.Read(Encoding.UTF8.GetString(b), Resolve) is not null;
        foreach (var file in Files("Statues", TemplateFormat.Extension).Concat(Files("Containers", TemplateFormat.Extension)))
            fuzz.Original(Path.GetFileName(file), File.ReadAllBytes(file), read);
        // Pieces repeated within what the largest shipped block has: more is the case below.
        fuzz.Run(150, random => new JsonMutator(random, names) { MaxRepeat = 2000 }.Mutate(random.Next(8) == 0 ? block : statues[random.Next(statues.Length)]), read);
        fuzz.Special("8 MiB of children with only a name", TemplateFuzz.EmptyChildren(8 << 20), read);
        fuzz.AssertClean();
    }

    [Fact]
    public void Damaged_materials_are_read_or_refused_within_budget()
    {
        var seeds = Files("Materials", MaterialFormat.Extension).Select(File.ReadAllBytes).ToArray();
        var fuzz = new DecoderFuzz("material", 6203) { CostFactor = CostFactor, FixedBytes = 256 << 10, Documented = Documented };
        Func<byte[], bool> read = b => MaterialFormat.Read(Encoding.UTF8.GetString(b), Resolve) is not null;
        foreach (var (file, bytes) in Files("Materials", MaterialFormat.Extension).Zip(seeds)) fuzz.Original(Path.GetFileName(file), bytes, read);
        fuzz.Run(200, random => new JsonMutator(random, ["Textures/watermark", "Materials/SimpleColored", "Meshes/Statues/cat"]).Mutate(seeds[random.Next(seeds.Length)]), read);
        fuzz.AssertClean();
    }
}

/// <summary>Damage that knows the mesh file's layout: its count, its records.</summary>
static class MeshFuzz
{
    const int HeaderBytes = 12, CountAt = 8;

    public static byte[] Damage(byte[] mesh, Random random) => random.Next(6) switch
    {
        0 => WithCount(mesh, Mutator.HugeWords[random.Next(Mutator.HugeWords.Length)]),
        1 => WithRemainingCount(mesh),
        2 => RepeatRecords(mesh, 2 + random.Next(6)),
        _ => new Mutator(random).Mutate(mesh),
    };

    public static byte[] WithCount(byte[] mesh, uint count) => Mutator.OverwriteWord(mesh, CountAt, count);

    /// <summary>As many meshes counted as the file has bytes after its header: the most a check against its size lets by.</summary>
    public static byte[] WithRemainingCount(byte[] mesh) => WithCount(mesh, (uint)(mesh.Length - HeaderBytes));

    /// <summary>The file's meshes written <paramref name="times"/> times, with the count to match.</summary>
    public static byte[] RepeatRecords(byte[] mesh, int times)
    {
        var records = mesh.AsSpan(HeaderBytes);
        var bytes = new byte[HeaderBytes + records.Length * times];
        mesh.AsSpan(0, HeaderBytes).CopyTo(bytes);
        for (int i = 0; i < times; i++) records.CopyTo(bytes.AsSpan(HeaderBytes + i * records.Length));
        return WithCount(bytes, BinaryPrimitives.ReadUInt32LittleEndian(mesh.AsSpan(CountAt)) * (uint)times);
    }

    /// <summary>A mesh file of about <paramref name="bytes"/> bytes of meshes with no name, vertex or index: 14 bytes each.</summary>
    public static byte[] EmptyMeshes(int bytes)
    {
        int count = (bytes - HeaderBytes) / 14;
        var file = new byte[HeaderBytes + count * 14];
        "KMSH"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), 1);
        return WithCount(file, (uint)count);
    }
}

static class TemplateFuzz
{
    /// <summary>A template of about <paramref name="bytes"/> bytes whose root has children with only a name.</summary>
    public static byte[] EmptyChildren(int bytes)
    {
        const string head = "{\"format\":\"template\",\"version\":1,\"root\":{\"name\":\"r\",\"children\":[", child = "{\"name\":\"\"},";
        var text = new StringBuilder(bytes).Append(head);
        while (text.Length + child.Length + 4 < bytes) text.Append(child);
        text.Length--;
        return Encoding.UTF8.GetBytes(text.Append("]}}").ToString());
    }
}
