namespace Platform.Engine;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>A rectangle in pixels or normalised units: origin at the bottom-left.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(float px, float py) => px >= X && px < XMax && py >= Y && py < YMax;
}

/// <summary>The device screen of the running host; every value is settable per run or test.</summary>
public static class Screen
{
    static ScreenState S => EngineHost.Current?.Screen ?? Default;
    static readonly ScreenState Default = new();
    public static int Width { get => S.Width; set => S.Width = value; }
    public static int Height { get => S.Height; set => S.Height = value; }
    public static float Dpi { get => S.Dpi; set => S.Dpi = value; }
    /// <summary>The safe area in pixels; the whole screen unless set.</summary>
    public static Rect SafeArea { get => S.SafeArea ?? new Rect(0, 0, S.Width, S.Height); set => S.SafeArea = value; }
    public static ScreenOrientation Orientation { get => S.Orientation; set => S.Orientation = value; }
    /// <summary>The main display's rendering size in pixels; the screen size unless set.</summary>
    public static int RenderingWidth { get => S.RenderingWidth ?? S.Width; set => S.RenderingWidth = value; }
    public static int RenderingHeight { get => S.RenderingHeight ?? S.Height; set => S.RenderingHeight = value; }
}

public sealed class ScreenState
{
    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;
    public float Dpi { get; set; } = 420f;
    public Rect? SafeArea { get; set; }
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;
    public int? RenderingWidth { get; set; }
    public int? RenderingHeight { get; set; }
}
