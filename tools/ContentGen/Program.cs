using ContentGen.Content;

internal static class Program
{
    /// <summary>
    /// dotnet run --project tools/ContentGen [-- --validate] [-- --out DIR] [-- --streaming]
    /// Regenerates assets/Resources (or DIR) and the generated streaming assets; with --streaming, only those;
    /// with --validate, checks the shipped content at every lod instead;
    /// --block N [SEED] [STEPS] builds one block and prints its repair rounds (for choosing seeds).
    /// </summary>
    static int Main(string[] args)
    {
        var root = Generator.RepositoryRoot(Directory.GetCurrentDirectory());
        string resources = Path.Combine(root, "assets", "Resources");
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--out" && i + 1 < args.Length) resources = Path.GetFullPath(args[++i]);
        string streaming = Path.Combine(root, "assets", "StreamingAssets");
        if (args.Contains("--streaming"))
        {
            TestColorClip.Write(streaming);
            Console.WriteLine("wrote the streaming assets to " + streaming);
            return 0;
        }
        if (args.Length >= 2 && args[0] == "--block")
        {
            // A single block with its repair log: --block pieces [seed] [lloyd steps].
            var b = Generator.GenerateBlock("probe", int.Parse(args[1]), args.Length > 2 ? ulong.Parse(args[2]) : 7, args.Length > 3 ? int.Parse(args[3]) : 2, Console.WriteLine);
            Console.WriteLine($"probe: {b.Pieces.Average(p => p.FaceCount):F2} faces per piece");
            return 0;
        }
        if (args.Contains("--validate"))
        {
            var report = ContentGen.Validation.ShippedContent.ValidateAll(resources, allLods: true, Console.WriteLine);
            Console.WriteLine(report.Ok ? "content valid" : $"content INVALID: {report.Errors.Count} problems");
            foreach (var e in report.Errors.Take(50)) Console.WriteLine("  " + e);
            return report.Ok ? 0 : 1;
        }
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var set = Generator.Generate(Console.WriteLine);
        Generator.Write(set, resources);
        TestColorClip.Write(streaming);
        Console.WriteLine($"wrote {set.Files.Count} files ({set.Files.Values.Sum(b => (long)b.Length) / 1024} KiB) to {resources} in {sw.Elapsed.TotalSeconds:F1} s");
        return 0;
    }
}
