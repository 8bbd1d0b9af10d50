/*
 * Checks static helpers for smoothing, polar coordinates, sprites, material lists, object flags,
 * random seeds, matrices and guarded arithmetic against values worked out by hand. xUnit builds a
 * new instance of the class for each test case, so the field initialiser starts a fresh headless
 * host before the case and Dispose shuts it down afterwards. Cases that touch engine objects,
 * shaders, the log or the shared random generator rely on that host, while the arithmetic ones
 * only compare numbers. Helpers that change state in begin and end pairs are tested for putting
 * back what was there before.
 */
using System.Numerics;
using Platform.Engine;
using TestKit;

namespace Kelm.Core.Tests.Rendering;

public sealed class GraphicsHelperTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Two things move the value: an exponential share of the gap and a floor of minStep × elapsed.
    /// With dampening ln 2 over 1 s the share is 1 − e^−0.693 = 0.5, so 0 goes to 5. With dampening
    /// 0 only the floor is left, 4 × 0.5 = 2. From 9.9 a floor of 4 would pass the target, so the
    /// result stops at 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, 0.1f, 0f, 0f)]
    [InlineData(0f, 10f, 1000f, 0.1f, 0f, 10f)]
    [InlineData(10f, 0f, 1000f, 0.1f, 5f, 0f)]
    [InlineData(0f, 10f, 0f, 0.5f, 4f, 2f)]
    [InlineData(0f, 10f, 0.6931472f, 1f, 0f, 5f)]
    [InlineData(9.9f, 10f, 0f, 1f, 4f, 10f)]
    public void Dampen_ApproachesWithAFloorAndNeverOvershoots(float current, float target, float dampening, float elapsed, float minStep, float expected) =>
        Assert.Equal(expected, Helper.Dampen(current, target, dampening, elapsed, minStep), 4);

    [Fact]
    public void DampenRotationAndVector_ReachTheTargetWithoutPassingIt()
    {
        var from = Quaternion.Identity;
        var to = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

        Assert.Equal(0f, Rotations.Angle(Helper.Dampen(from, to, 1000f, 0.1f, 0f), to), 2);
        // Angles are in degrees here: a floor of 10 per second over one second turns 10 of the 90
        // degrees and leaves 80.
        Assert.Equal(80f, Rotations.Angle(Helper.Dampen(from, to, 0f, 1f, 10f), to), 2);
        // Start and target coincide, so there is no angle to scale the step by, and the result
        // must still be exactly the start.
        Assert.Equal(from, Helper.MoveTowards(from, from, 5f));
        Assert.Equal(new Vector3(10, 0, 0), Helper.Dampen3(Vector3.Zero, new Vector3(10, 0, 0), 1000f, 0.1f, 0f));
        Assert.Equal(new Vector3(3, 0, 0), Helper.Dampen3(Vector3.Zero, new Vector3(10, 0, 0), 0f, 1f, 3f));
    }

    /// <summary>
    /// Longitude grows from +Z towards +X and latitude towards +Y, with u = 0.5 − lon / 2π and v =
    /// 0.5 + lat / π. For +X, lon = π/2 gives u = 0.25. The last two rows are edge cases: 1e30
    /// overflows a float when squared, and the zero vector has no direction, yet both must give
    /// finite angles.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f, 0.5f, 0.5f)]
    [InlineData(1f, 0f, 0f, 1.5707964f, 0f, 0.25f, 0.5f)]
    [InlineData(0f, 0f, -1f, 3.1415927f, 0f, 0f, 0.5f)]
    [InlineData(0f, 1e30f, 0f, 0f, 1.5707964f, 0.5f, 1f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0.5f, 0.5f)]
    public void CartesianToPolar_GivesLongitudeLatitudeAndTheirTextureCoordinates(float x, float y, float z, float lon, float lat, float u, float v)
    {
        var p = Helper.CartesianToPolar(new Vector3(x, y, z));
        var uv = Helper.CartesianToPolarUV(new Vector3(x, y, z));

        Assert.Equal((lon, lat), (p.X, p.Y));
        Assert.Equal(u, uv.X, 5);
        Assert.Equal(v, uv.Y, 5);
    }

    [Fact]
    public void CalculateSpriteUV_IsTheRectangleAsFractionsOfItsTexture()
    {
        // The result holds two corners, not a corner and a size: 16/64 and 8/32 give 0.25, then
        // (16 + 32)/64 and (8 + 16)/32 give 0.75.
        Assert.Equal(new Vector4(0.25f, 0.25f, 0.75f, 0.75f), Helper.CalculateSpriteUV(new Sprite(new Texture2D(64, 32), new Rect(16, 8, 32, 16))));
        Assert.Equal(Vector4.Zero, Helper.CalculateSpriteUV(null));
    }

    [Fact]
    public void MaterialLists_DropEmptyEntries_KeepOrder_AndNeverHoldAMaterialTwice()
    {
        var renderer = new SceneObject("r").AddComponent<MeshRenderer>();
        Material a = new("Lit") { Name = "a" }, b = new("Glass") { Name = "b" }, c = new("Lit") { Name = "c" }, gone = new("Lit") { Name = "gone" };
        // A destroyed material remains a non-null reference in the array, so it is a second kind
        // of empty entry beside null.
        EngineObject.DestroyImmediate(gone);
        string Names() => string.Join(",", renderer.SharedMaterials.Select(m => m.Name));

        renderer.SharedMaterials = [a, null!, b, gone];
        // b is already in the list, so nothing is written and even the empty entries stay.
        Helper.AddMaterial(renderer, b);
        Assert.Equal("a,,b,gone", string.Join(",", renderer.SharedMaterials.Select(m => m?.Name)));
        // A real addition rewrites the list, which is when the null and the destroyed entry drop
        // out.
        Helper.AddMaterial(renderer, c);
        Assert.Equal("a,b,c", Names());
        var d = new Material("Lit") { Name = "d" };
        // The new material takes the place of those with the same shader: a and c are "Lit" like d
        // and go, while b is "Glass" and stays.
        Helper.ReplaceMaterial(renderer, d);
        Assert.Equal("b,d", Names());
        Helper.RemoveMaterial(renderer, b);
        Assert.Equal("d", Names());
        // A null renderer or a null material makes the call do nothing instead of throwing.
        Helper.AddMaterial(null, a);
        Helper.RemoveMaterial(renderer, null);
        Assert.Equal("d", Names());
    }

    [Fact]
    public void Keywords_AndOrderDependentArrayEquality()
    {
        var m = new Material("Lit");
        m.EnableKeyword("OLD");
        // The set is the complete wanted state, so OLD is switched off although it is not named.
        Helper.SetKeywords(m, new HashSet<string> { "A", "B" });
        Assert.Equal(["A", "B"], m.Keywords.Order());
        // This overload takes a list to enable and a list to disable; disabling Z, which was never
        // on, is harmless.
        Helper.SetKeywords(m, ["C", "A"], ["B", "Z"]);
        Assert.Equal(["A", "C"], m.Keywords.Order());

        var set = new HashSet<int> { 1, 2 };
        // The set is compared in its enumeration order, here 1 then 2, so the same members in
        // another order do not match.
        Assert.True(Helper.ArraysEqual([1, 2], set));
        Assert.False(Helper.ArraysEqual([2, 1], set));
        Assert.False(Helper.ArraysEqual([1], set));
        Assert.False(Helper.ArraysEqual(null, set));
        Assert.True(Helper.ArraysEqual<int>(null, null));
    }

    [Fact]
    public void TemporaryObjects_AreNeverSaved_AndAnUnknownShaderIsLogged()
    {
        Assert.Null(Helper.CreateTempMaterial("No/Such"));
        Assert.Contains("Failed to find shader: No/Such", _host.Log.Lines(LogLevel.Error));
        var material = Helper.CreateTempMaterial(Shaders.Blur)!;
        Assert.Equal((Shaders.Blur, ObjectFlags.NotSaved), (material.Shader, material.Flags));

        // The full mipmap chain of a 32 × 16 texture halves the longer side down to 1: 32, 16, 8,
        // 4, 2, 1, hence 6 levels.
        var temp = Helper.CreateTempTexture2D(32, 16, TextureFormat.RGB24, true, true);
        var kept = Helper.CreateTexture2D(32, 16, TextureFormat.RGB24, false, false);
        Assert.Equal((ObjectFlags.NotSaved, TextureFormat.RGB24, 6, true), (temp.Flags, temp.PixelFormat, temp.MipmapCount, temp.IsLinear));
        Assert.Equal((ObjectFlags.None, 1), (kept.Flags, kept.MipmapCount));

        var obj = Helper.CreateSceneObject("child", new SceneObject("parent").Transform, new Vector3(1, 2, 3), Quaternion.Identity, new Vector3(2));
        obj.Flags = ObjectFlags.KeptAcrossLoads;
        // Begin adds NotSaved to the flags already set. End takes no argument, so the helper
        // itself must remember the object and its earlier flags.
        Helper.BeginStealthSet(obj);
        Assert.Equal(ObjectFlags.KeptAcrossLoads | ObjectFlags.NotSaved, obj.Flags);
        Helper.EndStealthSet();
        Assert.Equal(ObjectFlags.KeptAcrossLoads, obj.Flags);
        Assert.Equal(("parent", new Vector3(1, 2, 3), new Vector3(2)), (obj.Transform.Parent!.SceneObject.Name, obj.Transform.LocalPosition, obj.Transform.LocalScale));
        var renderer = Helper.GetOrAddComponent<MeshRenderer>(obj)!;
        Assert.Same(renderer, Helper.GetOrAddComponent<MeshRenderer>(obj));
        Assert.True(Helper.Enabled(renderer));
        obj.SetActive(false);
        Assert.False(Helper.Enabled(renderer));
        Assert.Null(Helper.AddComponent<MeshRenderer>(null));
    }

    [Fact]
    public void RandomSeeds_NestLikeBrackets_AndAnUnmatchedEndChangesNothing()
    {
        var random = EngineRandomStatic.Shared;
        var before = random.State;

        Helper.BeginRandomSeed(1);
        var inOuter = random.NextUInt();
        Helper.BeginRandomSeed(2);
        random.NextUInt();
        Helper.EndRandomSeed();
        // Ending the inner seed must resume the outer sequence at its second number; starting seed
        // 1 afresh would repeat inOuter.
        Assert.NotEqual(inOuter, random.NextUInt());
        Helper.EndRandomSeed();
        Assert.Equal(before, random.State);

        // With no open bracket left, the call only reports the current state.
        Assert.Equal(before, Helper.EndRandomSeed());
        Assert.Equal(before, random.State);
    }

    [Fact]
    public void Matrices_MoveAPointAsNamed()
    {
        var p = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(11, 22, 33), Helper.Translation(new Vector3(10, 20, 30)).TransformPoint(p));
        Assert.Equal(new Vector3(2, 6, 12), Helper.Scaling(new Vector3(2, 3, 4)).TransformPoint(p));
        // Shearing along one axis adds multiples of the other two, taken in axis order: x becomes
        // 1 + 2 × 10 + 3 × 100 = 321.
        Assert.Equal(new Vector3(1 + 2 * 10 + 3 * 100, 2, 3), Helper.ShearingX(new Vector2(10, 100)).TransformPoint(p));
        Assert.Equal(new Vector3(1, 2 + 10 + 300, 3), Helper.ShearingY(new Vector2(10, 100)).TransformPoint(p));
        Assert.Equal(new Vector3(1, 2, 3 + 10 + 200), Helper.ShearingZ(new Vector2(10, 100)).TransformPoint(p));
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var turned = Helper.Rotation(q).TransformPoint(Vector3.UnitX);
        // Compared with a tolerance because the cosine of a float π/2 is not exactly zero.
        Assert.True(Vectors.ApproxEquals(Vector3.UnitY, turned), turned.ToString());
    }

    [Fact]
    public void GuardedArithmeticColoursAndHorizon_GiveNoInfinityOrNaN()
    {
        Assert.Equal((0f, 0.25f, 0f), (Helper.Reciprocal(0f), Helper.Reciprocal(4f), Helper.Divide(1f, 0f)));
        Assert.Equal(new Vector3(0.5f, 0f, -2f), Helper.Reciprocal3(new Vector3(2f, 0f, -0.5f)));
        // The guard works per component: 4/2 = 2, while 1/0 becomes 0.
        Assert.Equal(new Vector2(2f, 0f), Helper.Divide2(4f, 1f, 2f, 0f));
        // Input outside −1 to 1 is clamped, so 1.5 counts as 1 and gives 0 rather than NaN.
        Assert.Equal((0f, MathF.PI), (Helper.Acos(1.5f), Helper.Acos(-1f)));
        // The test for zero is exact, with no tolerance for tiny values.
        Assert.False(Helper.Zero(1e-30f));
        Assert.Equal(new Color(0.5f, 1f, 0.25f, 0.5f), Helper.Brighten(new Color(0.25f, 0.5f, 0.125f, 0.5f), 2f));
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 0.5f), Helper.Premultiply(new Color(1f, 0.5f, 0f, 0.5f)));
        // The tangent length is √(distance² − radius²): √(25 − 9) = 4 for radius 3 at distance 5.
        // On or inside the sphere it is 0.
        Assert.Equal((0f, 0f, 4f), (Helper.DistanceToHorizon(5f, 5f), Helper.DistanceToHorizon(5f, 1f), Helper.DistanceToHorizon(3f, 5f)));

        // The line that grazes radius 3 from distance 5 runs 4 to the tangent point and 4 more to
        // the far side, so 8 in all.
        Helper.CalculateAtmosphereThicknessAtHorizon(3f, 5f, 5f, out var ground, out var sky);
        Assert.Equal((4f, 8f), (ground, sky));
        // Here the first radius, 6, is larger than the second, 5, so no layer is left to cross and
        // both lengths are 0.
        Helper.CalculateAtmosphereThicknessAtHorizon(6f, 5f, 10f, out ground, out sky);
        Assert.Equal((0f, 0f), (ground, sky));
    }
}
