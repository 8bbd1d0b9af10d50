using ContentGen.Geometry;

namespace ContentGen.Content;

/// <summary>Builds all shipped content from fixed seeds and writes it under assets/Resources.</summary>
public static class Generator
{
    /// <summary>A block with no sliver triangles and whose linkable pairs are exactly its neighbours.</summary>
    public static Block GenerateBlock(string name, int pieces, ulong seed, int lloydSteps = 2, Action<string>? log = null) =>
        Block.Generate(name, pieces, seed, b =>
        {
            // Links the split does not have are never allowed; a difference from the game's own face graph
            // is repaired as far as a bounded number of rounds allows (the validator then demands none).
            var hard = FaceLinks.Mismatches(b, out var spurious, out var missing);
            var soft = GameGraphMismatches(b, out var gameSpurious, out var gameMissing, out var spuriousPieces);
            hard.UnionWith(spuriousPieces);
            if (hard.Count + soft.Count > 0) log?.Invoke($"{name}: possible links {spurious} spurious {missing} missing; game graph {gameSpurious} spurious {gameMissing} missing");
            return (hard, soft);
        }, log, lloydSteps, softRounds: pieces <= 500 ? 150 : 40);

    /// <summary>Pieces whose links in the game's own face graph differ from their shared faces.</summary>
    public static SortedSet<int> GameGraphMismatches(Block block, out int spurious, out int missing, out SortedSet<int> spuriousPieces)
    {
        spuriousPieces = new SortedSet<int>();
        var pieces = block.Pieces.Select(p => (SplintaGamePiece?)new SplintaGamePiece(p.Index, p.Vertices, p.Triangles, p.Origin)).ToArray();
        var graph = SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(pieces);
        var bad = new SortedSet<int>();
        spurious = 0; missing = 0;
        foreach (var p in block.Pieces)
        {
            var g = new SortedSet<int>(graph[p.Index]);
            foreach (var q in p.Neighbours) if (!g.Contains(q)) { missing++; bad.Add(p.Index); bad.Add(q); }
            foreach (var q in g) if (Array.BinarySearch(p.Neighbours, q) < 0) { spurious++; spuriousPieces.Add(p.Index); spuriousPieces.Add(q); }
        }
        spurious /= 2; missing /= 2;
        return bad;
    }

    public static ContentSet Generate(Action<string>? log = null)
    {
        var set = new ContentSet();
        set.AddMaterials();
        var jobs = ContentSet.Designs.SelectMany(d => ContentSet.Lods.Select((l, i) => (Design: d, l.Lod, l.Pieces, Seed: d.Seeds[i]))).ToArray();
        var blocks = new Block[jobs.Length];
        Parallel.For(0, jobs.Length, i =>
        {
            var j = jobs[i];
            blocks[i] = GenerateBlock(ContentSet.ContainerPath(j.Design.Name, j.Lod), j.Pieces, j.Seed, j.Design.LloydSteps, log);
        });
        for (int i = 0; i < jobs.Length; i++) set.AddBlock(blocks[i], ContentSet.ContainerPath(jobs[i].Design.Name, jobs[i].Lod));
        AddStatues(set);
        Sounds.AddTo(set);
        InterfaceArt.AddTo(set);
        GalleryArt.AddTo(set);
        return set;
    }

    /// <summary>
    /// The statues, the built-in model list and catalog, the previews, and the server's bundles, catalog and
    /// manifest (the part that needs no block).
    /// </summary>
    public static void AddStatues(ContentSet set)
    {
        var shapes = Statues.All.Concat(Statues.ServerOnly).ToArray();
        var meshes = new SolidMesh[shapes.Length];
        Parallel.For(0, meshes.Length, i => meshes[i] = Statues.Build(shapes[i]));
        for (int i = 0; i < Statues.All.Length; i++) set.AddStatue(Statues.All[i].Identifier, meshes[i]);
        set.AddModelContainer(Statues.All.Select(s => s.Identifier));
        set.AddText("catalog.json", ContentSet.Catalog(Statues.All));
        Previews.AddTo(set);
        ServerContent.AddTo(set, shapes.Select((s, i) => (s, meshes[i])).ToArray());
    }

    /// <summary>Writes the server's files under <paramref name="serverRoot"/> (stale ones removed) and the streaming-assets files.</summary>
    public static void WriteServer(ContentSet set, string serverRoot, string streamingRoot)
    {
        if (Directory.Exists(serverRoot))
            foreach (var file in Directory.EnumerateFiles(serverRoot, "*", SearchOption.AllDirectories))
                if (!set.ServerFiles.ContainsKey(Path.GetRelativePath(serverRoot, file).Replace('\\', '/'))) File.Delete(file);
        WriteFiles(set.ServerFiles, serverRoot);
        WriteFiles(set.StreamingFiles, streamingRoot);
    }

    /// <summary>Writes files by relative path under <paramref name="root"/>, leaving unchanged ones untouched.</summary>
    public static void WriteFiles(IEnumerable<KeyValuePair<string, byte[]>> files, string root)
    {
        foreach (var (rel, bytes) in files)
        {
            var path = Path.Combine(root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) continue;
            File.WriteAllBytes(path, bytes);
        }
    }

    /// <summary>The folders the generator owns; files there that it no longer makes are removed.</summary>
    public static readonly string[] OwnedFolders = { "Containers", "Meshes", "Materials/Statue", "Statues", Sounds.Folder,
        InterfaceArt.TextureFolder, InterfaceArt.MaterialFolder, GalleryArt.TextureFolder };

    /// <summary>Writes the set; files in the owned folders (by default all of them) that the set lacks are removed.</summary>
    public static void Write(ContentSet set, string resourcesRoot, IReadOnlyList<string>? ownedFolders = null)
    {
        foreach (var folder in ownedFolders ?? OwnedFolders)
        {
            var dir = Path.Combine(resourcesRoot, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(resourcesRoot, file).Replace('\\', '/');
                if (!set.Files.ContainsKey(rel)) File.Delete(file);
            }
        }
        WriteFiles(set.Files, resourcesRoot);
    }

    /// <summary>The repository root: the nearest folder upward holding the solution file.</summary>
    public static string RepositoryRoot(string start)
    {
        for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Marbloom.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no Marbloom.slnx above " + start);
    }
}
