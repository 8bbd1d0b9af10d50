using System.IO.Compression;
using System.Text;
using Platform.Engine.ResourceFormats;
using Platform.Engine.Tests.ResourceFormats;
using TestKit;
using TestKit.Fuzz;

namespace Platform.Engine.Tests.Bundles;

/// <summary>
/// The shipped statue bundles, damaged in their archive, in one of their files, or in their structure (an entry that
/// refers to itself or to a file that refers back, thousands of entries, a file of many empty records), opened and
/// loaded whole: each is refused at open with <see cref="InvalidDataException"/> or opens, and then every load answers
/// an asset or nothing. Opening costs about the archive; opening and loading at most three times what the costliest
/// shipped bundle costs for its archive and what it inflates to.
/// </summary>
public sealed class BundleFuzzTests : IDisposable
{
    const int Cases = 100;
    readonly HeadlessHost _host = new(tempFolders: true);
    static readonly Material Stone = new("Standard") { Name = "Stone" };

    public void Dispose() => _host.Dispose();

    static string Folder => Path.Combine(ShippedAssets.ServerRoot, "assets", "10200", "Android");
    static string[] Names => [.. Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    /// <summary>Built-in materials stand in for the resources folder; any other path outside the bundle is missing.</summary>
    static EngineObject? Outside(string path) => path.StartsWith("Materials/", StringComparison.Ordinal) ? Stone : null;

    static string KeyOf(string entry) => entry.Contains('.') ? entry[..entry.LastIndexOf('.')] : entry;

    static DecoderFuzz Fuzz(int seed) => new("bundle", seed)
    {
        CostFactor = 3,
        Measure = archive => archive.Length + Math.Min(ZipEntries.DeclaredLength(archive), AssetBundle.MaxTotalBytes),
        FixedBytes = 1 << 20,
        Documented = e => e is InvalidDataException,
    };

    /// <summary>
    /// Opens within about the archive's size and what its manifest (read at open) costs as a JSON document, then loads
    /// every asset and every file by its path.
    /// </summary>
    static bool OpenAndLoad(byte[] archive, IReadOnlyList<string> paths)
    {
        AssetBundle bundle;
        long openBudget = archive.Length + 16 * Math.Min(ZipEntries.DeclaredLength(archive, AssetBundle.ManifestEntry), AssetBundle.MaxEntryBytes) + (1L << 20);
        try { bundle = DecoderFuzz.Within("opening the bundle", openBudget, () => AssetBundle.Open(archive, Outside)); }
        catch (InvalidDataException) { return false; }
        try
        {
            foreach (var name in bundle.AssetNames) bundle.LoadAsset<EngineObject>(name);
            foreach (var path in paths) bundle.LoadPath(path);
        }
        finally { bundle.Unload(true); }
        return true;
    }

    [Fact]
    public void Damaged_shipped_bundles_are_refused_at_open_or_load_to_assets_or_nothing_within_budget()
    {
        var shipped = Names.Select(n => File.ReadAllBytes(Path.Combine(Folder, n))).ToArray();
        var files = shipped.Select(ZipEntries.Read).ToArray();
        var paths = files.SelectMany(f => f.Select(e => KeyOf(e.Name))).Distinct().ToArray();
        var fuzz = Fuzz(6101);
        foreach (var (name, bytes) in Names.Zip(shipped)) fuzz.Original(name, bytes, b => OpenAndLoad(b, paths));

        fuzz.Run(Cases, random =>
        {
            int pick = random.Next(shipped.Length);
            var entries = files[pick].ToList();
            var keys = entries.Select(e => KeyOf(e.Name)).ToArray();
            switch (random.Next(40))
            {
                case < 12:
                    return new Mutator(random).Mutate(shipped[pick]);
                case < 16:
                    return SelfReference(entries, random);
                case < 18:
                    return ManyEntries(entries, random);
                case 18:
                    return WithEmptyRecords(entries, random);
                default:
                    int at = random.Next(entries.Count);
                    var (entry, content) = entries[at];
                    entries[at] = (entry, entry.EndsWith(MeshFormat.Extension, StringComparison.Ordinal)
                        ? MeshFuzz.Damage(content, random)
                        : new JsonMutator(random, [.. keys, .. keys.Select(k => k + "x")]).Mutate(content));
                    return ZipEntries.Write(entries);
            }
        }, b => OpenAndLoad(b, paths));
        fuzz.AssertClean();
    }

    /// <summary>
    /// The statue's template turned on itself (its mesh, or a material, names the template), or on a second template
    /// that names it back: each load of such an entry is a missing resource, not a recursion.
    /// </summary>
    static byte[] SelfReference(List<(string Name, byte[] Bytes)> entries, Random random)
    {
        int at = entries.FindIndex(e => e.Name.EndsWith(TemplateFormat.Extension, StringComparison.Ordinal));
        var (name, bytes) = entries[at];
        var text = Encoding.UTF8.GetString(bytes);
        var own = KeyOf(name);
        var refs = System.Text.RegularExpressions.Regex.Matches(text, "\"ref\":\"[^\"]*\"");
        var target = refs[random.Next(refs.Count)];
        if (random.Next(2) == 0)
        {
            entries[at] = (name, Encoding.UTF8.GetBytes(text.Replace(target.Value, $"\"ref\":\"{own}\"")));
            return ZipEntries.Write(entries);
        }
        // A cycle of two: the template names "loop", whose template names the template.
        entries[at] = (name, Encoding.UTF8.GetBytes(text.Replace(target.Value, "\"ref\":\"loop\"")));
        entries.Add(("loop" + TemplateFormat.Extension, Encoding.UTF8.GetBytes(text.Replace(target.Value, $"\"ref\":\"{own}\""))));
        return ZipEntries.Write(entries);
    }

    /// <summary>The bundle with thousands of empty files added: refused by their count, before their directory is read.</summary>
    static byte[] ManyEntries(List<(string Name, byte[] Bytes)> entries, Random random)
    {
        int count = AssetBundle.MaxEntries + 1 + random.Next(3) * 12000;
        for (int i = 0; i < count; i++) entries.Add(($"Meshes/e{i:D6}{MeshFormat.Extension}", []));
        return ZipEntries.Write(entries, CompressionLevel.NoCompression);
    }

    /// <summary>
    /// A file of the bundle replaced by megabytes of the smallest records its format has (empty meshes, children
    /// with only a name), beside a stored file of noise that gives the archive the size to inflate that far.
    /// </summary>
    static byte[] WithEmptyRecords(List<(string Name, byte[] Bytes)> entries, Random random)
    {
        bool meshes = random.Next(2) == 0;
        int bytes = (meshes ? 8 + random.Next(5) : 4 + random.Next(2)) << 20;
        int at = meshes
            ? entries.FindIndex(e => e.Name.EndsWith(MeshFormat.Extension, StringComparison.Ordinal))
            : entries.FindIndex(e => e.Name.EndsWith(TemplateFormat.Extension, StringComparison.Ordinal));
        var name = entries[at].Name;
        entries[at] = (name, name.EndsWith(MeshFormat.Extension, StringComparison.Ordinal) ? MeshFuzz.EmptyMeshes(bytes) : TemplateFuzz.EmptyChildren(bytes));
        var noise = new byte[bytes / 90];
        random.NextBytes(noise);
        const string padding = "noise" + DataAssetFormat.Extension;
        return ZipEntries.Write([.. entries, (padding, noise)], stored: n => n == padding);
    }
}
