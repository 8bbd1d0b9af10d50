/*
 * Checks the shipped and server content, collecting problems in one ContentReport instead of
 * stopping at the first. ValidateAll points the static Resources.Root at the folder under test,
 * because the helpers load through it, and puts the old root back at the end. The catalog checks
 * come first since they produce the statue meshes; the server check then adds the statues that
 * only the server has. Each block is loaded once, measured by Validator and tried against each
 * collected statue. The geometric rules live in Validator; the rules here concern names, files and
 * references that must agree.
 */
using ContentGen.Content;
using ContentGen.Geometry;
using Kelm.Shardwell.Data;
using Platform.Engine;

namespace ContentGen.Validation;

/// <summary>Validates the content under a resources folder, loaded through the engine's resource registry.</summary>
public static class ShippedContent
{
    /// <summary>
    /// Checks the catalog, the model list, the materials, every block and statue, and each (block,
    /// statue) pair: at lod "500" only, or at every lod.
    /// </summary>
    /// <remarks>
    /// With <paramref name="serverRoot"/> and <paramref name="streamingRoot"/>, also the server's catalog and every
    /// bundle against the manifest; the server-only statues then join the pairs.
    /// </remarks>
    public static ContentReport ValidateAll(string resourcesRoot, bool allLods, Action<string>? echo = null, string? serverRoot = null, string? streamingRoot = null)
    {
        var report = new ContentReport { Echo = echo };
        // Resources.Root is shared by the whole process, so the finally block restores it even
        // when a check throws; otherwise later loads would read from the tested folder.
        var previousRoot = Resources.Root;
        Resources.Root = resourcesRoot;
        try
        {
            var statues = ValidateCatalogAndModels(report);
            // Needs both roots: with only one given, the server is not checked at all.
            // ValidateServer leaves out statues already in the list, so a statue that is built in
            // and also on the server is not paired twice.
            if (serverRoot is not null && streamingRoot is not null) statues.AddRange(ValidateServer(serverRoot, streamingRoot, statues, report));
            ValidateMaterials(report);
            var lods = allLods ? ContentSet.Lods.Select(l => l.Lod).ToArray() : new[] { "500" };
            foreach (var design in ContentSet.Designs)
                foreach (var lod in lods)
                {
                    var path = ContentSet.ContainerPath(design.Name, lod);
                    var template = Resources.Load<SceneObject>(path);
                    // A missing container costs one error and skips its block and pair checks; the
                    // run goes on with the next lod.
                    if (template is null) { report.Error($"missing container {path}"); continue; }
                    var pieces = Validator.Pieces(template);
                    var figures = Validator.ValidateBlock(path, pieces, report);
                    // The mean counts distinct planes, not triangles: a plain box has 12 triangles
                    // but 6 faces and would fall short of 10.
                    if (figures.MeanFacesPerPiece < 10) report.Error($"{path}: {figures.MeanFacesPerPiece:F2} faces per piece, fewer than 10");
                    // Every shared face must link, at every lod: a dropped link lets a held piece fall.
                    if (figures.DroppedLinks > 0) report.Error($"{path}: the game's face graph drops {figures.DroppedLinks} shared faces");
                    // Opposite normals count as one orientation here, so two parallel sides of a
                    // piece add one, not two.
                    if (figures.PlaneOrientations < 100) report.Error($"{path}: {figures.PlaneOrientations} plane orientations, fewer than 100");
                    foreach (var (id, mesh) in statues) Validator.ValidatePair($"{path} + {id}", pieces, mesh, report);
                }
        }
        finally { Resources.Root = previousRoot; }
        return report;
    }

    /// <summary>
    /// Returns the catalog statues that have a mesh, for the pair checks. When the model list or
    /// the catalog is missing, the list comes back empty after one error, so the blocks are still
    /// checked but without built-in statues.
    /// </summary>
    static List<(string Id, Mesh Mesh)> ValidateCatalogAndModels(ContentReport report)
    {
        var statues = new List<(string, Mesh)>();
        var models = Resources.Load<ModelContainer>(ModelContainer.ResourcePath);
        if (models is null) { report.Error("missing ModelContainer"); return statues; }
        var catalogText = Resources.Load<TextAsset>("catalog");
        if (catalogText is null) { report.Error("missing catalog"); return statues; }
        var categories = CatalogDocument.Read(catalogText.Text, out var initial);
        ValidateCategoryTitles(categories, "catalog", report);
        var items = categories.SelectMany(c => c.Items).ToArray();
        if (items.Length == 0) report.Error("the catalog lists no statue");
        // An empty catalog fails here as well as above, since no item can match the initial
        // identifier.
        if (initial is null || !items.Any(i => i.Identifier == initial)) report.Error($"initial_item '{initial}' is not a catalog item");
        // Compares counts only: five items with four distinct identifiers give one error, which
        // does not say which identifier repeats.
        if (items.Select(i => i.Identifier).Distinct().Count() != items.Length) report.Error("catalog identifiers repeat");
        var materialNames = new HashSet<string>(MaterialLibrary.Names, StringComparer.Ordinal);
        foreach (var item in items)
        {
            var model = models.Model(item.Identifier);
            var mesh = model?.GetComponent<MeshFilter>()?.SharedMesh;
            // Without a mesh there is nothing to measure, so the item's remaining checks are
            // skipped and it joins no pair.
            if (mesh is null) { report.Error($"catalog item {item.Identifier} has no built-in model with a mesh"); continue; }
            // No collider passes, and so does a MeshCollider with Convex false; a convex mesh
            // collider or another collider type is an error.
            if (model!.GetComponent<Collider>() is Collider c && c is not MeshCollider { Convex: false }) report.Error($"model {item.Identifier} has a collider that is not a plain mesh collider");
            // An item without a container list passes. Listed containers must load from the
            // resources folder, at the lod the item names.
            foreach (var container in item.Containers ?? Array.Empty<ItemContainer>())
                if (Resources.Load<SceneObject>(ContentSet.ContainerPath(container.Name!, container.Lod!)) is null)
                    report.Error($"{item.Identifier} names container {container.Name} lod {container.Lod}, which does not ship");
            foreach (var m in item.Materials ?? Array.Empty<string>())
                if (!materialNames.Contains(m)) report.Error($"{item.Identifier} names material '{m}', which does not ship");
            if (string.IsNullOrEmpty(item.Author) || string.IsNullOrEmpty(item.CopyrightUrl)) report.Error($"{item.Identifier} lacks an author or copyright link");
            Validator.ValidateStatue(item.Identifier, mesh, report);
            // Added even if ValidateStatue reported problems, so a faulty statue still gets its
            // pair results in the same run.
            statues.Add((item.Identifier, mesh));
        }
        // The reverse of the loop above: that one finds catalog items without a model, this one
        // finds models that no item names.
        foreach (var m in models.models)
            if (!items.Any(i => i.Identifier == m.Name)) report.Error($"model {m.Name} is in no catalog category");
        return statues;
    }

    /// <summary>A category row is titled by the key "Category" + its name: every main table of the shipped languages has it.</summary>
    static void ValidateCategoryTitles(CategoryItem[] categories, string catalog, ContentReport report)
    {
        var folder = Path.Combine(Resources.Root ?? "", "Localization");
        // A missing folder is treated like an empty one, so both end in the same error instead of
        // an exception.
        var tables = Directory.Exists(folder) ? Directory.GetFiles(folder, "*_main.strings") : [];
        if (tables.Length == 0) { report.Error("no main strings table ships"); return; }
        // Ordinal order keeps the report's order independent of how the file system lists the
        // tables.
        foreach (var table in tables.Order(StringComparer.Ordinal))
        {
            var text = File.ReadAllText(table);
            // A plain text search, not a parse: the key must be in quotes and followed by exactly
            // one space and an equals sign. For a category named "Animals" the table must contain
            // "CategoryAnimals" = in that form.
            foreach (var category in categories)
                if (!text.Contains("\"Category" + category.Name + "\" =", StringComparison.Ordinal))
                    report.Error($"{catalog} category {category.Identifier}: {Path.GetFileName(table)} has no key \"Category{category.Name}\"");
        }
    }

    /// <summary>The server's catalog and bundles; returns the statues only the server has.</summary>
    static List<(string Id, Mesh Mesh)> ValidateServer(string serverRoot, string streamingRoot, List<(string Id, Mesh Mesh)> builtIn, ContentReport report)
    {
        var serverOnly = new List<(string, Mesh)>();
        BundleManifest manifest;
        try { manifest = BundleManifest.Read(File.ReadAllText(Path.Combine(streamingRoot, ServerContent.ManifestFile))); }
        catch (Exception e) when (e is IOException or InvalidDataException) { report.Error("bundle manifest: " + e.Message); return serverOnly; }
        var catalogPath = Path.Combine(serverRoot, ServerContent.CatalogFile);
        if (!File.Exists(catalogPath)) { report.Error("the server has no " + ServerContent.CatalogFile); return serverOnly; }
        var categories = CatalogDocument.Read(File.ReadAllText(catalogPath), out var initial);
        ValidateCategoryTitles(categories, "server catalog", report);
        var items = categories.SelectMany(c => c.Items).ToArray();
        if (items.Select(i => i.Identifier).Distinct().Count() != items.Length) report.Error("server catalog identifiers repeat");
        if (initial is null || !items.Any(i => i.Identifier == initial)) report.Error($"server initial_item '{initial}' is not a catalog item");
        // The server catalog must contain the built-in statues too, so it is a superset of the
        // shipped one.
        foreach (var b in builtIn)
            if (!items.Any(i => i.Identifier == b.Id)) report.Error($"the server catalog lacks built-in statue {b.Id}");
        foreach (var item in items)
        {
            // The lower-case identifier serves three times: as manifest key, as file name and as
            // asset name inside the bundle. An item "Owl" needs all three to be "owl".
            var name = item.Identifier.ToLowerInvariant();
            var info = manifest.Find(name);
            if (info is null) { report.Error($"server statue {item.Identifier} has no bundle in the manifest"); continue; }
            var file = Path.Combine(serverRoot, ServerContent.BundleFolder, name);
            if (!File.Exists(file)) { report.Error($"bundle {name} is not on the server"); continue; }
            var bytes = File.ReadAllBytes(file);
            // The pattern with var matches whatever Describe returns and only names it. Size and
            // hash must both equal the manifest record; on a difference the bundle is not opened.
            if (BundleInfo.Describe(name, bytes) is var actual && (actual.Size != info.Size || actual.Sha256 != info.Sha256))
            { report.Error($"bundle {name} differs from its manifest record"); continue; }
            SceneObject? model;
            try { model = AssetBundle.Open(bytes).LoadAsset<SceneObject>(name); }
            catch (InvalidDataException e) { report.Error($"bundle {name}: {e.Message}"); continue; }
            var mesh = model?.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh is null) { report.Error($"bundle {name} holds no statue template with a mesh"); continue; }
            // Looked up in the shipped resources, not on the server: a server statue may only name
            // containers that ship.
            foreach (var container in item.Containers ?? Array.Empty<ItemContainer>())
                if (Resources.Load<SceneObject>(ContentSet.ContainerPath(container.Name!, container.Lod!)) is null)
                    report.Error($"{item.Identifier} names container {container.Name} lod {container.Lod}, which does not ship");
            // Placed after the bundle checks so that a built-in statue's bundle is still verified;
            // only its geometry check and its place in the result are skipped.
            if (builtIn.Any(b => b.Id == item.Identifier)) continue;
            Validator.ValidateStatue(item.Identifier, mesh, report);
            serverOnly.Add((item.Identifier, mesh));
        }
        report.Line($"server: {items.Length} statues, {serverOnly.Count} only on the server");
        if (serverOnly.Count < 3) report.Error($"only {serverOnly.Count} statues ship only on the server");
        return serverOnly;
    }

    static void ValidateMaterials(ContentReport report)
    {
        // Flattens the name groups. SequenceEqual compares order as well, so the same names in
        // another order are an error.
        var expected = StatueMaterials.Names.SelectMany(g => g).ToArray();
        if (!expected.SequenceEqual(MaterialLibrary.Names)) report.Error("the generated material names differ from the game's list");
        int found = 0;
        foreach (var name in expected)
        {
            var m = Resources.Load<Material>(StatueMaterials.ResourcesPath + name);
            if (m is null) { report.Error($"missing material {name}"); continue; }
            if (!m.HasProperty("_EmissionColor")) report.Error($"material {name} has no _EmissionColor");
            if (m.MainTexture is null) report.Error($"material {name} has no texture");
            // Counts materials that loaded, including those just reported for a missing property
            // or texture.
            found++;
        }
        report.Line($"materials: {found} of {expected.Length}");
    }
}
