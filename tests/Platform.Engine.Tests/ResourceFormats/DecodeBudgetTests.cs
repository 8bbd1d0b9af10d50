/*
 * Builds files that go just past a decoding limit and checks that the readers refuse them, and
 * that a bundle's shared budget is charged and given back. The helpers at the top write the
 * smallest mesh, template, data and material documents that reach a given count, and the case
 * methods pair them with limits read from DecodeBudget. Readers called directly throw, while a
 * bundle load returns null and logs, so the bundle tests look at the host's log. The last test
 * holds the limits against the shipped content.
 */
using System.Text;
using Platform.Engine.ResourceFormats;
using TestKit;
using TestKit.Fixtures;

namespace Platform.Engine.Tests.ResourceFormats;

/// <summary>What the readers build from one file, and from one bundle's files together, is bounded by counts, not by bytes.</summary>
public class DecodeBudgetTests
{
    /// <summary>
    /// Data writes this type's full name and its "Values" field into the JSON, so renaming the
    /// field here means changing that text too.
    /// </summary>
    public sealed class Steps : AuthoredData
    {
        [Authored] public int[] Values = [];
    }

    static long File(Budgeted kind) => DecodeBudget.FileLimit(kind);

    /// <summary>A mesh file header claiming <paramref name="count"/> meshes, then <paramref name="body"/>.</summary>
    static byte[] MeshFile(uint count, Action<BinaryWriter> body, int pad = 0)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            // The header takes 4 + 2 + 2 + 4 = 12 bytes. The count is written as given, whether or
            // not the body holds that many meshes, which lets a case claim more than it carries.
            w.Write(0x48534D4Bu); w.Write((ushort)1); w.Write((ushort)0); w.Write(count);
            body(w);
            w.Write(new byte[pad]);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Writes one nameless record: 14 bytes of name length, flags and two counts, then zeros for 12
    /// bytes a vertex and 2 or 4 an index. With 131,072 vertices and no indices that is 14 +
    /// 1,572,864 bytes. The flag value 16 goes with 4-byte indices.
    /// </summary>
    static void Mesh(BinaryWriter w, uint vertices, uint indices, bool wide = false)
    {
        w.Write((ushort)0); w.Write(wide ? 16u : 0u); w.Write(vertices); w.Write(indices);
        w.Write(new byte[checked((int)(vertices * 12 + indices * (wide ? 4 : 2)))]);
    }

    // Cases by name, each built when it runs: the files are megabytes, too large to list as theory data.
    public static TheoryData<string> MeshesPastTheBudget => new() { "meshes claimed", "meshes held", "vertices", "indices", "vertices of two meshes" };

    /// <summary>
    /// Each case passes one limit by as little as it can. The index count is rounded up to whole
    /// triangles, so a limit of 100 would give (33 + 1) × 3 = 102. In the last case neither mesh is
    /// too large alone: for an even limit, half plus one and half add up to the limit plus one, so
    /// only a total kept across the file's meshes catches it.
    /// </summary>
    static byte[] MeshCase(string name) => name switch
    {
        // As many meshes claimed as the file has bytes: each needs 14, so the count alone may not size anything.
        "meshes claimed" => MeshFile(1 << 20, _ => { }, pad: 1 << 20),
        "meshes held" => MeshFile((uint)File(Budgeted.Meshes) + 1, w => { for (int i = 0; i <= File(Budgeted.Meshes); i++) Mesh(w, 0, 0); }),
        "vertices" => MeshFile(1, w => Mesh(w, (uint)File(Budgeted.Vertices) + 1, 0)),
        "indices" => MeshFile(1, w => Mesh(w, 3, (uint)(File(Budgeted.Indices) / 3 + 1) * 3, wide: true)),
        _ => MeshFile(2, w => { Mesh(w, (uint)File(Budgeted.Vertices) / 2 + 1, 0); Mesh(w, (uint)File(Budgeted.Vertices) / 2, 0); }),
    };

    [Theory]
    [MemberData(nameof(MeshesPastTheBudget))]
    public void AMeshFilePastTheFileBudget_IsRefused_BeforeItsArraysAreMade(string name)
    {
        // The file is built before the counter is read, so its own megabytes don't count as the
        // reader's. The counter covers this thread alone, which keeps tests running in parallel
        // out of the figure.
        var file = MeshCase(name);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => MeshFormat.Read(file));
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains("a file may build", e.Message);
        // The second of two meshes is refused after the first is made: 12 bytes a vertex and as much again for its normals.
        Assert.True(spent < File(Budgeted.Vertices) * 12 + (1 << 20), $"refusing allocated {spent} bytes");
        if (name != "vertices of two meshes") Assert.True(spent < 1 << 20, $"refusing allocated {spent} bytes");
    }

    /// <summary>
    /// Makes a root with the given number of direct children, so the file holds one object more
    /// than the argument. Only the root takes the name; the children have empty ones, and each can
    /// carry the same number of MeshFilter components.
    /// </summary>
    static string Template(int children, int componentsEach = 0, string name = "t")
    {
        var sb = new StringBuilder("{\"format\":\"template\",\"version\":1,\"root\":{\"name\":\"" + name + "\",\"children\":[");
        var component = "{\"type\":\"" + typeof(MeshFilter).FullName + "\"}";
        for (int i = 0; i < children; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"name\":\"\"");
            if (componentsEach > 0) sb.Append(",\"components\":[").AppendJoin(',', Enumerable.Repeat(component, componentsEach)).Append(']');
            sb.Append('}');
        }
        return sb.Append("]}}").ToString();
    }

    /// <summary>
    /// Wraps a leaf from the inside out. The leaf counts as a level, so depth 1 skips the loop and
    /// depth 3 gives two wrappers around it.
    /// </summary>
    static string Nested(int depth)
    {
        var inner = "{\"name\":\"leaf\"}";
        for (int i = 1; i < depth; i++) inner = "{\"name\":\"n\",\"children\":[" + inner + "]}";
        return "{\"format\":\"template\",\"version\":1,\"root\":" + inner + "}";
    }

    [Theory]
    [InlineData(TemplateFormat.MaxNesting, true)]
    [InlineData(TemplateFormat.MaxNesting + 1, false)]
    public void A_template_is_written_only_as_deep_as_it_is_read(int depth, bool written)
    {
        using var host = new HeadlessHost();
        var root = SceneObject.CreateTemplate("n0");
        var at = root;
        // The root is the first level, so the loop adds depth - 1 descendants in a single chain.
        for (int i = 1; i < depth; i++) at = SceneObject.CreateChild("n" + i, at.Transform);
        if (!written)
        {
            // The writer must refuse what the reader would refuse, or a template could be saved
            // that can't be loaded again.
            var e = Assert.Throws<InvalidOperationException>(() => TemplateFormat.Write(root, _ => ("", null)));
            Assert.Contains("nest deeper", e.Message);
            return;
        }
        var back = TemplateFormat.Read(TemplateFormat.Write(root, _ => ("", null)), _ => null);
        int levels = 1;
        // Following first children is enough to measure the depth, because the chain has no
        // branches.
        for (var t = back.Transform; t.ChildCount > 0; t = t.GetChild(0)) levels++;
        Assert.Equal(depth, levels);
    }

    static string Data(int values) =>
        "{\"format\":\"data\",\"version\":1,\"type\":\"" + typeof(Steps).FullName + "\",\"fields\":{\"Values\":[" +
        string.Join(',', Enumerable.Repeat("0", values)) + "]}}";

    static string Material(int floats, int keywords = 0) =>
        "{\"format\":\"material\",\"version\":1,\"shader\":\"Standard\",\"floats\":{" +
        string.Join(',', Enumerable.Range(0, floats).Select(i => $"\"_F{i}\":0")) + "},\"keywords\":[" +
        string.Join(',', Enumerable.Range(0, keywords).Select(i => $"\"K{i}\"")) + "]}";

    public static TheoryData<string> JsonPastTheBudget => new() { "objects", "components", "nesting", "list items", "material entries", "material keywords", "tokens" };

    /// <summary>
    /// Gives a file name, its text and a part of the expected log message. Template adds a root, so
    /// passing the object limit as the child count is already one too many. The components are
    /// split over two objects, each near half the limit, so only a total over the document goes
    /// past. A data list of exactly the limit is expected to fail, while a material needs one entry
    /// more.
    /// </summary>
    static (string File, string Text, string Message) JsonCase(string name) => name switch
    {
        "objects" => ("x.tpl", Template((int)File(Budgeted.SceneObjects)), "more SceneObjects"),
        "components" => ("x.tpl", Template(2, (int)File(Budgeted.Components) / 2 + 1), "more Components"),
        "nesting" => ("x.tpl", Nested(TemplateFormat.MaxNesting + 1), "nest deeper"),
        "list items" => ("x.asset", Data((int)File(Budgeted.Values)), "more Values"),
        "material entries" => ("x.mat", Material((int)File(Budgeted.Values) + 1), "more Values"),
        "material keywords" => ("x.mat", Material(0, (int)File(Budgeted.Values) + 1), "more Values"),
        // Refused before the document is parsed, which would hold a record of each token.
        _ => ("x.asset", Data(DecodeBudget.MaxJsonTokens), "JSON tokens"),
    };

    [Theory]
    [MemberData(nameof(JsonPastTheBudget))]
    public void AnEntryPastTheFileBudget_FailsAlone_NamingTheBudget(string name)
    {
        var (file, text, message) = JsonCase(name);
        using var host = new HeadlessHost(tempFolders: true);
        // The bad file and a good one share a bundle, so the last assertion can show that the
        // failure neither stops the bundle from opening nor spoils its other entries.
        var bundle = AssetBundle.Open(new AssetBundleWriter("b").AddFile(file, text).AddAsset("x", file)
            .AddFile("ok.tpl", Template(3)).AddAsset("ok", "ok.tpl").ToArray());

        Assert.Null(bundle.LoadAsset<EngineObject>("x"));
        Assert.True(host.Log.Contains($"cannot load '{file}'") && host.Log.Contains(message), string.Join("\n", host.Log.Lines(LogLevel.Error)));
        Assert.Equal(3, bundle.LoadAsset<SceneObject>("ok")!.Transform.ChildCount);
    }

    [Fact]
    public void TheFilesOfABundle_ShareItsBudget_AndAFailedOneGivesBackWhatItTook()
    {
        using var host = new HeadlessHost(tempFolders: true);
        // Each within what a file may build; the third past what the bundle keeps of all three.
        int each = (int)(DecodeBudget.BundleLimit(Budgeted.SceneObjects) * 3 / 8);
        var writer = new AssetBundleWriter("b");
        foreach (var n in new[] { "a", "b", "c" }) writer.AddFile(n + ".tpl", Template(each, name: n)).AddAsset(n, n + ".tpl");
        var bundle = AssetBundle.Open(writer.AddFile("small.tpl", Template(1)).AddAsset("small", "small.tpl").ToArray());

        Assert.Equal(each, bundle.LoadAsset<SceneObject>("a")!.Transform.ChildCount);
        Assert.Equal(each, bundle.LoadAsset<SceneObject>("b")!.Transform.ChildCount);
        Assert.Null(bundle.LoadAsset<SceneObject>("c"));
        Assert.True(host.Log.Contains("a bundle may build"));
        // Loading two more objects works only if the failed third file doesn't keep the rest of
        // the budget it had begun to use.
        Assert.NotNull(bundle.LoadAsset<SceneObject>("small"));
    }

    [Fact]
    public void ThePicturesOfABundle_TakeTheirPixelsFromItsBudget()
    {
        using var host = new HeadlessHost(tempFolders: true);
        // Pictures of the largest side a texture file may have, each within what a file may build: the bundle keeps two.
        var png = Platform.Engine.ResourceFormats.TextureFormat.EncodePng(new Texture2D(Platform.Engine.ResourceFormats.TextureFormat.MaxSide, Platform.Engine.ResourceFormats.TextureFormat.MaxSide));
        var writer = new AssetBundleWriter("pictures");
        // The three entries hold identical bytes, so the refusal of the third shows that the
        // charge is made for each picture loaded, not for each distinct content. The first two are
        // not destroyed and so keep their share.
        foreach (var n in new[] { "a", "b", "c" }) writer.AddFile($"T/{n}.png", png).AddAsset(n, $"T/{n}.png");
        var bundle = AssetBundle.Open(writer.ToArray());

        Assert.Equal(Platform.Engine.ResourceFormats.TextureFormat.MaxSide, bundle.LoadAsset<Texture2D>("a")?.Width);
        Assert.Equal(Platform.Engine.ResourceFormats.TextureFormat.MaxSide, bundle.LoadAsset<Texture2D>("b")?.Width);
        Assert.Null(bundle.LoadAsset<Texture2D>("c"));
        Assert.True(host.Log.Contains("more Pixels than the " + DecodeBudget.BundleLimit(Budgeted.Pixels) + " a bundle may build"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PicturesDestroyedAfterLoading_GiveBackTheirShareOfTheBundlesBudget(bool distinct)
    {
        using var host = new HeadlessHost(tempFolders: true);
        // 1024² pixels each: the bundle's 33,554,432 would be spent by the 33rd load were no destroyed one given back.
        var png = Platform.Engine.ResourceFormats.TextureFormat.EncodePng(new Texture2D(1024, 1024));
        var writer = new AssetBundleWriter("picture");
        for (int i = 0; i < (distinct ? 40 : 1); i++) writer.AddFile($"T/a{i}.png", png).AddAsset($"a{i}", $"T/a{i}.png");
        var bundle = AssetBundle.Open(writer.ToArray());
        for (int round = 1; round <= 40; round++)
        {
            var name = distinct ? $"a{round - 1}" : "a0";
            var texture = bundle.LoadAsset<Texture2D>(name);
            Assert.True(texture is not null, $"load {round}");
            // While the texture lives, a second load hands back the same object, so it takes no
            // second share. Destroying it next is what must free the share before the following
            // round.
            Assert.Same(texture, bundle.LoadAsset<Texture2D>(name));
            EngineObject.DestroyImmediate(texture);
        }
        Assert.False(host.Log.Contains("a bundle may build"));
    }

    // Each file takes 1/32 of the bundle's budget of its kind (4 M vertices, 32,768 objects, 262,144 values), so 40
    // rounds run out unless a destroyed asset's share is given back, whether the next load is of its file or another's
    // (40 blank mesh files would inflate past what a bundle of their size may).
    public static TheoryData<string, bool> KindsDestroyedAndLoadedAgain => new()
    {
        { "mesh", false }, { "template", false }, { "material", false }, { "data", false },
        { "template", true }, { "material", true }, { "data", true },
    };

    /// <summary>
    /// The child and value counts are 1/32 of the limits named above: 40 rounds of 1,024 children
    /// would need 40,960 objects against 32,768, even before the roots are counted.
    /// </summary>
    static (string File, byte[] Bytes, Type Type) KindCase(string kind) => kind switch
    {
        "mesh" => ("M/a.mesh", MeshFile(1, w => Mesh(w, 131_072, 0)), typeof(Mesh)),
        "template" => ("a.tpl", Encoding.UTF8.GetBytes(Template(1_024)), typeof(SceneObject)),
        "material" => ("a.mat", Encoding.UTF8.GetBytes(Material(8_192)), typeof(Material)),
        _ => ("a.asset", Encoding.UTF8.GetBytes(Data(8_192)), typeof(Steps)),
    };

    [Theory]
    [MemberData(nameof(KindsDestroyedAndLoadedAgain))]
    public void AnAssetDestroyedAfterLoading_GivesBackItsShareOfTheBundlesBudget_AndIsDecodedAgain(string kind, bool distinct)
    {
        using var host = new HeadlessHost(tempFolders: true);
        var (file, bytes, type) = KindCase(kind);
        var writer = new AssetBundleWriter("kinds");
        // Puts the number before the extension, so "M/a.mesh" becomes "M/a0.mesh" and keeps its
        // file kind.
        string FileOf(int i) => file.Insert(file.LastIndexOf('.'), i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        for (int i = 0; i < (distinct ? 40 : 1); i++) writer.AddFile(FileOf(i), bytes).AddAsset($"a{i}", FileOf(i));
        var bundle = AssetBundle.Open(writer.ToArray());
        EngineObject? previous = null;
        for (int round = 1; round <= 40; round++)
        {
            var name = distinct ? $"a{round - 1}" : "a0";
            var asset = bundle.LoadAsset(name, type);
            // Exists tells a destroyed object from a live one, which a null check can't: a bundle
            // that still handed out last round's destroyed asset would fail here with "destroyed".
            Assert.True(EngineObject.Exists(asset), $"load {round}: {(asset is null ? "missing" : "destroyed")}");
            // In the first round previous is null, so this holds for any asset that loaded. From
            // the second round on, with a single file, it proves that the file was decoded again.
            Assert.NotSame(previous, asset);
            Assert.Same(asset, bundle.LoadAsset(name, type));
            EngineObject.DestroyImmediate(asset);
            previous = asset;
        }
        Assert.False(host.Log.Contains("a bundle may build"), string.Join("\n", host.Log.Lines(LogLevel.Error)));
    }

    [Fact]
    public void EveryShippedMeshTemplateAndBundle_Decodes_WellWithinItsBudget()
    {
        using var host = new HeadlessHost(tempFolders: true);
        Resources.Root = ShippedAssets.ResourcesRoot;
        // The budgets are sized from this content with room: a file that comes near one means the budget is wrong.
        foreach (var path in Directory.EnumerateFiles(Resources.Root, "*" + MeshFormat.Extension, SearchOption.AllDirectories))
        {
            var meshes = MeshFormat.Read(System.IO.File.ReadAllBytes(path));
            // Multiplying by four demands that a shipped file use no more than a quarter of each
            // limit. The vertex and index sums below are taken as long so that a large total can't
            // overflow.
            Assert.True(meshes.Length * 4 <= File(Budgeted.Meshes), path);
            Assert.True(meshes.Sum(m => (long)m.Vertices.Length) * 4 <= File(Budgeted.Vertices), path);
            Assert.True(meshes.Sum(m => (long)m.Triangles.Length) * 4 <= File(Budgeted.Indices), path);
        }
        foreach (var path in Directory.EnumerateFiles(Resources.Root, "*" + TemplateFormat.Extension, SearchOption.AllDirectories))
        {
            var objects = Resources.Load<SceneObject>(Resources.KeyOf(path))!.SelfAndDescendants().ToArray();
            Assert.True(objects.Length * 4 <= File(Budgeted.SceneObjects), path);
            Assert.True(objects.Sum(o => o.Components.Count) * 4 <= File(Budgeted.Components), path);
        }
        // Bundles are recognised by having no extension and starting with the bytes "PK", the zip
        // signature, since nothing in their names marks them.
        var bundles = Directory.EnumerateFiles(Path.Combine(ShippedAssets.ServerRoot, "assets"), "*", SearchOption.AllDirectories)
            .Where(f => Path.GetExtension(f) == "" && System.IO.File.ReadAllBytes(f) is [(byte)'P', (byte)'K', ..]).ToArray();
        // Without this, a wrong folder would leave the loop below with nothing to check and the
        // test would pass.
        Assert.NotEmpty(bundles);
        foreach (var path in bundles)
        {
            var bundle = AssetBundle.Open(System.IO.File.ReadAllBytes(path));
            foreach (var name in bundle.AssetNames) Assert.NotNull(bundle.LoadAsset<EngineObject>(name)?.Name);
        }
        // Loads report failures in the log instead of throwing, so an empty error log is the final
        // proof that nothing was refused on the way.
        Assert.Empty(host.Log.Lines(LogLevel.Error));
    }
}
