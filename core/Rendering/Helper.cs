using System.Numerics;
using Platform.Engine;

namespace Kelm;

/// <summary>
/// Small tools for rendering code: frame-rate-independent damping, polar and texture coordinates, a renderer's
/// material list, nested random seeds, matrix builders, colours, guarded arithmetic and horizon geometry.
/// </summary>
/// <remarks>
/// Main thread only: the scratch material list and the seed stack are shared without locks. Arguments named
/// <c>recordUndo</c> are accepted and ignored. Both the don't-save and the hide-and-don't-save flag are the
/// engine's <see cref="ObjectFlags.NotSaved"/>: nothing here is shown in tooling, so hiding adds nothing.
/// </remarks>
public static class Helper
{
    public delegate void DestroyAction();

    const float E = 2.7182817f;
    const float TwoPi = 6.2831855f;
    const float Pi = 3.1415927f;

    static EngineObject? stealthSetObject;
    static ObjectFlags stealthSetFlags;
    static readonly List<Material> materials = new();
    static readonly Stack<(uint, uint, uint, uint)> seeds = new();

    static Helper() => EngineHost.RegisterRunReset(() => { stealthSetObject = null; materials.Clear(); seeds.Clear(); });

    // Damping and stepping; elapsed is the frame time in seconds.

    /// <summary>The share of the remaining distance covered in <paramref name="elapsed"/> seconds.</summary>
    public static float DampenFactor(float dampening, float elapsed) => 1f - MathF.Pow(E, -dampening * elapsed);

    public static float MoveTowards(float current, float target, float maxDelta) =>
        current < target ? MathF.Min(target, current + maxDelta) : MathF.Max(target, current - maxDelta);

    /// <summary>An exponential approach that still moves at least <paramref name="minStep"/> per second and never overshoots.</summary>
    public static float Dampen(float current, float target, float dampening, float elapsed, float minStep) =>
        MoveTowards(current, target, MathF.Abs(target - current) * DampenFactor(dampening, elapsed) + elapsed * minStep);

    /// <summary>Turns by at most <paramref name="maxDelta"/> degrees towards the target.</summary>
    public static Quaternion MoveTowards(Quaternion current, Quaternion target, float maxDelta)
    {
        float angle = Rotations.Angle(current, target);
        return Rotations.Slerp(current, target, angle == 0f ? 0f : maxDelta / angle);
    }

    public static Quaternion Dampen(Quaternion current, Quaternion target, float dampening, float elapsed, float minStep) =>
        MoveTowards(current, target, DampenFactor(dampening, elapsed) * Rotations.Angle(current, target) + elapsed * minStep);

    public static Vector3 Dampen3(Vector3 current, Vector3 target, float dampening, float elapsed, float minStep) =>
        Vectors.MoveTowards(current, target, elapsed * minStep + DampenFactor(dampening, elapsed) * (target - current).Length());

    // Coordinates and sprites.

    /// <summary>(longitude from +z towards +x, latitude) in radians; (0, 0) for the zero vector.</summary>
    public static Vector2 CartesianToPolar(Vector3 v)
    {
        float largest = MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
        if (largest == 0f) return Vector2.Zero;
        // Scaled first so the squared length of a long vector cannot overflow; rounding can still put the
        // ratio a hair beyond ±1, where asin has no value.
        var unit = v / largest;
        return new Vector2(MathF.Atan2(v.X, v.Z), MathF.Asin(Math.Clamp(unit.Y / unit.Length(), -1f, 1f)));
    }

    /// <summary>Texture coordinates of a direction on a sphere: u in [0, 1) around, v from 0 (down) to 1 (up).</summary>
    public static Vector2 CartesianToPolarUV(Vector3 v)
    {
        var p = CartesianToPolar(v);
        float u = p.X / -TwoPi + 0.5f;
        u -= MathF.Floor(u);
        if (u >= 1f) u = 0f;
        return new Vector2(u, p.Y / Pi + 0.5f);
    }

    /// <summary>The sprite's rectangle within its texture as fractions (xMin, yMin, xMax, yMax); zero for no sprite.</summary>
    public static Vector4 CalculateSpriteUV(Sprite? sprite)
    {
        if (sprite is null) return Vector4.Zero;
        var r = sprite.Rect;
        float w = sprite.Texture.Width, h = sprite.Texture.Height;
        return new Vector4(Divide(r.X, w), Divide(r.Y, h), Divide(r.X + r.Width, w), Divide(r.Y + r.Height, h));
    }

    // Renderers and materials: each builds the new list in the scratch list and hands the renderer one array.

    public static void AddMaterial(MeshRenderer? renderer, Material? material)
    {
        if (renderer is null || material is null || renderer.SharedMaterials.Contains(material)) return;
        Rebuild(renderer, static (_, _) => true, material, material);
    }

    /// <summary>Puts the material in place of every material with its shader, keeping the others in order.</summary>
    public static void ReplaceMaterial(MeshRenderer? renderer, Material? material)
    {
        if (renderer is null || material is null || renderer.SharedMaterials.Contains(material)) return;
        Rebuild(renderer, static (m, added) => m.Shader != added!.Shader, material, material);
    }

    public static void RemoveMaterial(MeshRenderer? renderer, Material? material)
    {
        if (renderer is null) return;
        Rebuild(renderer, static (m, removed) => !ReferenceEquals(m, removed), material, null);
    }

    static void Rebuild(MeshRenderer renderer, Func<Material, Material?, bool> keep, Material? other, Material? append)
    {
        foreach (var m in renderer.SharedMaterials)
            if (EngineObject.Exists(m) && keep(m, other)) materials.Add(m);
        if (append is not null) materials.Add(append);
        renderer.SharedMaterials = materials.ToArray();
        materials.Clear();
    }

    /// <summary>Makes the material's keyword list the set's entries, unless it already equals them in order.</summary>
    public static void SetKeywords(Material? material, HashSet<string> keywords)
    {
        if (material is null || ArraysEqual(material.Keywords.ToArray(), keywords)) return;
        foreach (var k in material.Keywords.ToArray()) material.DisableKeyword(k);
        foreach (var k in keywords) material.EnableKeyword(k);
    }

    public static void SetKeywords(Material? material, IEnumerable<string> keywordsOn, IEnumerable<string> keywordsOff)
    {
        if (material is null) return;
        foreach (var k in keywordsOn)
            if (!material.IsKeywordEnabled(k)) material.EnableKeyword(k);
        foreach (var k in keywordsOff)
            if (material.IsKeywordEnabled(k)) material.DisableKeyword(k);
    }

    /// <summary>Same size and a[i] equal to the set's i-th entry in its own enumeration order; both null is equal.</summary>
    public static bool ArraysEqual<T>(T[]? a, HashSet<T>? b)
    {
        if (a is null || b is null) return a is null && b is null;
        if (a.Length != b.Count) return false;
        int i = 0;
        foreach (var item in b)
            if (!EqualityComparer<T>.Default.Equals(a[i++], item)) return false;
        return true;
    }

    /// <summary>A new material of the named shader, never saved; null (and an error line) for an unknown shader.</summary>
    public static Material? CreateTempMaterial(string shaderName)
    {
        if (Shaders.Find(shaderName) is null)
        {
            Log.Error("Failed to find shader: " + shaderName);
            return null;
        }
        var material = Material.FromShader(shaderName);
        material.Flags |= ObjectFlags.NotSaved;
        return material;
    }

    public static Texture2D CreateTempTexture2D(int width, int height, TextureFormat format, bool mips, bool linear, bool recordUndo = false)
    {
        var texture = CreateTexture2D(width, height, format, mips, linear, recordUndo);
        texture.Flags |= ObjectFlags.NotSaved;
        return texture;
    }

    public static Texture2D CreateTexture2D(int width, int height, TextureFormat format, bool mips, bool linear, bool recordUndo = false) =>
        new(width, height, format, mips, linear);

    /// <summary>Sets the atmosphere shader's "_Mie" vector on every present material.</summary>
    public static void WriteMie(float sharpness, float strength, Material?[] targets)
    {
        float s = MathF.Pow(10f, sharpness);
        float g = 1f - 1f / s;
        float l = MathF.Log10(s);
        var mie = new Vector4(-2f * g, 1f - g * g, 1f + g * g, (l + 1f) * 0.75f * strength);
        for (int i = targets.Length - 1; i >= 0; i--) targets[i]?.SetVector("_Mie", mie);
    }

    public static void WriteRayleigh(float strength, Material?[] targets)
    {
        for (int i = targets.Length - 1; i >= 0; i--) targets[i]?.SetFloat("_Rayleigh", strength);
    }

    // Scene objects and components.

    public static SceneObject CreateSceneObject(string name, Transform? parent, bool recordUndo = false) =>
        CreateSceneObject(name, parent, Vector3.Zero, Quaternion.Identity, Vector3.One, recordUndo);

    public static SceneObject CreateSceneObject(string name, Transform? parent, Vector3 localPosition, Quaternion localRotation, Vector3 localScale, bool recordUndo = false)
    {
        var obj = parent is null ? new SceneObject(name) : SceneObject.CreateChild(name, parent);
        obj.Transform.LocalPosition = localPosition;
        obj.Transform.LocalRotation = localRotation;
        obj.Transform.LocalScale = localScale;
        return obj;
    }

    public static T? AddComponent<T>(SceneObject? sceneObject, bool recordUndo = false) where T : Component, new() =>
        sceneObject is null ? null : sceneObject.AddComponent<T>();

    public static T? GetOrAddComponent<T>(SceneObject? sceneObject, bool recordUndo = false) where T : Component, new() =>
        sceneObject is null ? null : sceneObject.GetComponent<T>() ?? sceneObject.AddComponent<T>();

    /// <summary>Destroys the object when present; returns null for the caller to clear its reference.</summary>
    public static T? Destroy<T>(T? obj) where T : EngineObject
    {
        if (obj is not null) EngineObject.Destroy(obj);
        return null;
    }

    public static void DestroyManaged(DestroyAction? destroy) => destroy?.Invoke();

    public static bool Enabled(Component? behaviour) =>
        EngineObject.Exists(behaviour) && behaviour!.Enabled && behaviour.SceneObject.ActiveInHierarchy;

    /// <summary>Remembers the object and its flags, then keeps it out of saving until <see cref="EndStealthSet"/>.</summary>
    public static void BeginStealthSet(EngineObject? obj)
    {
        if (obj is null) return;
        stealthSetObject = obj;
        stealthSetFlags = obj.Flags;
        obj.Flags |= ObjectFlags.NotSaved;
    }

    public static void EndStealthSet()
    {
        if (stealthSetObject is not null) stealthSetObject.Flags = stealthSetFlags;
    }

    // Random seeds, nesting like brackets.

    public static void BeginRandomSeed(int newSeed)
    {
        var random = EngineRandomStatic.Shared;
        seeds.Push(random.State);
        random.Seed(newSeed);
    }

    /// <summary>Restores the state saved by the matching <see cref="BeginRandomSeed"/> and returns the state it replaced.</summary>
    /// <remarks>Without a matching begin the generator is left as it is.</remarks>
    public static (uint, uint, uint, uint) EndRandomSeed()
    {
        var random = EngineRandomStatic.Shared;
        var current = random.State;
        if (seeds.TryPop(out var saved)) random.State = saved;
        return current;
    }

    // Matrices (mRC, points as column vectors), each from the identity.

    public static Matrix4 Rotation(Quaternion q) => Matrix4.FromPose(Vector3.Zero, q, Vector3.One);

    public static Matrix4 Translation(Vector3 t)
    {
        var m = Matrix4.Identity;
        m.m03 = t.X; m.m13 = t.Y; m.m23 = t.Z;
        return m;
    }

    public static Matrix4 Scaling(float s) => Scaling(new Vector3(s));

    public static Matrix4 Scaling(Vector3 s)
    {
        var m = Matrix4.Identity;
        m.m00 = s.X; m.m11 = s.Y; m.m22 = s.Z;
        return m;
    }

    /// <summary>x gains yz.X × y + yz.Y × z.</summary>
    public static Matrix4 ShearingX(Vector2 yz)
    {
        var m = Matrix4.Identity;
        m.m01 = yz.X; m.m02 = yz.Y;
        return m;
    }

    /// <summary>y gains xz.X × x + xz.Y × z.</summary>
    public static Matrix4 ShearingY(Vector2 xz)
    {
        var m = Matrix4.Identity;
        m.m10 = xz.X; m.m12 = xz.Y;
        return m;
    }

    /// <summary>z gains xy.X × x + xy.Y × y.</summary>
    public static Matrix4 ShearingZ(Vector2 xy)
    {
        var m = Matrix4.Identity;
        m.m20 = xy.X; m.m21 = xy.Y;
        return m;
    }

    // Colours and guarded arithmetic.

    public static Color Brighten(Color color, float brightness) => color with { R = color.R * brightness, G = color.G * brightness, B = color.B * brightness };

    public static Color Premultiply(Color color) => color with { R = color.R * color.A, G = color.G * color.A, B = color.B * color.A };

    public static float Divide(float a, float b) => b == 0f ? 0f : a / b;

    public static Vector2 Divide2(float x, float y, float x2, float y2) => new(Divide(x, x2), Divide(y, y2));

    /// <summary>The engine's approximate comparison with 0: in practice true only for 0.</summary>
    public static bool Zero(float v) => EngineMath.Approximately(v, 0f);

    public static float Reciprocal(float v) => Zero(v) ? 0f : 1f / v;

    public static Vector3 Reciprocal3(Vector3 v) => new(Reciprocal(v.X), Reciprocal(v.Y), Reciprocal(v.Z));

    public static float Acos(float v) => v is >= -1f and <= 1f ? MathF.Acos(v) : 0f;

    // Horizon and atmosphere geometry.

    /// <summary>The tangent distance from a viewer to the horizon of a sphere; 0 on or inside it.</summary>
    public static float DistanceToHorizon(float radius, float distanceToCenter) =>
        distanceToCenter > radius ? MathF.Sqrt(distanceToCenter * distanceToCenter - radius * radius) : 0f;

    public static void CalculateAtmosphereThicknessAtHorizon(float groundRadius, float skyRadius, float distance, out float groundThickness, out float skyThickness)
    {
        float h = DistanceToHorizon(groundRadius, distance);
        // A ground above the sky would put the ratio beyond 1, where acos has no value.
        float ratio = skyRadius == 0f ? 0f : Math.Clamp(groundRadius / skyRadius, -1f, 1f);
        float k = MathF.Sin(MathF.Acos(ratio));
        h = MathF.Min(h, k * skyRadius);
        groundThickness = MathF.Max(h, skyRadius - groundRadius);
        skyThickness = k * skyRadius + h;
    }
}
