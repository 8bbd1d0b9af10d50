using System.Text;
using TestKit;
using TestKit.Fuzz;

namespace Platform.Engine.Tests.Storage;

/// <summary>
/// Every JSON document the app takes from outside, as shipped (the server's catalog, gallery, news, rating rules and
/// apps list, the streaming assets' settings), damaged and read by both readers: each is read or refused with
/// <see cref="FormatException"/>, within a budget of allocation. A document at the largest body taken (8 MiB) made of the values that
/// cost the most for their bytes is refused or holds at most a fixed sum once read.
/// </summary>
public sealed class DocumentFuzzTests
{
    const int MaxBodyBytes = 8 << 20;
    const long MaxHeldBytes = 64L << 20;

    static byte[][] Shipped()
    {
        var server = Directory.GetFiles(ShippedAssets.ServerRoot, "*", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.Combine("assets", "10200")) && !f.Contains(Path.DirectorySeparatorChar + "cdn" + Path.DirectorySeparatorChar));
        var streaming = Directory.GetFiles(Path.Combine(ShippedAssets.ResourcesRoot, "..", "StreamingAssets"), "*.json", SearchOption.AllDirectories);
        return [.. server.Concat(streaming).Append(Path.Combine(ShippedAssets.ResourcesRoot, "catalog.json")).Order(StringComparer.Ordinal).Select(File.ReadAllBytes)];
    }

    public static TheoryData<string> Readers => new() { "Json", "JSONNode" };

    static Func<byte[], object?> Reader(string reader) => reader == "Json"
        ? b => Json.Deserialize(Encoding.UTF8.GetString(b)) ?? "null"
        : b => JSONNode.Parse(Encoding.UTF8.GetString(b));

    [Theory]
    [MemberData(nameof(Readers))]
    public void Damaged_documents_are_read_or_refused_within_budget(string reader)
    {
        var seeds = Shipped();
        var build = Reader(reader);
        Func<byte[], bool> read = b => build(b) is not null;
        // A document costs with its bytes and its values (shipped ones 4 to 15 times their bytes): a damaged one may cost
        // three times what the costliest shipped one costs for each, its values counted up to the budget, as past it
        // none may be built.
        var fuzz = new DecoderFuzz(reader, reader.Length * 1009 + 6501)
        {
            CostFactor = 3,
            Measure = b => JsonMutator.CostMeasure(b, Json.MaxValues),
            FixedBytes = 1 << 20,
            Documented = e => e is FormatException,
        };
        foreach (var (doc, i) in seeds.Select((d, i) => (d, i))) fuzz.Original("document " + i, doc, read);
        fuzz.Run(150, random => new JsonMutator(random, ["", "../x", "medium_2_tour", "cat"]) { MaxBytes = MaxBodyBytes / 2 }.Mutate(seeds[random.Next(seeds.Length)]), read);
        // What the largest body may become: the largest shipped document holds some tens of kilobytes.
        fuzz.Holding("8 MiB of empty arrays", JsonMutator.Bomb(MaxBodyBytes), build, MaxHeldBytes);
        fuzz.Holding("8 MiB of empty objects", JsonMutator.Bomb(MaxBodyBytes, objects: true), build, MaxHeldBytes);
        fuzz.AssertClean();
    }
}
