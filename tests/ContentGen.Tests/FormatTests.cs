/*
 * Writes each resource format with the engine's own writer, or by hand as JSON, and checks what
 * its reader gives back. Meshes and PNG images go through memory, with damaged bytes expected to
 * raise InvalidDataException. Materials, templates and the model list go through Resources from a
 * temporary folder, because their references resolve only against its root. That root is shared
 * static state, so the test using it must put it back.
 */
using System.Numerics;
using Kelm.Shardwell.Data;
using Platform.Engine;
using Platform.Engine.ResourceFormats;
using TextureFormat = Platform.Engine.ResourceFormats.TextureFormat;
using TestKit;

namespace ContentGen.Tests;

/// <summary>The engine's resource formats, read back through the resource registry from real files.</summary>
public class FormatTests
{
    [Fact]
    public void MeshFileRoundTripsNarrowAndWideIndices()
    {
        var small = new Mesh("tri") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        small.Triangles = new[] { 0, 1, 2 };
        small.Uv = new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY };
        // Index 69999 needs more than 16 bits: cut to a ushort it would come back as 4463, so this
        // mesh fails if the narrow form is used for it.
        var big = new Mesh("big") { Vertices = Enumerable.Range(0, 70000).Select(i => new Vector3(i, 0, -i)).ToArray() };
        big.Triangles = new[] { 0, 69999, 35000 };
        var back = MeshFormat.Read(MeshFormat.Write(new[] { small, big }));
        Assert.Equal(new[] { "tri", "big" }, back.Select(m => m.Name));
        Assert.Equal(small.Vertices, back[0].Vertices);
        Assert.Equal(small.Uv, back[0].Uv);
        Assert.Equal(new[] { 0, 69999, 35000 }, back[1].Triangles);
        // No normals are set above; the expected one follows from the winding of 0, 1, 2: X cross
        // Y is +Z.
        Assert.Equal(new Vector3(0, 0, 1), back[0].Normals[0]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(40)]
    public void BrokenMeshFileIsRejected(int keep)
    {
        // Each keep must stay within the file's length, or the slice itself would throw and
        // Assert.Throws, which wants the exact type, would fail.
        var m = new Mesh("tri") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        m.Triangles = new[] { 0, 1, 2 };
        var bytes = MeshFormat.Write(new[] { m });
        Assert.Throws<InvalidDataException>(() => MeshFormat.Read(bytes[..keep]));
        // The length stays right here, so only a check of index values can reject the file; three
        // vertices allow 0 to 2.
        var badIndex = (byte[])bytes.Clone();
        badIndex[^2] = 9; // the last index points past the vertices
        Assert.Throws<InvalidDataException>(() => MeshFormat.Read(badIndex));
    }

    [Fact]
    public void PngKeepsPixelsAndBottomRowFirst()
    {
        // Marking opposite corners of an image with unequal sides exposes swapped axes or a row
        // flip made in only one direction; alpha 128 exposes lost transparency.
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        t.SetPixel(2, 1, new Color32(0, 0, 255, 128));
        var back = TextureFormat.DecodePng(TextureFormat.EncodePng(t));
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(t.Pixels, back.Pixels);
        Assert.Throws<InvalidDataException>(() => TextureFormat.DecodePng(new byte[] { 1, 2, 3 }));
    }

    [Fact]
    public void TemplateMaterialAndModelListLoadThroughTheRegistry()
    {
        using var folder = new TempFolder();
        // The finally block restores the root before the folder is disposed, so later tests don't
        // load from it.
        var previous = Resources.Root;
        try
        {
            var mesh = new Mesh("a") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
            mesh.Triangles = new[] { 0, 1, 2 };
            var mesh2 = new Mesh("b") { Vertices = new[] { Vector3.Zero, Vector3.UnitZ, Vector3.UnitY } };
            mesh2.Triangles = new[] { 0, 2, 1 };
            Directory.CreateDirectory(folder.Sub("M"));
            File.WriteAllBytes(folder.Sub("M", "pair.mesh"), MeshFormat.Write(new[] { mesh, mesh2 }));
            // The material file stores this name as its texture reference, so it must equal the
            // PNG's path under the root without the extension.
            var tex = new Texture2D(2, 2) { Name = "T/stone" };
            Directory.CreateDirectory(folder.Sub("T"));
            File.WriteAllBytes(folder.Sub("T", "stone.png"), TextureFormat.EncodePng(tex));
            var mat = new Material("Standard") { Color = new Color(0.5f, 0.25f, 1f), MainTexture = tex };
            mat.SetColor("_EmissionColor", new Color(0, 0, 0, 1));
            mat.EnableKeyword("_EMISSION");
            File.WriteAllText(folder.Sub("stone.mat"), MaterialFormat.Write(mat, t => t.Name));
            // Index 1 picks the second mesh of the pair, so a reader that ignores the index would
            // return "a" and fail the identity check below.
            File.WriteAllText(folder.Sub("thing.tpl"), """
                {"format":"template","version":1,"root":{"name":"thing","children":[
                  {"name":"p0","position":[0.5,-1,0.25],"components":[
                    {"type":"Platform.Engine.MeshFilter","fields":{"SharedMesh":{"ref":"M/pair","index":1}}},
                    {"type":"Platform.Engine.MeshRenderer","fields":{"SharedMaterials":[{"ref":"stone"}]}}]},
                  {"name":"p1","active":false}]}}
                """);
            File.WriteAllText(folder.Sub("ModelContainer.asset"), """{"format":"data","version":1,"type":"Kelm.Shardwell.Data.ModelContainer","fields":{"models":[{"ref":"thing"}]}}""");
            // FileInfo is a real .NET type but no component, so the load must give null and log
            // the type instead of creating it.
            File.WriteAllText(folder.Sub("evil.tpl"), """{"format":"template","version":1,"root":{"name":"x","components":[{"type":"System.IO.FileInfo"}]}}""");
            Resources.Root = folder.Path;

            var thing = Resources.Load<SceneObject>("thing")!;
            Assert.True(thing.IsTemplate);
            var p0 = thing.Transform.GetChild(0);
            Assert.Equal(new Vector3(0.5f, -1, 0.25f), p0.LocalPosition);
            // Identity, not equality: a reference inside a template and a direct load must share
            // one object.
            Assert.Same(Resources.Load<MeshSet>("M/pair")!.Meshes[1], p0.SceneObject.GetComponent<MeshFilter>()!.SharedMesh);
            var loadedMat = p0.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
            Assert.Same(Resources.Load<Material>("stone"), loadedMat);
            Assert.Equal(new Color(0.5f, 0.25f, 1f), loadedMat.Color);
            Assert.True(loadedMat.HasProperty("_EmissionColor"));
            Assert.True(loadedMat.IsKeywordEnabled("_EMISSION"));
            Assert.Same(Resources.Load<Texture2D>("T/stone"), loadedMat.MainTexture);
            Assert.False(thing.Transform.GetChild(1).SceneObject.ActiveSelf);

            var models = Resources.Load<ModelContainer>("ModelContainer")!;
            Assert.Same(thing, models.Model("thing"));
            // Model names are case-sensitive.
            Assert.Null(models.Model("Thing"));

            using var log = new LogCapture();
            Assert.Null(Resources.Load<SceneObject>("evil"));
            Assert.True(log.Contains("unknown Component type 'System.IO.FileInfo'"));
        }
        finally { Resources.Root = previous; }
    }
}
