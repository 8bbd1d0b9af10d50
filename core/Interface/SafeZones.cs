using Platform.Engine;

namespace Kelm;

/// <summary>Distances from the screen edges, in the order left, right, top, bottom.</summary>
public struct Insets(float left, float right, float top, float bottom) : IEquatable<Insets>
{
    public float left = left;
    public float right = right;
    public float top = top;
    public float bottom = bottom;

    public readonly bool Equals(Insets other) => left == other.left && right == other.right && top == other.top && bottom == other.bottom;
    public override readonly bool Equals(object? obj) => obj is Insets other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(left, right, top, bottom);
    public override readonly string ToString() => $"({left}, {right}, {top}, {bottom})";
}

/// <summary>How far the interface keeps from the screen's edges: in pixels, and in the interface design's units.</summary>
public static class SafeZones
{
    static readonly Insets _portraitDesignInsets = new(0, 0, 36, 28);
    static readonly Insets _landscapeDesignInsets = new(36, 36, 0, 21);
    static readonly Insets _portraitIPhoneXInsets = new(0, 0, 44, 34);
    static readonly Insets _landscapeIPhoneXInsets = new(44, 44, 0, 21);

    static (float W, float H)? _prevScreenSize;
    static Rect? _prevSafeArea;
    static Insets _prevInterfaceInsets;

    static SafeZones()
    {
        EngineHost.RegisterRunReset(() => { _prevScreenSize = null; _prevSafeArea = null; _prevInterfaceInsets = default; });
    }

    static bool IsPortrait => Screen.Width < Screen.Height;
    static Insets DesignInsets => IsPortrait ? _portraitDesignInsets : _landscapeDesignInsets;
    static Insets IPhoneXInsets => IsPortrait ? _portraitIPhoneXInsets : _landscapeIPhoneXInsets;

    /// <summary>
    /// The platform's safe area as insets in screen pixels. The area is taken as far as it lies on the screen; one not
    /// finite, or with nothing on the screen, keeps no insets.
    /// </summary>
    public static Insets GetNativeSafeZoneInsets()
    {
        var area = Screen.SafeArea;
        float width = Screen.Width, height = Screen.Height;
        if (!float.IsFinite(area.X) || !float.IsFinite(area.Y) || !float.IsFinite(area.Width) || !float.IsFinite(area.Height)) return default;
        float left = Math.Clamp(area.X, 0f, width), right = Math.Clamp(area.XMax, 0f, width);
        float bottom = Math.Clamp(area.Y, 0f, height), top = Math.Clamp(area.YMax, 0f, height);
        if (right <= left || top <= bottom) return default;
        return new Insets(left, width - right, height - top, bottom);
    }

    /// <summary>The native insets scaled to design units for the current orientation; cached on screen size and safe area.</summary>
    public static Insets GetInterfaceSafeZoneInsets()
    {
        var size = ((float)Screen.Width, (float)Screen.Height);
        var area = Screen.SafeArea;
        if (_prevScreenSize == size && _prevSafeArea == area) return _prevInterfaceInsets;

        var d = DesignInsets;
        var r = IPhoneXInsets;
        var n = GetNativeSafeZoneInsets();
        static float Scale(float design, float reference, float native) => reference != 0f ? design / reference * native : 0f;
        var result = new Insets(Scale(d.left, r.left, n.left), Scale(d.right, r.right, n.right),
            Scale(d.top, r.top, n.top), Scale(d.bottom, r.bottom, n.bottom));

        _prevScreenSize = size;
        _prevSafeArea = area;
        _prevInterfaceInsets = result;
        return result;
    }
}
