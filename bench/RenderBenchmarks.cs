/*
 * Times rendering, pixel read-back and PNG work on one synthetic scene. Setup builds the light,
 * the block, the sphere and the camera, then renders once at each size to fill the images that the
 * PNG benchmarks use. The benchmarks share one camera, so the ones that render set its target
 * themselves, and the screen-size one points it back at the small target afterwards. Reading
 * pixels follows a fixed order: render, make the target active, read, clear the active target.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Engine;

namespace Marbloom.Bench;

/// <summary>
/// The software renderer on the progress-image workload: a cube of side 2 split into box pieces (about 500 or
/// 2,000), seen from an orbit distance, rendered into a 256 × 256 target and read back; PNG encoding on its
/// own; and a full 1080 × 1920 screen render. A 20,000-triangle sphere inside the block stands for the statue.
/// </summary>
[MemoryDiagnoser]
public class RenderBenchmarks
{
    EngineHost _host = null!;
    Camera _camera = null!;
    RenderTexture _target = null!;
    Texture2D _image = null!;
    Texture2D _screenImage = null!;
    /// <summary>
    /// PNG bytes of the first small render, kept so that decoding is timed without encoding.
    /// </summary>
    byte[] _encoded = Array.Empty<byte>();

    [Params(8, 13)]
    public int PiecesPerSide;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(virtualTime: true, seed: 1);
        var sun = new SceneObject("sun");
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.9f, 0f);
        sun.AddComponent<Light>();
        BuildBlock(PiecesPerSide);
        var statue = new SceneObject("statue");
        // 50 rings × 200 segments × 2 gives the 20,000 triangles. Radius 0.8 keeps the sphere
        // inside the block, whose faces lie at distance 1.
        statue.AddComponent<MeshFilter>().SharedMesh = Sphere(0.8f, 50, 200);
        statue.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard") { Color = new Color(0.9f, 0.9f, 0.95f) };
        var camObj = new SceneObject("camera");
        camObj.Transform.Position = new Vector3(2.2f, 2.0f, -3.4f);
        // The negated position is the direction from the camera to the origin, where block and
        // sphere are centred.
        camObj.Transform.Rotation = LookRotation(-camObj.Transform.Position);
        _camera = camObj.AddComponent<Camera>();
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _camera.BackgroundColor = Color.Clear;
        _target = new RenderTexture(256, 256, 24);
        _image = new Texture2D(256, 256);
        _camera.TargetTexture = _target;
        _camera.Render();
        RenderTexture.Active = _target;
        _image.ReadPixels(new Rect(0, 0, 256, 256), 0, 0);
        RenderTexture.Active = null;
        _encoded = _image.EncodeToPng();
        var screen = new RenderTexture(1080, 1920, 24);
        _camera.TargetTexture = screen;
        _camera.Render();
        // Returns the camera to the small target; the screen-size pixels are read from the local
        // texture instead.
        _camera.TargetTexture = _target;
        _screenImage = new Texture2D(1080, 1920);
        RenderTexture.Active = screen;
        _screenImage.ReadPixels(new Rect(0, 0, 1080, 1920), 0, 0);
        RenderTexture.Active = null;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// Yaw and pitch that turn +Z onto the given direction, without roll. For the camera at (2.2,
    /// 2.0, −3.4) the direction is (−2.2, −2.0, 3.4), giving a yaw of about −0.574 and a pitch of
    /// about 0.459 radians. The vector must not be zero, as it cannot be normalized.
    /// </summary>
    static Quaternion LookRotation(Vector3 forward)
    {
        forward = Vector3.Normalize(forward);
        float yaw = MathF.Atan2(forward.X, forward.Z);
        // Negated because a positive pitch about X tips +Z downward. Asin needs the unit length
        // made above to stay within its domain.
        float pitch = -MathF.Asin(forward.Y);
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    /// <summary>n³ boxes filling [−1, 1]³ (n = 8: 512 pieces, n = 13: 2,197), one shared material.</summary>
    static void BuildBlock(int n)
    {
        var material = new Material("Standard") { Color = new Color(0.8f, 0.75f, 0.7f) };
        float size = 2f / n;
        // All pieces share this one mesh, so only their positions differ.
        var mesh = Box(size);
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++)
                for (int z = 0; z < n; z++)
                {
                    var o = new SceneObject($"piece{x}_{y}_{z}");
                    // The half step places centres, not corners: for n = 8 the size is 0.25 and
                    // centres run from −0.875 to 0.875, which puts the outer faces at ±1.
                    o.Transform.Position = new Vector3(-1 + (x + 0.5f) * size, -1 + (y + 0.5f) * size, -1 + (z + 0.5f) * size);
                    o.AddComponent<MeshFilter>().SharedMesh = mesh;
                    o.AddComponent<MeshRenderer>().SharedMaterial = material;
                }
    }

    /// <summary>
    /// A cube of edge s centred on its own origin. Each face has four vertices of its own, 24 in
    /// all, so that normals stay flat instead of being shared across edges.
    /// </summary>
    static Mesh Box(float s)
    {
        float h = s / 2;
        var verts = new List<Vector3>(); var normals = new List<Vector3>(); var tris = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Picks an axis perpendicular to the normal; a parallel one would make the cross
            // product zero and collapse the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * h; u *= h; v *= h;
            int b = verts.Count;
            verts.AddRange(new[] { c - u - v, c - u + v, c + u + v, c + u - v });
            normals.AddRange(new[] { n, n, n, n });
            // Compares the winding with the normal. For +X, u is +Y and v is +Z, so the first
            // three corners turn towards −X, the dot product is negative and the reversed order is
            // used.
            bool front = Vector3.Dot(Vector3.Cross(verts[b + 1] - verts[b], verts[b + 2] - verts[b]), n) >= 0;
            tris.AddRange(front ? new[] { b, b + 1, b + 2, b, b + 2, b + 3 } : new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        var m = new Mesh("piece") { Vertices = verts.ToArray() };
        m.Triangles = tris.ToArray();
        m.Normals = normals.ToArray();
        return m;
    }

    /// <summary>A latitude-longitude sphere with outward winding: rings × segments × 2 triangles.</summary>
    static Mesh Sphere(float radius, int rings, int segments)
    {
        var verts = new List<Vector3>(); var normals = new List<Vector3>(); var tris = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // Runs to segments inclusive: the last column repeats the positions of the first, up
            // to rounding, so the index arithmetic below needs no wrap-around.
            for (int sgm = 0; sgm <= segments; sgm++)
            {
                float theta = 2 * MathF.PI * sgm / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(n * radius);
                normals.Add(n);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int sgm = 0; sgm < segments; sgm++)
            {
                // Corners of one grid cell, with c and d one ring further on. With 200 segments a
                // row is 201 long, so r = 1, sgm = 2 gives a = 203, b = 204, c = 404, d = 405.
                int a = r * row + sgm, b = a + 1, c = a + row, d = c + 1;
                foreach (var (i, j, k) in new[] { (a, c, b), (b, c, d) })
                {
                    var centre = (verts[i] + verts[j] + verts[k]) / 3;
                    // The centroid serves as the outward direction only because the sphere is
                    // centred on the origin. At the poles one triangle of each cell has
                    // practically no area, so its order does not matter.
                    bool outward = Vector3.Dot(Vector3.Cross(verts[j] - verts[i], verts[k] - verts[i]), centre) >= 0;
                    tris.AddRange(outward ? new[] { i, j, k } : new[] { i, k, j });
                }
            }
        var m = new Mesh("statue") { Vertices = verts.ToArray() };
        m.Triangles = tris.ToArray();
        m.Normals = normals.ToArray();
        return m;
    }

    /// <summary>
    /// Includes the read-back. The returned texture is the shared one, overwritten by each call.
    /// </summary>
    [Benchmark]
    public Texture2D ProgressImage256()
    {
        _camera.TargetTexture = _target;
        _camera.Rect = new Rect(0, 0, 1, 1);
        _camera.Render();
        RenderTexture.Active = _target;
        _image.ReadPixels(new Rect(0, 0, 256, 256), 0, 0);
        RenderTexture.Active = null;
        return _image;
    }

    [Benchmark]
    public byte[] EncodePng256() => _image.EncodeToPng();

    /// <summary>
    /// Decodes into the same texture that EncodePng256 encodes.
    /// </summary>
    [Benchmark]
    public bool DecodePng256() => _image.LoadImage(_encoded, 256, 256);

    [Benchmark]
    public byte[] EncodePng1080x1920() => _screenImage.EncodeToPng();

    /// <summary>
    /// Times the render alone, with no read-back.
    /// </summary>
    [Benchmark]
    public RenderTexture Screen1080x1920()
    {
        var rt = RenderTexture.GetTemporary(1080, 1920, 24);
        _camera.TargetTexture = rt;
        _camera.Render();
        // Detaches the temporary target before it is released, so the camera does not keep
        // pointing at it.
        _camera.TargetTexture = _target;
        RenderTexture.ReleaseTemporary(rt);
        return rt;
    }
}
