using ContentGen.Content;

internal static class Program
{
    /// <summary>
    /// dotnet run --project tools/ContentGen [-- --validate] [-- --out DIR] [-- --statues] [-- --streaming]
    /// Regenerates assets/Resources (or DIR), the content server's files in assets/Server, the bundle manifest and
    /// the generated clips in assets/StreamingAssets; with --statues, only what needs no block (statues, previews,
    /// catalogs, bundles); with --streaming, only the generated streaming assets; with --validate, checks the
    /// shipped and server content at every lod instead; --block N [SEED] [STEPS] builds one block and prints its
    /// repair rounds (for choosing seeds); --sounds writes only the sound clips and their catalog; --interface only
    /// the interface pictures and materials; --gallery only the picture controls' materials and placeholders.
    /// </summary>
    static int Main(string[] args)
    {
        var root = Generator.RepositoryRoot(Directory.GetCurrentDirectory());
        string resources = Path.Combine(root, "assets", "Resources");
        string server = Path.Combine(root, "assets", "Server");
        string streaming = Path.Combine(root, "assets", "StreamingAssets");
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--out" && i + 1 < args.Length) resources = Path.GetFullPath(args[++i]);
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
        if (args.Contains("--sounds"))
        {
            var sounds = new ContentSet();
            Sounds.AddTo(sounds);
            Generator.Write(sounds, resources, new[] { Sounds.Folder });
            Console.WriteLine($"wrote {sounds.Files.Count} sound files to {resources}");
            return 0;
        }
        if (args.Contains("--interface"))
        {
            var art = new ContentSet();
            InterfaceArt.AddTo(art);
            Generator.Write(art, resources, new[] { InterfaceArt.TextureFolder, InterfaceArt.MaterialFolder });
            Console.WriteLine($"wrote {art.Files.Count} interface files to {resources}");
            return 0;
        }
        if (args.Contains("--gallery"))
        {
            var art = new ContentSet();
            GalleryArt.AddTo(art);
            Generator.Write(art, resources, new[] { GalleryArt.TextureFolder });
            Console.WriteLine($"wrote {art.Files.Count} gallery files to {resources}");
            return 0;
        }
        if (args.Contains("--validate"))
        {
            var report = ContentGen.Validation.ShippedContent.ValidateAll(resources, allLods: true, Console.WriteLine, server, streaming);
            Console.WriteLine(report.Ok ? "content valid" : $"content INVALID: {report.Errors.Count} problems");
            foreach (var e in report.Errors.Take(50)) Console.WriteLine("  " + e);
            return report.Ok ? 0 : 1;
        }
        var sw = System.Diagnostics.Stopwatch.StartNew();
        ContentSet set;
        if (args.Contains("--statues"))
        {
            set = new ContentSet();
            Generator.AddStatues(set);
            Generator.WriteFiles(set.Files, resources);
        }
        else
        {
            set = Generator.Generate(Console.WriteLine);
            Generator.Write(set, resources);
        }
        Generator.WriteServer(set, server, streaming);
        TestColorClip.Write(streaming);
        long bytesOut = set.Files.Values.Concat(set.ServerFiles.Values).Sum(b => (long)b.Length);
        Console.WriteLine($"wrote {set.Files.Count + set.ServerFiles.Count} files ({bytesOut / 1024} KiB) to {resources} and {server} in {sw.Elapsed.TotalSeconds:F1} s");
        return 0;
    }
}
