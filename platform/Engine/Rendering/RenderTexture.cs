using System.Runtime.InteropServices;

namespace Platform.Engine;

/// <summary>
/// Colour formats of render targets. Capital R, G, B and A in a name mark the channels the format keeps;
/// the software renderer stores 8 bits per kept channel and reads dropped channels back as 0 (colour) or 1 (alpha).
/// </summary>
public enum RenderTextureFormat
{
    /// <summary>The device's usual format: 8-bit RGBA here.</summary>
    Default,
    RGBA32,
    RGB24,
    RG16,
    R8,
    Alpha8,
    RGBAHalf,
    RHalf,
    /// <summary>Depth only: colour writes are dropped.</summary>
    Depth,
}

/// <summary>
/// A texture that cameras and copies draw into: RGBA8 colour (bottom row first) plus an optional depth buffer.
/// Temporary targets come from a pool (<see cref="GetTemporary"/>); <see cref="Active"/> is the target that
/// clears, immediate-mode drawing and read-back use (null means the screen).
/// </summary>
public sealed class RenderTexture : Texture2D
{
    static readonly List<RenderTexture> FreePool = new();
    static readonly HashSet<RenderTexture> Leased = new();
    static RenderTexture? _active;
    static RenderTexture? _screen;
    const int MaxPooled = 32;

    float[] _depth = Array.Empty<float>();

    static RenderTexture() => EngineHost.RegisterRunReset(ResetRun);

    public RenderTexture(int width, int height, int depthBits = 24, RenderTextureFormat format = RenderTextureFormat.Default)
        : base(width, height)
    {
        DepthBits = depthBits;
        Format = format;
        (ChannelAnd, ChannelOr) = GraphicsDevice.ChannelMask(format);
        FilterMode = TextureFilterMode.Bilinear;
        WrapMode = TextureWrapMode.Clamp;
    }

    public int DepthBits { get; }
    public RenderTextureFormat Format { get; }
    public bool HasDepth => DepthBits > 0;
    internal bool IsTemporary { get; private set; }
    internal bool IsScreen { get; private set; }

    /// <summary>Bits kept and bits forced on for every colour written (packed little-endian RGBA).</summary>
    internal uint ChannelAnd { get; private set; }
    internal uint ChannelOr { get; private set; }

    /// <summary>The colour buffer as packed RGBA words.</summary>
    internal Span<uint> PackedPixels => MemoryMarshal.Cast<Color32, uint>(Pixels.AsSpan());

    /// <summary>Depth in 0 (near) to 1 (far), allocated on first need.</summary>
    internal float[] DepthBuffer
    {
        get
        {
            if (_depth.Length != Width * Height) { _depth = new float[Width * Height]; Array.Fill(_depth, 1f); }
            return _depth;
        }
    }

    /// <summary>The target drawing goes to: null means the screen.</summary>
    public static RenderTexture? Active
    {
        get => _active;
        set => _active = value is not null && value.IsScreen ? null : value;
    }

    /// <summary>Takes a target of this size and kind from the pool, or makes one. Its contents are left as they were.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render texture size must be positive");
        for (int i = FreePool.Count - 1; i >= 0; i--)
        {
            var rt = FreePool[i];
            if (rt.Width == width && rt.Height == height && rt.DepthBits == depthBits && rt.Format == format && !rt.IsDestroyed)
            {
                FreePool.RemoveAt(i);
                Leased.Add(rt);
                rt.FilterMode = TextureFilterMode.Bilinear;
                rt.WrapMode = TextureWrapMode.Clamp;
                return rt;
            }
        }
        var made = new RenderTexture(width, height, depthBits, format) { IsTemporary = true, Name = "TempBuffer" };
        Leased.Add(made);
        return made;
    }

    /// <summary>Gives a temporary target back to the pool. Targets that were not taken from it are ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt is null || !Leased.Remove(rt)) return;
        if (_active == rt) _active = null;
        if (FreePool.Count >= MaxPooled) { FreePool.RemoveAt(0); }
        FreePool.Add(rt);
    }

    /// <summary>Counts for tests and diagnostics: targets lent out and targets waiting in the pool.</summary>
    public static int TemporaryInUse => Leased.Count;
    public static int TemporaryPooled => FreePool.Count;

    /// <summary>The screen's colour buffer, sized to <see cref="Screen"/>; cameras without a target draw here.</summary>
    public static RenderTexture ScreenBuffer
    {
        get
        {
            int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
            if (_screen is null || _screen.Width != w || _screen.Height != h)
                _screen = new RenderTexture(w, h, 24) { IsScreen = true, Name = "Screen" };
            return _screen;
        }
    }

    internal static RenderTexture ResolveTarget(RenderTexture? rt) => rt ?? ScreenBuffer;

    /// <summary>Fills the whole target (or a pixel rectangle of it) with a colour and/or the far depth.</summary>
    internal void Clear(bool clearColor, bool clearDepth, Color color, float depth, RectInt? area = null)
    {
        var r = area ?? new RectInt(0, 0, Width, Height);
        r = r.ClampTo(Width, Height);
        if (r.Width <= 0 || r.Height <= 0) return;
        uint packed = (Pack(color.ToColor32()) & ChannelAnd) | ChannelOr;
        var px = PackedPixels;
        var dp = clearDepth && HasDepthStorage ? DepthBuffer : null;
        for (int y = r.Y; y < r.Y + r.Height; y++)
        {
            if (clearColor) px.Slice(y * Width + r.X, r.Width).Fill(packed);
            if (dp is not null) dp.AsSpan(y * Width + r.X, r.Width).Fill(depth);
        }
    }

    /// <summary>Whether a depth buffer is kept (targets made without one borrow a scratch buffer while a camera draws).</summary>
    internal bool HasDepthStorage => HasDepth || _depth.Length > 0;

    internal static uint Pack(Color32 c) => MemoryMarshal.Cast<Color32, uint>(MemoryMarshal.CreateSpan(ref c, 1))[0];

    internal static Color32 Unpack(uint v) => new((byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24));

    static void ResetRun()
    {
        FreePool.Clear();
        Leased.Clear();
        _active = null;
        _screen = null;
    }
}

/// <summary>A rectangle of whole pixels, origin at the bottom-left.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;

    public RectInt ClampTo(int width, int height)
    {
        int x0 = Math.Clamp(X, 0, width), y0 = Math.Clamp(Y, 0, height);
        int x1 = Math.Clamp(XMax, 0, width), y1 = Math.Clamp(YMax, 0, height);
        return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
