using System.Numerics;
using Platform.Engine;

public delegate void BlurManagerDelegate(BlurManager manager);

/// <summary>
/// A camera component that, after its camera rendered, lays the screen texture on the camera's target and
/// blurs chosen rectangles of it (pixels of the screen texture, origin top-left), each at its own opacity.
/// </summary>
public sealed class BlurManager : Component, ICameraPostRender
{
    public enum BlurType { StandardGauss = 0, SgxGauss = 1, SimpleBlur = 2 }

    /// <summary>A rectangle to blur: pixels of the screen texture from its top-left corner, and the blurred image's opacity.</summary>
    public readonly struct BluredRect : IEquatable<BluredRect>
    {
        public readonly float x, y, width, height, intensity;

        public BluredRect(float x, float y, float width, float height) : this(x, y, width, height, 1f) { }

        public BluredRect(float x, float y, float width, float height, float intensity)
        {
            this.x = x; this.y = y; this.width = width; this.height = height; this.intensity = intensity;
        }

        public static implicit operator Rect(BluredRect r) => new(r.x, r.y, r.width, r.height);

        public bool Equals(BluredRect o) => x == o.x && y == o.y && width == o.width && height == o.height && intensity == o.intensity;
        public override bool Equals(object? obj) => obj is BluredRect o && Equals(o);
        public override int GetHashCode() => HashCode.Combine(x, y, width, height, intensity);
        public static bool operator ==(BluredRect a, BluredRect b) => a.Equals(b);
        public static bool operator !=(BluredRect a, BluredRect b) => !a.Equals(b);
    }

    /// <summary>Shader names of the blur material (passes 1 to 4 and multi-tap) and of the material that lays the blur on the target; the built-in ones when empty.</summary>
    [Authored] public string? blurShader;
    [Authored] public string? screenShader;
    [Authored] public BlurType blurType = BlurType.SgxGauss;
    [Authored] public int blurIterations = 3;
    [Authored] public int downsample = 2;
    [Authored] public float blurSize = 3f;
    [Authored] public float blurSpread = 0.6f;
    [Authored] public bool needRedraw = true;
    [Authored] public RenderTexture? screenTexture;
    public bool begin;
    public bool busy;

    public event BlurManagerDelegate? onBeginBlur;
    public event BlurManagerDelegate? onEndBlur;

    BluredRect[]? m_bluredRects;
    BluredRect[]? lastBluredRects;
    // One kept blur per rectangle, so that a redraw of several rectangles shows each its own blur.
    readonly List<RenderTexture?> buffers = new();
    Material? m_BlurMaterial, m_ScreenMaterial;

    /// <summary>The last kept blur buffer (that of the last rectangle), if any.</summary>
    internal RenderTexture? buffer => buffers.Count > 0 ? buffers[^1] : null;
    internal IReadOnlyList<RenderTexture?> Buffers => buffers;

    // The size sets the margin and so the buffer's size: one not finite or below 0 blurs as none does.
    float Size => float.IsFinite(blurSize) && blurSize > 0f ? blurSize : 0f;

    Material BlurMaterial => m_BlurMaterial ??= new Material(string.IsNullOrEmpty(blurShader) ? Shaders.Blur : blurShader);
    Material ScreenMaterial => m_ScreenMaterial ??= new Material(string.IsNullOrEmpty(screenShader) ? Shaders.TintedTexture : screenShader);

    public BluredRect[]? bluredRects
    {
        get => m_bluredRects;
        set
        {
            if (busy) return;
            m_bluredRects = value;
            if (value is { Length: > 0 } && !begin)
            {
                if (onBeginBlur is not null) onBeginBlur(this); else begin = true;
            }
            if ((m_bluredRects is null || m_bluredRects.Length == 0) && begin)
            {
                if (onEndBlur is not null) onEndBlur(this); else begin = false;
            }
        }
    }

    /// <summary>The post-render step of the camera this component sits on.</summary>
    public void OnCameraPostRender()
    {
        if (!begin)
        {
            if (buffers.Count > 0)
            {
                ReleaseBuffers();
                lastBluredRects = null;
                needRedraw = true;
            }
            return;
        }
        if (busy || m_bluredRects is null || m_bluredRects.Length == 0 || screenTexture is null) return;
        if (needRedraw || Differ(m_bluredRects, lastBluredRects)) FullBlur(m_bluredRects);
        else Redraw(m_bluredRects);
    }

    static bool Differ(BluredRect[] a, BluredRect[]? b)
    {
        if (b is null || a.Length != b.Length) return true;
        for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) return true;
        return false;
    }

    RenderTexture? Destination => GetComponent<Camera>()?.TargetTexture;

    void FullBlur(BluredRect[] rects)
    {
        var source = screenTexture!;
        var dest = Destination;
        GL.Blit(source, dest);
        ReleaseBuffers();
        foreach (var r in rects) buffers.Add(BlurRect(r, source, dest));
        lastBluredRects = rects;
    }

    void Redraw(BluredRect[] rects)
    {
        var source = screenTexture!;
        var dest = Destination;
        GL.Blit(source, dest);
        for (int i = 0; i < rects.Length && i < buffers.Count; i++)
        {
            var kept = buffers[i];
            if (kept is null || Padded(rects[i], source, dest) is not var (x, y, w, h, p)) continue;
            Lay(kept, rects[i].intensity, source, dest, x, y, w, h, p, kept.Width, kept.Height);
        }
    }

    /// <summary>
    /// The rounded rectangle cut to what lies on the screen texture or the target, whichever is larger, and its margin;
    /// null when nothing of it does (a rectangle that is not a number lies nowhere).
    /// </summary>
    (float X, float Y, float W, float H, float P)? Padded(BluredRect r, RenderTexture source, RenderTexture? dest)
    {
        float limitW = Math.Max(source.Width, dest?.Width ?? Screen.Width), limitH = Math.Max(source.Height, dest?.Height ?? Screen.Height);
        float x = MathF.Round(r.x), y = MathF.Round(r.y);
        float x0 = MathF.Max(x, 0f), y0 = MathF.Max(y, 0f);
        float x1 = MathF.Min(x + MathF.Round(r.width), limitW), y1 = MathF.Min(y + MathF.Round(r.height), limitH);
        if (!(x1 > x0) || !(y1 > y0)) return null;
        return (x0, y0, x1 - x0, y1 - y0, 2f * Size);
    }

    /// <summary>
    /// Blurs one rectangle of <paramref name="source"/> into <paramref name="dest"/> and returns the blur buffer, which stays
    /// held; none for a rectangle off the screen. A blur that fails part way gives back every temporary target it took.
    /// </summary>
    RenderTexture? BlurRect(BluredRect r, RenderTexture source, RenderTexture? dest)
    {
        if (Padded(r, source, dest) is not var (x, y, w, h, p)) return null;
        float px = x - p, py = y - p, pw = w + 2f * p, ph = h + 2f * p;
        int ds = Math.Max(1, downsample);
        int bw = Math.Max(1, (int)MathF.Ceiling(pw / ds)), bh = Math.Max(1, (int)MathF.Ceiling(ph / ds));
        float sw = source.Width, sh = source.Height;
        var mat = BlurMaterial;

        RenderTexture? buf = null, next = null;
        try
        {
            buf = RenderTexture.GetTemporary(bw, bh, 0, RenderTextureFormat.Default);
            buf.FilterMode = TextureFilterMode.Bilinear;
            Draw(buf, bw, bh, () =>
                GL.DrawTexture(new Rect(0, 0, bw, bh), source, new Rect(px / sw, (sh - py - ph) / sh, pw / sw, ph / sh), mat));

            float wScale = 1f / ds;
            for (int i = 0; i < blurIterations; i++)
            {
                mat.SetVector("_Parameter", new Vector4(wScale * Size + i, -(wScale * Size) - i, 0, 0));
                if (blurType == BlurType.SimpleBlur)
                {
                    next = RenderTexture.GetTemporary(bw, bh, 0, RenderTextureFormat.Default);
                    FourTapCone(buf, next, i);
                    (buf, next) = (next, buf);
                    RenderTexture.ReleaseTemporary(next);
                    next = null;
                }
                else
                {
                    int first = blurType == BlurType.StandardGauss ? 1 : 3;
                    for (int pass = first; pass <= first + 1; pass++)
                    {
                        next = RenderTexture.GetTemporary(bw, bh, 0, RenderTextureFormat.Default);
                        next.FilterMode = TextureFilterMode.Bilinear;
                        GL.Blit(buf, next, mat, pass);
                        (buf, next) = (next, buf);
                        RenderTexture.ReleaseTemporary(next);
                        next = null;
                    }
                }
            }
            Lay(buf, r.intensity, source, dest, x, y, w, h, p, bw, bh);
            var kept = buf;
            buf = null;
            return kept;
        }
        finally
        {
            RenderTexture.ReleaseTemporary(buf);
            RenderTexture.ReleaseTemporary(next);
        }
    }

    // Draws in pixels of a target of that size; the target and the matrix are put back however the drawing ends.
    static void Draw(RenderTexture? target, float width, float height, Action draw)
    {
        ActiveRenderTexture.Set(target);
        GL.PushMatrix();
        try
        {
            GL.LoadPixelMatrix(0, width, height, 0);
            draw();
        }
        finally
        {
            GL.PopMatrix();
            ActiveRenderTexture.Reset();
        }
    }

    // Draws the buffer without its margin onto the rectangle of the destination, at an opacity from 0 to 1: one past
    // either end is that end, and one that is not a number lays nothing (its colour would be no colour).
    void Lay(RenderTexture buf, float intensity, RenderTexture source, RenderTexture? dest,
        float x, float y, float w, float h, float p, int bw, int bh)
    {
        if (float.IsNaN(intensity)) return;
        float q = p / Math.Max(1, downsample);
        var screen = ScreenMaterial;
        screen.Color = new Color(1f, 1f, 1f, Math.Clamp(intensity, 0f, 1f));
        Draw(dest, source.Width, source.Height, () =>
            GL.DrawTexture(new Rect(x, y, w, h), buf, new Rect(q / bw, q / bh, 1f - 2f * q / bw, 1f - 2f * q / bh), screen));
    }

    /// <summary>One iteration of the simple blur: a four-tap copy with taps spreading by <see cref="blurSpread"/> per iteration.</summary>
    public void FourTapCone(RenderTexture source, RenderTexture dest, int iteration)
    {
        float o = blurSpread * iteration + 0.5f;
        GL.BlitMultiTap(source, dest, BlurMaterial,
            new Vector2(-o, -o), new Vector2(-o, o), new Vector2(o, o), new Vector2(o, -o));
    }

    void ReleaseBuffers()
    {
        foreach (var b in buffers) RenderTexture.ReleaseTemporary(b);
        buffers.Clear();
    }

    public override void OnDestroyed() => ReleaseBuffers();
}
