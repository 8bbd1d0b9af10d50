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
/// an asset or nothing. Opening costs about the archive and the manifest's share (twice what a JSON document costs
/// for its tokens, none past the token cap); opening and loading at most three times what the costliest shipped bundle costs for
/// its archive and what it inflates to, the share of each of its JSON files, and the share of each component its templates
/// declare (a component repeated hundreds of times costs for what it builds, not for its few bytes).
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
    /// What opening costs for each JSON token of a manifest of the most tokens a byte can make (a flood of empty arrays
    /// or objects), measured on a shipped bundle's files with such a manifest: no JSON file of a bundle costs more a token.
    /// </summary>
    static readonly Lazy<double> JsonCostPerToken = new(() =>
    {
        var entries = ZipEntries.Read(File.ReadAllBytes(Path.Combine(Folder, Names[0])));
        double most = 0;
        foreach (bool objects in new[] { false, true })
        {
            var manifest = JsonMutator.Bomb(256 << 10, objects);
            // Stored, so that the archive is not refused for what it inflates to before its manifest is read.
            var archive = ZipEntries.Write(entries.Select(e => e.Name == AssetBundle.ManifestEntry ? (e.Name, manifest) : e), stored: n => n == AssetBundle.ManifestEntry);
            // On a thread of its own, as each fuzz case runs: the pooled buffers of an earlier read are not at hand.
            long spent = 0;
            var open = new Thread(() =>
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                try { AssetBundle.Open(archive, Outside).Unload(true); }
                catch (InvalidDataException) { }
                spent = GC.GetAllocatedBytesForCurrentThread() - before;
            });
            open.Start();
            open.Join();
            most = Math.Max(most, (spent - archive.Length) / (double)Tokens(manifest));
        }
        return most;
    });

    /// <summary>The JSON tokens of a file, as far as it reads as JSON.</summary>
    static long Tokens(byte[] json)
    {
        var reader = new System.Text.Json.Utf8JsonReader(json, new System.Text.Json.JsonReaderOptions { MaxDepth = 256 });
        long tokens = 0;
        try { while (reader.Read()) tokens++; }
        catch (System.Text.Json.JsonException) { }
        return tokens;
    }

    /// <summary>
    /// Twice what a JSON file may cost for its tokens; none for one past the token cap, which is refused before anything
    /// of it is built.
    /// </summary>
    static long JsonShare(byte[] json) => Tokens(json) is var tokens && tokens > DecodeBudget.MaxJsonTokens ? 0 : (long)(2 * JsonCostPerToken.Value * tokens);

    /// <summary>The JSON files of an archive (all but its meshes) within the entry cap, by name, as far as it reads as one.</summary>
    static List<(string Name, byte[] Bytes)> Documents(byte[] archive)
    {
        var documents = new List<(string, byte[])>();
        try
        {
            using var zip = new ZipArchive(new MemoryStream(archive, writable: false), ZipArchiveMode.Read);
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.EndsWith(MeshFormat.Extension, StringComparison.Ordinal) || entry.Length > AssetBundle.MaxEntryBytes) continue;
                using var input = entry.Open();
                var copy = new MemoryStream();
                // Read no further than the cap, whatever the directory says.
                var buffer = new byte[81920];
                for (int n; copy.Length <= AssetBundle.MaxEntryBytes && (n = input.Read(buffer)) > 0;) copy.Write(buffer, 0, n);
                if (copy.Length <= AssetBundle.MaxEntryBytes) documents.Add((entry.FullName, copy.ToArray()));
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or NotSupportedException) { }
        return documents;
    }

    /// <summary>
    /// The manifest's share of opening, which reads it: its tokens' share, and for its bytes (inflated, decoded to text
    /// and back, some four a byte) eight a byte of what it declares, as far as the entry cap lets it.
    /// </summary>
    static long ManifestShare(byte[] archive) =>
        8 * Math.Min(ZipEntries.DeclaredLength(archive, AssetBundle.ManifestEntry), AssetBundle.MaxEntryBytes)
        + Documents(archive).Where(d => d.Name == AssetBundle.ManifestEntry).Sum(d => JsonShare(d.Bytes));

    /// <summary>
    /// What opening may cost, made for each input before its decode (so reading its files to count their tokens is not
    /// counted in it): about the archive's size and the manifest's share.
    /// </summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<byte[], System.Runtime.CompilerServices.StrongBox<long>> OpenBudgets = new();

    /// <summary>Makes the input's open budget; answers its allowance, the tokens' share of its JSON files and the components' of its templates.</summary>
    static long Budgets(byte[] archive)
    {
        OpenBudget(archive);
        return DocumentsShare(archive) + ComponentsShare(archive);
    }

    static void OpenBudget(byte[] archive) => OpenBudgets.AddOrUpdate(archive, new(archive.Length + ManifestShare(archive) + (1L << 20)));

    /// <summary>What one thread allocates opening and loading the archive whole (0 when it is refused).</summary>
    static long LoadCost(byte[] archive, IReadOnlyList<string> paths)
    {
        OpenBudget(archive);
        long spent = 0;
        // On a thread of its own, as each fuzz case runs.
        var load = new Thread(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            bool loaded = OpenAndLoad(archive, paths);
            spent = loaded ? GC.GetAllocatedBytesForCurrentThread() - before : 0;
        });
        load.Start();
        load.Join();
        return spent;
    }

    /// <summary>
    /// What loading costs for each component a template declares: the most, over each component of a shipped template,
    /// that repeating it a thousand times adds, for each repeat.
    /// </summary>
    static readonly Lazy<double> CostPerComponent = new(() =>
    {
        var entries = ZipEntries.Read(File.ReadAllBytes(Path.Combine(Folder, Names[0])));
        var paths = entries.Select(e => KeyOf(e.Name)).ToArray();
        int at = entries.FindIndex(e => e.Name.EndsWith(TemplateFormat.Extension, StringComparison.Ordinal));
        var template = System.Text.Json.Nodes.JsonNode.Parse(entries[at].Bytes)!;
        long plain = LoadCost(ZipEntries.Write(entries), paths);
        const int Repeats = 1000;
        double most = 0;
        foreach (var component in template["root"]!["components"]!.AsArray())
        {
            var repeated = template.DeepClone();
            var list = repeated["root"]!["components"]!.AsArray();
            for (int i = 0; i < Repeats; i++) list.Add(component!.DeepClone());
            var copy = entries.ToList();
            copy[at] = (copy[at].Name, Encoding.UTF8.GetBytes(repeated.ToJsonString()));
            most = Math.Max(most, (LoadCost(ZipEntries.Write(copy), paths) - plain) / (double)Repeats);
        }
        return most;
    });

    /// <summary>The components the archive's templates declare, each template's counted up to what a file may build.</summary>
    static long Components(byte[] archive)
    {
        long all = 0;
        foreach (var (name, bytes) in Documents(archive))
        {
            if (!name.EndsWith(TemplateFormat.Extension, StringComparison.Ordinal)) continue;
            // One that does not read as JSON builds nothing.
            try { all += Math.Min(Declared(System.Text.Json.Nodes.JsonNode.Parse(bytes)), DecodeBudget.FileLimit(Budgeted.Components)); }
            catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidOperationException) { }
        }
        return Math.Min(all, DecodeBudget.BundleLimit(Budgeted.Components));

        static long Declared(System.Text.Json.Nodes.JsonNode? node) => node switch
        {
            System.Text.Json.Nodes.JsonObject o => o.Sum(p => (p.Key == "components" && p.Value is System.Text.Json.Nodes.JsonArray a ? a.Count : 0) + Declared(p.Value)),
            System.Text.Json.Nodes.JsonArray a => a.Sum(Declared),
            _ => 0,
        };
    }

    /// <summary>Twice what a component costs, for each one the templates declare.</summary>
    static long ComponentsShare(byte[] archive) => (long)(2 * CostPerComponent.Value * Components(archive));

    /// <summary>The tokens' share of every JSON file of the bundle, each its own document (their bytes are in the measure).</summary>
    static long DocumentsShare(byte[] archive) => Documents(archive).Sum(d => JsonShare(d.Bytes));

    /// <summary>
    /// Opens within about the archive's size and the manifest's share (it is read at open), then loads every asset and
    /// every file by its path.
    /// </summary>
    static bool OpenAndLoad(byte[] archive, IReadOnlyList<string> paths)
    {
        AssetBundle bundle;
        long openBudget = OpenBudgets.TryGetValue(archive, out var known) ? known.Value : throw new InvalidOperationException("no open budget made for the input");
        try { bundle = DecoderFuzz.Within("opening the bundle", openBudget, () => AssetBundle.Open(archive, Outside)); }
        catch (InvalidDataException) { return false; }
        try
        {
            foreach (var name in bundle.AssetNames) bundle.LoadAsset<EngineObject>(name);
            foreach (var path in paths) bundle.LoadPath(path);
            // An entry refused on the way gave back what it took: the bundle counts only what its kept entries hold.
            if (bundle.BudgetNotOfItsShares() is { Length: > 0 } off) throw new InvalidOperationException("the bundle's budget is not its kept entries': " + string.Join(", ", off));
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
        foreach (var (name, bytes) in Names.Zip(shipped))
        {
            Budgets(bytes);
            fuzz.Original(name, bytes, b => OpenAndLoad(b, paths));
        }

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
        }, b => OpenAndLoad(b, paths), Budgets);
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
