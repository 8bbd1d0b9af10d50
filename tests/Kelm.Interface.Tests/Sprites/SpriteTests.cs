using System.Numerics;
using Platform.Engine;
using static Kelm.Interface.Control.anchor;

namespace Kelm.Interface.Tests.Sprites;

/// <summary>Sprites over textures and materials registered in code under names unique to each test.</summary>
public class SpriteTests
{
    static int _unique;

    static string Unique(string stem) => stem + Interlocked.Increment(ref _unique);

    static Texture2D Texture(string path, int w, int h)
    {
        var t = new Texture2D(w, h) { Name = path[(path.LastIndexOf('/') + 1)..] };
        Resources.Register(path, t);
        return t;
    }

    static Material MaterialAt(string path, Texture2D? main = null, Texture2D? mask = null)
    {
        var m = new Material("Interface/Sprite") { Name = path[(path.LastIndexOf('/') + 1)..], MainTexture = main };
        if (mask is not null) m.SetTexture(MaskedSprite.MaskProperty, mask);
        Resources.Register(path, m);
        return m;
    }

    [Theory]
    [InlineData("1,2", 3f, 2f)]
    [InlineData("1,4", 3f, 4f)]
    [InlineData("1,2,3", 3f, 3f)]
    [InlineData("1,1.5", 2f, 1.5f)]
    [InlineData("2", 1f, 0f)]
    [InlineData("1", 0.5f, 0f)]
    [InlineData("", 2f, 0f)]
    public void TheVariantIsTheExactScale_ElseTheFirstLargerBelowTwice_ElseTheLargestSmaller(string scales, float pixelScale, float expected)
    {
        using var ui = new UiHost();
        var name = Unique("pic");
        foreach (var s in scales.Split(',', StringSplitOptions.RemoveEmptyEntries))
            Texture($"Textures/Interface/Test/{name}@{s}", 4, 4);
        var found = SpriteBase.AppropriateResource<Texture2D>(name, "Textures/Interface/Test", pixelScale, out float scale);
        if (expected == 0f)
            Assert.Equal((null, 1f), (found, scale));
        else
            Assert.Equal(($"{name}@{expected.ToString(System.Globalization.CultureInfo.InvariantCulture)}", expected), (found?.Name, scale));
    }

    [Fact]
    public void AnAuthoredMaterialEndingInAt1_IsSwappedForItsScaleVariant_OnlyAboveScale1()
    {
        using var ui = new UiHost();
        var name = Unique("frame");
        var one = MaterialAt($"Materials/Interface/{name}@1");
        var two = MaterialAt($"Materials/Interface/{name}@2");
        Assert.Same(two, SpriteBase.AppropriateInterfaceMaterial(one, 2f, out float s2));
        Assert.Same(one, SpriteBase.AppropriateInterfaceMaterial(one, 1f, out float s1));
        var plain = new Material { Name = name };
        Assert.Same(plain, SpriteBase.AppropriateInterfaceMaterial(plain, 2f, out _));
        Assert.Equal((2f, 1f), (s2, s1));
    }

    static (UiHost Ui, T Sprite) Build<T>(Vector2 design, Action<T> setup, float scale = 2f) where T : SpriteBase, new()
    {
        var ui = new UiHost(scale: scale);
        var root = UiHost.Root<Control>();
        root.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        InterfaceDriver.AddRoot(root);
        var sprite = UiHost.Child<T>(root, "sprite", s => { s.DesignSize = design; setup(s); });
        ui.Frames(1);
        return (ui, sprite);
    }

    [Fact]
    public void ANineSliceKeepsItsBordersInPoints_AndMapsTexturePixelsFromTheTop()
    {
        var tex = Texture(Unique("Textures/Interface/Test/nine"), 64, 32);
        var (ui, s) = Build<Sprite9>(new Vector2(100, 40), s =>
        {
            s.material = new Material { MainTexture = tex };
            s.BorderLeft = s.BorderRight = s.BorderTop = s.BorderBottom = 10;
            s.uv_left = 2; s.uv_top = 4; s.uv_width = 60; s.uv_height = 24;
        });
        using var host = ui;
        var mesh = s.meshFilter!.SharedMesh!;
        Assert.Equal(new[] { -100f, -80f, 80f, 100f }, Enumerable.Range(0, 4).Select(i => mesh.Vertices[4 * i].X));
        Assert.Equal(new[] { -40f, -20f, 20f, 40f }, Enumerable.Range(0, 4).Select(j => mesh.Vertices[j].Y));
        Assert.Equal(new[] { 2f / 64, 12f / 64, 52f / 64, 62f / 64 }, Enumerable.Range(0, 4).Select(i => mesh.Uv[4 * i].X));
        Assert.Equal(new[] { 1f - 28f / 32, 1f - 18f / 32, 1f - 14f / 32, 1f - 4f / 32 }, Enumerable.Range(0, 4).Select(j => mesh.Uv[j].Y));
        Assert.Equal(54, mesh.Triangles.Length);
        Assert.Equal(new[] { 5, 6, 9, 9, 6, 10 }, mesh.Triangles[48..]);   // the middle cell comes last
    }

    [Fact]
    public void AColourChangeRewritesOnlyColours_ASizeChangeRebuilds_AndAZeroTextureLogs()
    {
        var tex = Texture(Unique("Textures/Interface/Test/quad"), 8, 8);
        var (ui, s) = Build<Sprite>(new Vector2(10, 10), s => { s.material = new Material { MainTexture = tex }; s.uv_width = 8; s.uv_height = 8; });
        using var host = ui;
        var mesh = s.meshFilter!.SharedMesh!;
        Assert.Equal(new[] { 0, 1, 2, 2, 1, 3 }, mesh.Triangles);
        Assert.Equal(new Vector2(0, 0), mesh.Uv[0]);
        int version = mesh.Version;
        s.color = Color.Red;
        s.alpha = 0.5f;
        ui.Frames(1);
        Assert.Equal((version, new Color(1, 0, 0, 0.5f)), (mesh.Version, mesh.Colors[3]));
        s.DesignSize = new Vector2(20, 10);
        ui.Frames(1);
        Assert.NotEqual(version, mesh.Version);
        Assert.Equal(-20f, mesh.Vertices[0].X);

        var (ui9, _) = Build<Sprite9>(new Vector2(10, 10), s => s.material = new Material());
        using var host9 = ui9;
        Assert.True(ui9.Log.Contains("sprite9:sprite zero size texture"));
    }

    [Fact]
    public void ATextureByNameWaitsForTheLayout_AndIsRetriedUntilItExists()
    {
        var name = Unique("late");
        var (ui, s) = Build<Sprite>(new Vector2(10, 10), s => s.material = new Material());
        using var host = ui;
        Assert.False(s.SetTexture("Textures/Interface/Test", name));
        ui.Frames(2);
        Assert.Null(s.optionalTexture);
        Assert.True(s.textureDirty || s.RealTex is null);
        var two = Texture($"Textures/Interface/Test/{name}@2", 16, 16);
        ui.Frames(1);
        Assert.Same(two, s.meshRenderer!.SharedMaterial!.MainTexture);
        Assert.Equal((2f, new Vector2(16, 16), false), (s.uvScale, s.ScaledUVSize(), s.textureDirty));
    }

    [Fact]
    public void TextureCoordinatesOfALargerVariant_AreTheScale1RectangleScaledByTheVariant()
    {
        var name = Unique("pair");
        var (ui, s) = Build<Sprite>(new Vector2(10, 10), s =>
        {
            s.material = new Material();
            s.textureName = name;
            s.textureFolder = "Textures/Interface/Test";
            // The rectangle is given in pixels of the 16 × 16 picture at scale 1.
            s.uv_left = 4; s.uv_top = 2; s.uv_width = 8; s.uv_height = 8;
        });
        using var host = ui;
        Texture($"Textures/Interface/Test/{name}@2", 32, 32);
        ui.Frames(1);
        Assert.Equal(2f, s.uvScale);
        var uv = s.meshFilter!.SharedMesh!.Uv;
        Assert.Equal(new[] { new Vector2(0.25f, 0.375f), new Vector2(0.25f, 0.875f), new Vector2(0.75f, 0.375f), new Vector2(0.75f, 0.875f) }, uv);
    }

    [Fact]
    public void AMaskedSpriteSlicesBothTextures_AndFallsBackToNineSliceWithoutAMask()
    {
        var tex = Texture(Unique("Textures/Interface/Test/pic"), 40, 40);
        var mask = Texture(Unique("Textures/Interface/Test/mask"), 20, 20);
        void Borders(MaskedSprite m)
        {
            m.uv_width = m.uv_height = 40; m.mask_uv_width = m.mask_uv_height = 20;
            m.BorderLeft = m.BorderRight = m.BorderTop = m.BorderBottom = 4;
            m.MaskBorderLeft = m.MaskBorderRight = m.MaskBorderTop = m.MaskBorderBottom = 8;
        }
        var (ui, s) = Build<MaskedSprite>(new Vector2(24, 24), m => { m.material = new Material { MainTexture = tex }; m.material.SetTexture(MaskedSprite.MaskProperty, mask); Borders(m); }, scale: 1f);
        using var host = ui;
        var mesh = s.meshFilter!.SharedMesh!;
        Assert.Equal((150, 36), (mesh.Triangles.Length, mesh.Uv2.Length));
        Assert.Equal(new[] { -12f, -8f, -4f, 4f, 8f, 12f }, Enumerable.Range(0, 6).Select(i => mesh.Vertices[6 * i].X));
        // The mask's line at 8 falls in the picture's middle: 4 + 4 × (40 − 8) ÷ (24 − 8) = 12 texture pixels.
        Assert.Equal(12f / 40, mesh.Uv[12].X, 5);
        Assert.Equal(new[] { 0f, 4f / 20, 8f / 20 }, Enumerable.Range(0, 3).Select(i => mesh.Uv2[6 * i].X));

        // A control exactly as wide as the picture's borders has no middle: plain borders, no NaN.
        s.DesignSize = new Vector2(8, 8);
        ui.Frames(1);
        Assert.DoesNotContain(mesh.Uv.Concat(mesh.Uv2), v => float.IsNaN(v.X) || float.IsNaN(v.Y));

        var (ui9, plain) = Build<MaskedSprite>(new Vector2(24, 24), m => { m.material = new Material { MainTexture = tex }; Borders(m); }, scale: 1f);
        using var host9 = ui9;
        Assert.Equal((54, 16), (plain.meshFilter!.SharedMesh!.Triangles.Length, plain.meshFilter.SharedMesh.Vertices.Length));
    }

    [Theory]
    [InlineData(CropMode.CropX, 400, 200, 100, 100, 2f, 0.25f, 0f, 0.5f, 1f, 100f, 100f)]
    [InlineData(CropMode.CropAll, 1000, 1000, 100, 50, 2f, 0.4f, 0.45f, 0.2f, 0.1f, 100f, 50f)]
    [InlineData(CropMode.CropY, 200, 400, 100, 100, 1f, 0f, 0.25f, 1f, 0.5f, 100f, 100f)]
    [InlineData(CropMode.HorizontalBanner, 200, 100, 100, 100, 1f, 0.25f, 0f, 0.5f, 1f, 100f, 100f)]
    public void ACroppedSpriteShowsACentredCut(CropMode mode, int tw, int th, float sx, float sy, float scale,
        float left, float top, float width, float height, float dx, float dy)
    {
        using var ui = new UiHost(scale: scale);
        var root = UiHost.Root<Control>();
        root.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        InterfaceDriver.AddRoot(root);
        var crop = UiHost.Child<CroppedSprite>(root, "crop", c => { c.DesignSize = new Vector2(sx, sy); c.CropMode = mode; });
        UiHost.Child<Sprite>(crop, "Sprite", s => s.material = new Material());
        crop.OnCreate();   // the child joined after the control was created
        ui.Frames(1);
        Assert.True(crop.cropRequired);   // no picture yet
        crop.SetTexture(new Texture2D(tw, th));
        ui.Frames(2);
        var s = crop._sprite!;
        Assert.False(crop.cropRequired);
        Assert.Equal((left, top, width, height), (s.uv_left, s.uv_top, s.uv_width, s.uv_height));
        Assert.Equal(new Vector2(dx, dy), crop.ImageSize);
    }

    [Fact]
    public void AWaitWheelMakesAHalfTurnPerSecondAtSpeed1()
    {
        var (ui, wheel) = Build<SimpleWaitWheel>(new Vector2(10, 10), _ => { });
        using var host = ui;
        ui.Frames(60);
        var z = Vector3.Transform(Vector3.UnitX, wheel.Transform.LocalRotation);
        Assert.InRange(z.X, -1f, -0.99f);   // about 180 degrees
        ui.Frames(30);
        z = Vector3.Transform(Vector3.UnitX, wheel.Transform.LocalRotation);
        Assert.True(z.Y > 0.99f, $"a clockwise quarter more points up from the left: {z}");
    }
}
