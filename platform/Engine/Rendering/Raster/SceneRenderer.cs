/*
 * Draws a camera's view on the CPU. Render gathers renderers and lights, culls them, and splits
 * them into an opaque and a transparent pass. In each pass EmitMesh lights, clips and projects the
 * meshes into one triangle list, and DrawBinned rasterizes that list in bands of rows. Triangles
 * point by index into Shadings, so the list and Shadings are emptied and refilled together. The
 * buffers and lists are static, so one render has to end before the next begins; only vertex work
 * and band drawing spread over threads.
 */
using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// What <see cref="Camera.Render"/> does: clear the viewport, draw the visible opaque mesh renderers with
/// depth test and write, then the transparent ones back to front with depth test only.
/// </summary>
internal static class SceneRenderer
{
    static readonly Material FallbackMaterial = new();
    const int FirstVertices = 256, FirstTris = 1024;
    /// <summary>
    /// These four arrays run in parallel, indexed by vertex. They hold only the mesh that EmitMesh
    /// is working on, and the next mesh overwrites them.
    /// </summary>
    static ClipVertex[] _clip = new ClipVertex[FirstVertices];
    static RasterVertex[] _projected = new RasterVertex[FirstVertices];
    static int[] _codes = new int[FirstVertices];
    static Vector3[] _world = new Vector3[FirstVertices];
    /// <summary>
    /// Work space for the clipper, shared by all calls, so triangles must be clipped on one thread.
    /// </summary>
    static readonly ClipVertex[] ScratchA = new ClipVertex[16], ScratchB = new ClipVertex[16];
    static readonly List<(MeshRenderer Renderer, float Depth, int Order)> Transparent = new();
    /// <summary>
    /// Towards is the unit vector from a surface to the light, the reverse of the light's
    /// direction, and Color already includes the intensity.
    /// </summary>
    static readonly List<(Vector3 Towards, Vector3 Color)> Lights = new();
    static readonly List<MeshRenderer> Renderers = new();

    /// <summary>Enabled mesh renderers and lights on active objects, in scene order, without the allocations of a typed search.</summary>
    static void CollectActive()
    {
        var host = EngineHost.Current;
        // Without a host the lists stay empty, and Render goes on with nothing to draw after its
        // clear.
        if (host is null) return;
        foreach (var o in host.Scenes.AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.Enabled || c.IsDestroyed) continue;
                // This runs before Render reads meshes and bounds, so whatever it rebuilds is
                // culled and drawn in the same frame.
                if (c is TextMesh text) text.RebuildIfDirty();
                else if (c is MeshRenderer r) Renderers.Add(r);
                else if (c is Light l) Lights.Add((-Vector3.Normalize(l.Direction), new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity));
            }
        }
    }

    /// <summary>The world box of a local box under a matrix: the same box as that of the eight transformed corners.</summary>
    static Bounds WorldBounds(Bounds local, Matrix4x4 m)
    {
        var c = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        // Each world axis sums the absolute contributions of the three local half sizes. A quarter
        // turn about Z takes extents (2, 1, 0) to (1, 2, 0), without transforming eight corners.
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2f);
    }

    internal static RectInt ViewportOf(Camera cam)
    {
        var r = cam.PixelRect;
        // Rounds the edges, not the size, so rectangles that share an edge meet without a gap.
        // Spans 0 to 100.5 and 100.5 to 201 become 0 to 100 and 100 to 201; rounding both widths
        // to 100 would lose a column.
        int x0 = (int)MathF.Round(r.X), y0 = (int)MathF.Round(r.Y);
        int x1 = (int)MathF.Round(r.XMax), y1 = (int)MathF.Round(r.YMax);
        return new RectInt(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>A projected triangle waiting to be drawn, with the object shading it and its pixel rows.</summary>
    struct Tri
    {
        public RasterVertex A, B, C;
        /// <summary>
        /// Shading is an index into Shadings. MinY and MaxY are both inclusive and already limited
        /// to the viewport.
        /// </summary>
        public int Shading, MinY, MaxY;
    }

    /// <summary>
    /// Only the first _triCount entries are valid; those beyond are left over from earlier passes.
    /// </summary>
    static Tri[] _tris = new Tri[FirstTris];
    static int _triCount;
    static readonly List<LitShading> Shadings = new();
    static readonly List<(MeshRenderer Renderer, Mesh Mesh, Material Material, float Depth, int Order)> Opaque = new();

    // The buffers grow with the largest mesh a run draws: its end gives them back, so no static keeps what it sized.
    static SceneRenderer() => EngineHost.RegisterRunReset(() =>
    {
        _clip = new ClipVertex[FirstVertices];
        _projected = new RasterVertex[FirstVertices];
        _codes = new int[FirstVertices];
        _world = new Vector3[FirstVertices];
        _tris = new Tri[FirstTris];
        // The count must go back with the array, since a larger one would reach past the end of
        // the new, shorter array.
        _triCount = 0;
        Transparent.Clear(); Transparent.TrimExcess();
        Lights.Clear(); Lights.TrimExcess();
        Renderers.Clear(); Renderers.TrimExcess();
        Shadings.Clear(); Shadings.TrimExcess();
        Opaque.Clear(); Opaque.TrimExcess();
    });
    const int MinBandRows = 16;
    const int ParallelVertexMin = 4096;

    /// <summary>Renders the camera into <paramref name="target"/>, over <paramref name="viewport"/> when given, else its own pixel rectangle.</summary>
    public static void Render(Camera cam, RenderTexture target, RectInt? viewport = null)
    {
        // An explicit viewport wins over the override, and that over the camera's own rectangle.
        // Clamping to the target keeps later pixel indices inside its buffers.
        var vp = (viewport ?? Camera.ViewportOverride ?? ViewportOf(cam)).ClampTo(target.Width, target.Height);
        if (vp.Width <= 0 || vp.Height <= 0) return;
        var depth = target.DepthBuffer;
        // Any other flag leaves both colour and depth as they are, so the camera draws over what
        // the target already holds.
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor: target.Clear(true, true, cam.BackgroundColor, 1f, vp); break;
            case CameraClearFlags.DepthOnly: target.Clear(false, true, default, 1f, vp); break;
        }

        var view = cam.WorldToCameraMatrix;
        var viewProj = view * cam.ProjectionMatrix;
        Lights.Clear();
        Renderers.Clear();
        CollectActive();
        var ambient = new Vector3(Light.Ambient.R, Light.Ambient.G, Light.Ambient.B);

        Opaque.Clear();
        Transparent.Clear();
        int order = 0;
        foreach (var r in Renderers)
        {
            // Counted before any culling, so the number is the place in scene order whatever else
            // is visible.
            order++;
            // The mask has one bit per layer: layer 3 is drawn only when bit value 8 is set.
            if ((cam.CullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            var mesh = r.SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh is null || mesh.Triangles.Length == 0) continue;
            var model = r.Transform.LocalToWorld;
            var bounds = WorldBounds(mesh.Bounds, model);
            if (OutsideFrustum(bounds, viewProj)) continue;
            foreach (var c in r.SceneObject.Components)
                if (c is IWillRenderObject hook && c.IsActiveAndEnabled) Camera.Guard(c, hook.OnWillRenderObject);
            // The hooks above may have disabled the renderer, so it is checked again. The material
            // is read after them too, so a change they make to it counts.
            if (!r.IsActiveAndEnabled) continue;
            var material = r.SharedMaterial ?? FallbackMaterial;
            // The camera looks along negative Z in view space, so the negated value grows with
            // distance in front of it.
            float d = -Vector3.Transform(bounds.Center, view).Z;
            // EmitMesh repeats this test for the shading's Transparent flag. The two must agree,
            // or a blended mesh would be drawn in the pass that writes depth.
            if (material.Transparent || (Shaders.MeshProgram(material)?.Blends(0) ?? false)) Transparent.Add((r, d, order));
            else Opaque.Add((r, mesh, material, d, order));
        }
        Renderers.Clear();

        // Opaque front to back, so hidden pixels fail the depth test before shading; the result does not depend on it.
        Opaque.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order));
        Shadings.Clear();
        _triCount = 0;
        foreach (var o in Opaque) EmitMesh(o.Renderer, o.Mesh, o.Material, viewProj, target, vp, ambient);
        var t = new TriangleRaster.Target
        {
            Width = target.Width, Height = target.Height, Viewport = vp,
            Depth = depth, DepthTest = true, DepthWrite = true, Cull = CullMode.Back,
        };
        DrawBinned(t);
        Opaque.Clear();

        if (Transparent.Count == 0) return;
        // List.Sort is not stable, so scene order breaks ties. Blending depends on draw order, and
        // equal depths could otherwise swap.
        Transparent.Sort((a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Order.CompareTo(b.Order));
        Shadings.Clear();
        _triCount = 0;
        foreach (var (r, _, _) in Transparent)
        {
            var mesh = r.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
            EmitMesh(r, mesh, r.SharedMaterial ?? FallbackMaterial, viewProj, target, vp, ambient);
        }
        // Blended surfaces still hide behind opaque ones, but must not block other blended
        // surfaces drawn after them.
        t.DepthWrite = false;
        DrawBinned(t);
        Transparent.Clear();
    }

    /// <summary>
    /// Draws the collected triangles in order. Bands of rows go to separate threads; each pixel is still
    /// touched by one thread in the collected order, so the picture is the same as a serial draw.
    /// </summary>
    static void DrawBinned(TriangleRaster.Target t)
    {
        if (_triCount == 0) return;
        var vp = t.Viewport;
        // With 8 processors, 100 rows give 100 / 16 = 6 bands of 17 rows, the last one holding the
        // remaining 15.
        int bands = Math.Clamp(vp.Height / MinBandRows, 1, Environment.ProcessorCount);
        if (bands == 1) { DrawBand(t, vp.Y, vp.YMax - 1); return; }
        int rows = (vp.Height + bands - 1) / bands;
        Parallel.For(0, bands, band =>
        {
            int y0 = vp.Y + band * rows, y1 = Math.Min(vp.YMax, y0 + rows) - 1;
            // Rounding the band height up can leave the last band empty: 289 rows in 18 bands of
            // 17 are used up after 17 bands.
            if (y0 <= y1) DrawBand(t, y0, y1);
        });
    }

    static void DrawBand(TriangleRaster.Target t, int y0, int y1)
    {
        t.Viewport = new RectInt(t.Viewport.X, y0, t.Viewport.Width, y1 - y0 + 1);
        var tris = _tris;
        var shadings = Shadings;
        int current = -1;
        LitShading shading = default;
        for (int i = 0; i < _triCount; i++)
        {
            ref var tri = ref tris[i];
            if (tri.MaxY < y0 || tri.MinY > y1) continue;
            // The shading is copied into a local because SetTriangle stores per-triangle values in
            // it, which bands on other threads must not share. Triangles of one mesh are adjacent,
            // so the copy happens once per run of them.
            if (tri.Shading != current) { current = tri.Shading; shading = shadings[current]; }
            TriangleRaster.Draw(ref shading, t, tri.A, tri.B, tri.C);
        }
    }

    static void AddTri(in RasterVertex a, in RasterVertex b, in RasterVertex c, int shading, in RectInt vp)
    {
        // Back faces and empty triangles never reach the bins.
        if (TriangleRaster.FixedArea(a, b, c) >= 0) return;
        // Finds the pixel rows the triangle can touch, so bands can skip it cheaply. Y from 10.2
        // to 12.9 gives rows 10 to 12; a triangle wholly above or below the viewport is dropped.
        float minY = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), maxY = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        int y0 = Math.Max(vp.Y, (int)MathF.Floor(minY)), y1 = Math.Min(vp.YMax - 1, (int)MathF.Floor(maxY));
        if (y0 > y1) return;
        if (_triCount == _tris.Length) Array.Resize(ref _tris, _tris.Length * 2);
        ref var t = ref _tris[_triCount++];
        t.A = a; t.B = b; t.C = c; t.Shading = shading; t.MinY = y0; t.MaxY = y1;
    }

    /// <summary>
    /// A box is outside only when all eight corners lie beyond the same plane, which is what a bit
    /// surviving every AND means. Corners with codes 1 and 5 leave 1, so it is culled; 1 and 2
    /// leave 0, so it is kept. Some boxes that miss the frustum near its corners are kept too,
    /// which costs time but loses nothing.
    /// </summary>
    static bool OutsideFrustum(Bounds b, Matrix4x4 viewProj)
    {
        var min = b.Min; var max = b.Max;
        int all = -1;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick the corner: 5 takes max X, min Y and max Z.
            var p = new Vector4((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z, 1f);
            var c = Vector4.Transform(p, viewProj);
            int code = 0;
            if (c.X < -c.W) code |= 1;
            if (c.X > c.W) code |= 2;
            if (c.Y < -c.W) code |= 4;
            if (c.Y > c.W) code |= 8;
            if (c.Z < -c.W) code |= 16;
            if (c.Z > c.W) code |= 32;
            all &= code;
            if (all == 0) return false;
        }
        return all != 0;
    }

    /// <summary>
    /// Old contents are not carried over, so this must run before a mesh's vertices are written and
    /// before the arrays are taken into locals.
    /// </summary>
    static void Grow(int n)
    {
        if (_clip.Length >= n) return;
        int size = Math.Max(n, _clip.Length * 2);
        _clip = new ClipVertex[size];
        _projected = new RasterVertex[size];
        _codes = new int[size];
        _world = new Vector3[size];
    }

    static void EmitMesh(MeshRenderer r, Mesh mesh, Material material, Matrix4x4 viewProj, RenderTexture target,
        in RectInt vp, Vector3 ambient)
    {
        var verts = mesh.Vertices;
        int n = verts.Length;
        Grow(n);
        var model = r.Transform.LocalToWorld;
        var program = Shaders.MeshProgram(material);
        // Multiplied in front of the model matrix, so the shift happens in mesh space and is then
        // rotated and scaled with the object.
        if (program?.MeshOffset(material) is { } offset && offset != Vector3.Zero) model = Matrix4x4.CreateTranslation(offset) * model;
        var mvp = model * viewProj;
        bool lit = program is null && !material.Shader.StartsWith("Unlit", StringComparison.Ordinal);
        // An attribute array counts only when it has one entry per vertex; otherwise defaults
        // apply: zero coordinates, white colour, and one normal per face when lit.
        var normals = mesh.Normals.Length == n ? mesh.Normals : null;
        var uv = mesh.Uv.Length == n ? mesh.Uv : null;
        var uv2 = mesh.Uv2.Length == n ? mesh.Uv2 : null;
        var colors = mesh.Colors.Length == n ? mesh.Colors : null;
        Matrix4x4 normalMatrix = default;
        if (lit && normals is not null)
        {
            // The inverse transpose keeps normals perpendicular under uneven scale: stretching X
            // by 2 takes (1, 1, 0) to (0.5, 1, 0) before normalizing.
            normalMatrix = Matrix4x4.Invert(model, out var inv) ? Matrix4x4.Transpose(inv) : Cofactors(model);
        }
        bool faceLighting = lit && normals is null;

        var job = new VertexJob
        {
            Verts = verts, Uv = uv, Uv2 = uv2, Colors = colors, Normals = lit ? normals : null,
            Mvp = mvp, Model = model, NormalMatrix = normalMatrix, Ambient = ambient, Viewport = vp,
            FaceLighting = faceLighting,
        };
        // Large meshes (statues) are transformed in chunks on several threads; each vertex is independent.
        if (n < ParallelVertexMin) job.Run(0, n);
        else RunParallel(job, n);
        var clip = _clip; var proj = _projected; var codes = _codes; var world = _world;

        var shading = new LitShading
        {
            Pixels = target.Pixels,
            ChannelAnd = target.ChannelAnd, ChannelOr = target.ChannelOr,
            Texture = material.MainTexture,
            BaseColor = ToVector(material.Color),
            Emission = material.IsKeywordEnabled("_EMISSION") ? ToVector(material.GetColor("_EmissionColor")) with { W = 0f } : Vector4.Zero,
            Transparent = material.Transparent || (program?.Blends(0) ?? false),
            Program = program,
            Material = material,
        };
        shading.PointFilter = shading.Texture?.FilterMode == TextureFilterMode.Point;
        // Taken before Add, so it is the position of this mesh's own entry.
        int index = Shadings.Count;
        Shadings.Add(shading);

        Span<RasterVertex> poly = stackalloc RasterVertex[TriangleRaster.MaxClipped];
        var tris = mesh.Triangles;
        // A mirroring transform (negative scale) turns the winding over: swap two corners so front faces stay front.
        bool mirrored = model.GetDeterminant() < 0f;
        for (int k = 0; k < tris.Length; k += 3)
        {
            int a = tris[k], b = tris[k + 1], c = tris[k + 2];
            if (mirrored) (b, c) = (c, b);
            // A bit shared by all three codes means the triangle lies wholly beyond one plane.
            if ((codes[a] & codes[b] & codes[c]) != 0) continue;
            // Wholly inside, so the stored projections can be used; Run fills them only for
            // vertices with code 0. Face-lit triangles can't take this path, as their tint differs
            // per face.
            if (!faceLighting && (codes[a] | codes[b] | codes[c]) == 0)
            {
                AddTri(proj[a], proj[b], proj[c], index, vp);
                continue;
            }
            // These are copies, since the face light below changes the tint and neighbouring
            // triangles share the vertices.
            var ca = clip[a]; var cb = clip[b]; var cc = clip[c];
            if (faceLighting)
            {
                var fn = Vector3.Cross(world[b] - world[a], world[c] - world[a]);
                float len = fn.Length();
                // A triangle without area has no normal; the zero vector leaves it with ambient
                // light only.
                var light = new Vector4(Lambert(len > 0 ? fn / len : Vector3.Zero, ambient), 1f);
                ca.Tint *= light; cb.Tint *= light; cc.Tint *= light;
            }
            int m = TriangleRaster.ClipAndProject(vp, ca, cb, cc, ScratchA, ScratchB, poly);
            // The clipped polygon is cut into a fan around its first corner: 5 corners give 3
            // triangles, and fewer than 3 give none.
            for (int i = 2; i < m; i++) AddTri(poly[0], poly[i - 1], poly[i], index, vp);
        }
    }

    /// <summary>
    /// The normal matrix of a model flattened along an axis (no inverse): the cofactors, which equal the inverse's
    /// transpose times the determinant and stay defined, so the faces that remain keep their normals.
    /// </summary>
    static Matrix4x4 Cofactors(Matrix4x4 m)
    {
        var r1 = new Vector3(m.M11, m.M12, m.M13); var r2 = new Vector3(m.M21, m.M22, m.M23); var r3 = new Vector3(m.M31, m.M32, m.M33);
        // Flattened along Z, the third row is zero, so only the cross product of the first two
        // survives: normals along Z are kept and those along X or Y become zero.
        var c1 = Vector3.Cross(r2, r3); var c2 = Vector3.Cross(r3, r1); var c3 = Vector3.Cross(r1, r2);
        return new Matrix4x4(c1.X, c1.Y, c1.Z, 0, c2.X, c2.Y, c2.Z, 0, c3.X, c3.Y, c3.Z, 0, 0, 0, 0, 1);
    }

    static void RunParallel(VertexJob job, int n)
    {
        // Chunks hold at least 1024 vertices, and as callers pass 4096 or more the count can't be
        // zero. For 5000 vertices that is at most 4 chunks of 1250.
        int chunks = Math.Min(Environment.ProcessorCount, n / (ParallelVertexMin / 4));
        int size = (n + chunks - 1) / chunks;
        Parallel.For(0, chunks, c => job.Run(c * size, Math.Min(n, (c + 1) * size)));
    }

    /// <summary>Per-vertex work of a mesh: clip position, texture coordinates, vertex light, out-codes and projection.</summary>
    struct VertexJob
    {
        public Vector3[] Verts;
        public Vector2[]? Uv, Uv2;
        public Color[]? Colors;
        public Vector3[]? Normals;
        public Matrix4x4 Mvp, Model, NormalMatrix;
        public Vector3 Ambient;
        public RectInt Viewport;
        public bool FaceLighting;

        /// <summary>
        /// Writes only entries from up to, but not including, to, so chunks can run at once without
        /// locks. Lights is only read meanwhile.
        /// </summary>
        public readonly void Run(int from, int to)
        {
            var clip = _clip; var proj = _projected; var codes = _codes; var world = _world;
            for (int i = from; i < to; i++)
            {
                ref var cv = ref clip[i];
                cv.P = Vector4.Transform(new Vector4(Verts[i], 1f), Mvp);
                if (Uv is not null) { cv.U = Uv[i].X; cv.V = Uv[i].Y; } else { cv.U = 0; cv.V = 0; }
                if (Uv2 is not null) { cv.U1 = Uv2[i].X; cv.V1 = Uv2[i].Y; } else { cv.U1 = 0; cv.V1 = 0; }
                var vc = Colors is not null ? new Vector4(Colors[i].R, Colors[i].G, Colors[i].B, Colors[i].A) : Vector4.One;
                if (Normals is not null)
                {
                    var wn = Vector3.TransformNormal(Normals[i], NormalMatrix);
                    float len = wn.Length();
                    // A zero normal stays zero instead of becoming NaN, and then gets ambient
                    // light only.
                    if (len > 0) wn /= len;
                    vc *= new Vector4(Lambert(wn, Ambient), 1f);
                }
                cv.Tint = vc;
                if (FaceLighting) world[i] = Vector3.Transform(Verts[i], Model);
                codes[i] = TriangleRaster.OutCode(cv.P);
                if (codes[i] == 0) proj[i] = TriangleRaster.Project(cv, Viewport);
            }
        }
    }

    /// <summary>
    /// Expects a unit or zero normal. Lights behind the surface add nothing, and the sum may exceed
    /// 1, as it is clamped only when the pixel is packed.
    /// </summary>
    static Vector3 Lambert(Vector3 n, Vector3 ambient)
    {
        var sum = ambient;
        foreach (var (towards, color) in Lights)
        {
            float d = Vector3.Dot(n, towards);
            if (d > 0) sum += color * d;
        }
        return sum;
    }

    static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);
}
