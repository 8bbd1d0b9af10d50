using System.Collections;
using System.Text;
using Kelm.Shardwell.Data;
using Platform.Engine;
using TestKit;
using TestKit.Fuzz;

namespace Kelm.Shardwell.Tests.Data;

/// <summary>
/// The shipped catalogs and a work item file as the game writes them, damaged and read by the loader: a catalog reads
/// to its categories or to none, work items to those that parse (the rest logged and skipped), never throwing, within
/// a budget; and a work item that is no regular file (a pipe no one writes) is skipped, not waited on.
/// </summary>
public sealed partial class GameDocumentFuzzTests : IDisposable
{
    readonly HeadlessHost _host = new(tempFolders: true);

    public void Dispose() => _host.Dispose();

    static byte[][] Catalogs() =>
    [
        File.ReadAllBytes(Path.Combine(ShippedAssets.ServerRoot, "catalog_v3.json")),
        File.ReadAllBytes(Path.Combine(ShippedAssets.ResourcesRoot, "catalog.json")),
    ];

    [Fact]
    public void Damaged_catalogs_read_to_categories_or_none_within_budget()
    {
        var loader = new LocalCatalogLoader();
        var seeds = Catalogs();
        // Three times what the shipped catalog costs for its bytes and values.
        var fuzz = new DecoderFuzz("catalog", 6601) { CostFactor = 3, Measure = b => JsonMutator.CostMeasure(b, Json.MaxValues), FixedBytes = 1 << 20 };
        Func<byte[], bool> read = b => loader.LoadCategories(Encoding.UTF8.GetString(b)).Length > 0;
        foreach (var (doc, i) in seeds.Select((d, i) => (d, i))) fuzz.Original("catalog " + i, doc, read);
        fuzz.Run(200, random => new JsonMutator(random, ["cat", "CubeA", "../x", ""]).Mutate(seeds[random.Next(seeds.Length)]), read);
        fuzz.AssertClean();
    }

    static CategoryItem[] Categories() =>
        new LocalCatalogLoader().LoadCategories(Encoding.UTF8.GetString(Catalogs()[0]));

    const string WorkItemId = "0f8fad5b-d9cb-469f-a165-70867728950e";

    /// <summary>
    /// A work item of a shipped statue, written by the loader with a mark per piece of a 2,000-piece block, under the id
    /// that names <see cref="WorkItemPath"/> (a file is read only under its own id).
    /// </summary>
    static byte[] WorkItemFile(CategoryItem[] categories)
    {
        var loader = new LocalCatalogLoader();
        var made = new WorkItem(categories[0].Items[0], "Granite_1_0", "CubeA", "2000");
        var fields = made.ToDictionary();
        fields["id"] = WorkItemId;
        var item = new WorkItem(fields) { Progress = 0.25f, State = new BitArray(2000, true) };
        Assert.True(loader.SaveWorkItem(item));
        var bytes = File.ReadAllBytes(WorkItemPath);
        File.Delete(WorkItemPath);
        return bytes;
    }

    static string WorkItemPath => Path.Combine(LocalCatalogLoader.WorkCatalogFilePath, WorkItemId + ".json");

    [Fact]
    public void Damaged_work_items_are_read_or_skipped_within_budget()
    {
        var categories = Categories();
        var seed = WorkItemFile(categories);
        var loader = new LocalCatalogLoader();
        Directory.CreateDirectory(LocalCatalogLoader.WorkCatalogFilePath);
        var fuzz = new DecoderFuzz("work item", 6602)
        {
            // Three times what the saved work item costs for its bytes and values.
            CostFactor = 3,
            Measure = b => JsonMutator.CostMeasure(b, Json.MaxValues),
            FixedBytes = 1 << 20,
            Unblock = _ => { using var writer = new FileStream(WorkItemPath, FileMode.Open, FileAccess.Write); },
        };
        bool Read(byte[] file)
        {
            File.WriteAllBytes(WorkItemPath, file);
            try { return loader.LoadWorkItems(categories).Length > 0; }
            finally { File.Delete(WorkItemPath); }
        }
        fuzz.Original("saved work item", seed, Read);
        fuzz.Run(200, random => new JsonMutator(random, ["cat", "CubeA", "../x", WorkItemId]).Mutate(seed), Read);
        fuzz.Special("a work item that is a pipe no one writes", [], _ =>
        {
            SpecialFiles.Pipe(WorkItemPath);
            try { return loader.LoadWorkItems(categories).Length > 0; }
            finally { File.Delete(WorkItemPath); }
        });
        fuzz.AssertClean();
    }
}
