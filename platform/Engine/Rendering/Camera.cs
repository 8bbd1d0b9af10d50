using System.Numerics;

namespace Platform.Engine;

public enum CameraClearFlags
{
    /// <summary>Colour and depth are cleared to the background colour and the far plane.</summary>
    SolidColor,
    /// <summary>Only depth is cleared; earlier cameras' pictures stay.</summary>
    DepthOnly,
    Nothing,
}

/// <summary>Implemented by components on a camera's object: called just before that camera renders.</summary>
public interface ICameraPreRender { void OnCameraPreRender(); }

/// <summary>Implemented by components on a camera's object: called right after that camera rendered.</summary>
public interface ICameraPostRender { void OnCameraPostRender(); }

/// <summary>
/// Implemented by components on a camera's object that post-process its picture: the camera renders into
/// <paramref name="source"/> (the size of its pixel rectangle), and whatever the hook leaves in
/// <paramref name="destination"/> (which starts as the target's pixels under that rectangle) goes back to the target.
/// </summary>
public interface ICameraRenderImage { void OnRenderImage(RenderTexture source, RenderTexture destination); }

/// <summary>Implemented by components on a rendered object: called when a camera (<see cref="Camera.Current"/>) is about to draw it.</summary>
public interface IWillRenderObject { void OnWillRenderObject(); }

/// <summary>
/// A viewpoint that renders the scene's mesh renderers into its target texture (or the screen).
/// Looks along its object's forward (+z) axis with y up. Matrices use the System.Numerics row-vector layout,
/// like <see cref="Transform.LocalToWorld"/>: a point p maps to p × M, and camera space looks down −z.
/// </summary>
public sealed partial class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    [Authored] float? _aspect;

    [Authored] public float FieldOfView { get; set; } = 60f;
    [Authored] public float NearClipPlane { get; set; } = 0.3f;
    [Authored] public float FarClipPlane { get; set; } = 1000f;
    [Authored] public bool Orthographic { get; set; }
    /// <summary>Half the view's height in world units when orthographic.</summary>
    [Authored] public float OrthographicSize { get; set; } = 5f;
    /// <summary>Layers drawn: bit n for layer n.</summary>
    [Authored] public int CullingMask { get; set; } = -1;
    [Authored] public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    [Authored] public Color BackgroundColor { get; set; } = new(0.2f, 0.25f, 0.3f, 1f);
    [Authored] public RenderTexture? TargetTexture { get; set; }
    /// <summary>Draw order: cameras with a lower depth render first.</summary>
    [Authored] public float Depth { get; set; }
    /// <summary>Stored only: the software renderer has one precision, no multi-sampling and no occlusion culling.</summary>
    [Authored] public bool AllowHdr { get; set; }
    [Authored] public bool AllowMsaa { get; set; }
    [Authored] public bool UseOcclusionCulling { get; set; } = true;
    /// <summary>The normalised viewport on the target: (0, 0, 1, 1) is all of it.</summary>
    [Authored] public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Width over height; follows the pixel rectangle unless set.</summary>
    public float Aspect
    {
        get => _aspect ?? (PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f);
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    int TargetWidth => TargetTexture?.Width ?? Math.Max(1, Screen.Width);
    int TargetHeight => TargetTexture?.Height ?? Math.Max(1, Screen.Height);

    /// <summary>The viewport in whole pixels of the target.</summary>
    public Rect PixelRect
    {
        get
        {
            float w = TargetWidth, h = TargetHeight;
            // Whole pixels: the rasteriser draws on these, so conversions and the aspect must use them too.
            float x0 = MathF.Round(Math.Clamp(Rect.X, 0f, 1f) * w), y0 = MathF.Round(Math.Clamp(Rect.Y, 0f, 1f) * h);
            float x1 = MathF.Round(Math.Clamp(Rect.XMax, 0f, 1f) * w), y1 = MathF.Round(Math.Clamp(Rect.YMax, 0f, 1f) * h);
            return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        set
        {
            float w = TargetWidth, h = TargetHeight;
            Rect = new Rect(value.X / w, value.Y / h, value.Width / w, value.Height / h);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>The enabled camera tagged "MainCamera" with the lowest depth, if any.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in SceneObject.FindAll<Camera>())
                if (c.IsActiveAndEnabled && c.SceneObject.Tag == MainCameraTag && (best is null || c.Depth < best.Depth)) best = c;
            return best;
        }
    }

    /// <summary>Every enabled camera on an active object, in draw order.</summary>
    public static Camera[] AllCameras =>
        SceneObject.FindAll<Camera>().Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToArray();

    /// <summary>The camera that is rendering now, or null between renders.</summary>
    public static Camera? Current { get; private set; }

    /// <summary>A pixel viewport set by <see cref="GL.Viewport"/> for the render in progress; cleared when it ends.</summary>
    internal static RectInt? ViewportOverride { get; set; }

    /// <summary>Raised for every camera before it renders and after it rendered.</summary>
    public static event Action<Camera>? BeforeRender;
    public static event Action<Camera>? AfterRender;

    static Camera() => EngineHost.RegisterRunReset(() => { BeforeRender = null; AfterRender = null; Current = null; });

    /// <summary>World to camera space: the inverse of the camera's pose (without scale), with z flipped so the view looks down −z.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var inv);
            return inv * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
    }

    public Matrix4x4 CameraToWorldMatrix
    {
        get { Matrix4x4.Invert(WorldToCameraMatrix, out var m); return m; }
    }

    /// <summary>Camera space to clip space, depth from −w (near) to +w (far).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane, a = Aspect;
            var m = new Matrix4x4();
            if (Orthographic)
            {
                float s = OrthographicSize;
                m.M11 = 1f / (a * s);
                m.M22 = 1f / s;
                m.M33 = -2f / (f - n);
                m.M43 = -(f + n) / (f - n);
                m.M44 = 1f;
            }
            else
            {
                float t = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
                m.M11 = t / a;
                m.M22 = t;
                m.M33 = (f + n) / (n - f);
                m.M34 = -1f;
                m.M43 = 2f * f * n / (n - f);
            }
            return m;
        }
    }

    /// <summary>Viewport point: x, y in 0..1 over the viewport, z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-20f ? 1e-20f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, -view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToScreenPoint(Vector3 p)
    {
        var r = PixelRect;
        return new Vector3(r.X + p.X * r.Width, r.Y + p.Y * r.Height, p.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 p)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (p.X - r.X) / r.Width : 0, r.Height > 0 ? (p.Y - r.Y) / r.Height : 0, p.Z);
    }

    /// <summary>The world point at viewport (x, y) and z units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 p) => CameraSpaceToWorld(ViewportToCameraSpace(p.X, p.Y, p.Z));

    public Vector3 ScreenToWorldPoint(Vector3 p) => ViewportToWorldPoint(ScreenToViewportPoint(p));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 p)
    {
        var near = ViewportToWorldPoint(new Vector3(p.X, p.Y, NearClipPlane));
        // A near plane at the camera or behind it gives no direction of its own: then through the point one unit ahead.
        var ahead = NearClipPlane > 0f ? near : ViewportToWorldPoint(new Vector3(p.X, p.Y, 1f));
        var dir = Orthographic ? Transform.Forward : ahead - Transform.Position;
        return new Ray(near, dir);
    }

    /// <summary>The ray from the near plane through a screen pixel position.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    // Camera space here looks along +z (before the flip of the view matrix).
    Vector3 ViewportToCameraSpace(float vx, float vy, float depth)
    {
        float nx = vx * 2f - 1f, ny = vy * 2f - 1f;
        if (Orthographic)
            return new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, depth);
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new Vector3(nx * t * Aspect * depth, ny * t * depth, depth);
    }

    Vector3 CameraSpaceToWorld(Vector3 local) => Vector3.Transform(local, Transform.Rotation) + Transform.Position;

    /// <summary>Renders the scene once into the target texture (or the screen), running the render callbacks.</summary>
    public void Render()
    {
        var previous = Current;
        Current = this;
        ViewportOverride = null;
        try
        {
            foreach (var c in SceneObject.Components.ToArray())
                if (c is ICameraPreRender pre && c.IsActiveAndEnabled) Guard(c, pre.OnCameraPreRender);
            if (BeforeRender is not null) Subscribers.CallEach(BeforeRender, listener => listener(this), "Camera");
            var target = RenderTexture.ResolveTarget(TargetTexture);
            if (HasRenderImageHook()) RenderThroughImageHooks(target);
            else SceneRenderer.Render(this, target);
            foreach (var c in SceneObject.Components.ToArray())
                if (c is ICameraPostRender post && c.IsActiveAndEnabled) Guard(c, post.OnCameraPostRender);
            if (AfterRender is not null) Subscribers.CallEach(AfterRender, listener => listener(this), "Camera");
        }
        finally { Current = previous; ViewportOverride = null; }
    }

    bool HasRenderImageHook()
    {
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ICameraRenderImage && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Renders into an image of the viewport's size, lets each hook process it in turn, and puts the result back.</summary>
    void RenderThroughImageHooks(RenderTexture target)
    {
        var vp = (ViewportOverride ?? SceneRenderer.ViewportOf(this)).ClampTo(target.Width, target.Height);
        if (vp.Width <= 0 || vp.Height <= 0) return;
        var source = RenderTexture.GetTemporary(vp.Width, vp.Height, 24);
        var destination = RenderTexture.GetTemporary(vp.Width, vp.Height);
        try
        {
            // The image starts as what lies beneath, as a camera that clears only depth would see it.
            CopyRegion(target, vp, source, 0, 0);
            SceneRenderer.Render(this, source, new RectInt(0, 0, vp.Width, vp.Height));
            foreach (var c in SceneObject.Components.ToArray())
            {
                if (c is not ICameraRenderImage hook || !c.IsActiveAndEnabled) continue;
                CopyRegion(target, vp, destination, 0, 0);
                Guard(c, () => hook.OnRenderImage(source, destination));
                (source, destination) = (destination, source);
            }
            // After the swap the last hook's output is in source.
            var px = source.Pixels;
            for (int row = 0; row < vp.Height; row++)
                Array.Copy(px, row * vp.Width, target.Pixels, (vp.Y + row) * target.Width + vp.X, vp.Width);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(source);
            RenderTexture.ReleaseTemporary(destination);
        }
    }

    static void CopyRegion(RenderTexture from, RectInt area, Texture2D to, int x, int y)
    {
        for (int row = 0; row < area.Height; row++)
            Array.Copy(from.Pixels, (area.Y + row) * from.Width + area.X, to.Pixels, (y + row) * to.Width + x, area.Width);
    }

    /// <summary>Renders every enabled camera in draw order, as a frame's render step does.</summary>
    public static void RenderAll()
    {
        foreach (var c in AllCameras) c.Render();
    }

    internal static void Guard(Component c, Action hook)
    {
        try { hook(); }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name} on '{c.Name}' failed while rendering: {e.Message}");
            Log.Exception(e);
        }
    }
}
