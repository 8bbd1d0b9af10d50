using System.Globalization;
using Platform.Device.Android;
using Platform.Engine;

/// <summary>
/// The interface's style table: style keys resolved to colours and font sizes per mode (a normal and a night look,
/// say), read once from "styles.json" in the streaming-assets folder. Lookups that cannot be answered give yellow
/// or 100, so a missing style shows instead of breaking a screen. Main thread only.
/// </summary>
public sealed class Styles
{
    public const string StyleTablePath = "styles.json";
    public const string NormalMode = "normal";
    public static readonly Color Fallback = new(1f, 0.92f, 0.016f, 1f);
    public const int FallbackFontSize = 100;
    const int MinFontSize = 1, MaxFontSize = 1000;

    static Styles? _instance;

    static Styles() => EngineHost.RegisterRunReset(() => _instance = null);

    /// <summary>Raised after <see cref="CurrentModeTag"/> changed to another loaded mode.</summary>
    public event Action? OnModeChanged;

    public readonly Dictionary<string, Color> colorTags = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> alphaTags = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> fontSizeTags = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Mode> modes = new(StringComparer.Ordinal);
    string? _currentModeTag;
    public bool isLoaded;

    /// <summary>The style keys of one mode.</summary>
    public sealed class Mode
    {
        public readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
        public readonly Dictionary<string, int> fontSize = new(StringComparer.Ordinal);
    }

    /// <summary>The shared table: made on first use, loaded from "styles.json", in the mode "normal".</summary>
    public static Styles Instance
    {
        get
        {
            if (_instance is not null) return _instance;
            _instance = new Styles();
            _instance.Load(StyleTablePath);
            _instance.CurrentModeTag = NormalMode;
            return _instance;
        }
    }

    /// <summary>The selected mode; null until one is selected. Only a loaded mode can be selected.</summary>
    public string? CurrentModeTag
    {
        get => _currentModeTag;
        set
        {
            if (string.Equals(value, _currentModeTag, StringComparison.Ordinal)) return;
            if (value is null || !modes.ContainsKey(value))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Styles Error: mode {0} not loaded", value));
                return;
            }
            _currentModeTag = value;
            OnModeChanged.RaiseEach(listener => listener(), "Styles");
        }
    }

    Mode? Current => isLoaded && _currentModeTag is not null && modes.TryGetValue(_currentModeTag, out var m) ? m : null;

    /// <summary>The key's colour in the current mode; yellow when it is missing (logged) or the table is not loaded (silent).</summary>
    public Color ColorByKey(string key)
    {
        var mode = Current;
        if (mode is null) return Fallback;
        if (mode.colors.TryGetValue(key, out var c)) return c;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Styles Error: color tag {0} not exist", key));
        return Fallback;
    }

    /// <summary>Whether the key has a colour in the current mode; never logs.</summary>
    public bool ColorByKey(string key, out Color c)
    {
        if (Current is { } mode && mode.colors.TryGetValue(key, out c)) return true;
        c = Fallback;
        return false;
    }

    /// <summary>The colour of <paramref name="key"/>, else of <paramref name="defaultKey"/>; yellow (logged for key) when neither exists.</summary>
    public Color ColorByKey(string key, string defaultKey)
    {
        var mode = Current;
        if (mode is null) return Fallback;
        if (mode.colors.TryGetValue(key, out var c) || mode.colors.TryGetValue(defaultKey, out c)) return c;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Styles Error: color tag {0} not exist", key));
        return Fallback;
    }

    /// <summary>The key's font size in the current mode; 100 when it is missing (logged) or the table is not loaded (silent).</summary>
    public int FontSizeByKey(string key)
    {
        var mode = Current;
        if (mode is null) return FallbackFontSize;
        if (mode.fontSize.TryGetValue(key, out int s)) return s;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Styles Error: font tag {0} not exist", key));
        return FallbackFontSize;
    }

    /// <summary>Reads a style file from the streaming-assets folder; any fault is logged and leaves the table unloaded.</summary>
    public void Load(string fileName)
    {
        var text = Utils.LoadTextFromStreamingAssets(AndroidDevice.StreamingAssetsPath.TrimEnd('/') + "/" + fileName);
        if (string.IsNullOrEmpty(text)) { Log.Error("Styles Error: can't load"); return; }
        if (!Json.TryDeserialize(text, out var parsed) || parsed is not Dictionary<string, object?> root)
        {
            Log.Error("Styles Error: can't parse");
            return;
        }

        if (!root.TryGetValue("colors", out var colorsSection) || colorsSection is not Dictionary<string, object?> colors)
        {
            Log.Error("Styles Error: can't load color tags");
            return;
        }
        foreach (var (tag, value) in colors)
        {
            if (AsColor(value) is { } c) colorTags[tag] = c;
            else Log.Error(string.Format(CultureInfo.InvariantCulture, "Styles Error: tag {0} isn't color", tag));
        }

        if (root.TryGetValue("alpha", out var alphaSection) && alphaSection is Dictionary<string, object?> alpha)
            foreach (var (tag, value) in alpha)
                if (AsInt(value) is { } p) alphaTags[tag] = p;

        if (!root.TryGetValue("fontSizes", out var fontSection) || fontSection is not Dictionary<string, object?> fonts)
        {
            Log.Error("Styles Error: can't load fontSize tags");
            return;
        }
        foreach (var (tag, value) in fonts)
        {
            if (FontSize(tag, value) is { } s) fontSizeTags[tag] = s;
        }

        if (!root.TryGetValue("modes", out var modesSection) || modesSection is not Dictionary<string, object?> modeTable)
        {
            Log.Error("Styles Error: can't load modes");
            return;
        }
        foreach (var (name, value) in modeTable)
        {
            if (value is not Dictionary<string, object?> keys) continue;
            var mode = new Mode();
            foreach (var (key, v) in keys) ReadModeValue(mode, key, v);
            modes[name] = mode;
        }
        isLoaded = true;
    }

    void ReadModeValue(Mode mode, string key, object? value)
    {
        switch (value)
        {
            case List<object?> list when list.Count > 0 && list[0] is string tag && colorTags.TryGetValue(tag, out var baseColor):
                // A colour tag with an opacity: an alpha tag's percentage or the percentage itself.
                int? percent = list.Count == 2
                    ? list[1] is string alphaTag ? (alphaTags.TryGetValue(alphaTag, out int p) ? p : null) : AsInt(list[1])
                    : null;
                if (percent is null)
                {
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "Styles Error: color tag {0} isn't tag or color", key));
                    return;
                }
                mode.colors[key] = baseColor with { A = baseColor.A * percent.Value / 100f };
                return;
            case List<object?> list when AsColor(list) is { } c:
                mode.colors[key] = c;
                return;
            case long or double:
                if (FontSize(key, value) is { } size) mode.fontSize[key] = size;
                return;
            case string name:
                if (fontSizeTags.TryGetValue(name, out int s)) mode.fontSize[key] = s;
                else if (colorTags.TryGetValue(name, out var named)) mode.colors[key] = named;
                else Log.Error(string.Format(CultureInfo.InvariantCulture, "Styles Error: there isn't tag {0}", name));
                return;
            default:
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Styles Error: color tag {0} isn't tag or color", key));
                return;
        }
    }

    /// <summary>
    /// The font size a number (or a whole number's text) gives. Labels shrink from their size step by step and measure
    /// in pixels of that size: a size far beyond any screen is a fault of the file, logged and skipped.
    /// </summary>
    static int? FontSize(string key, object? value)
    {
        var size = AsInt(value);
        if (size is null && value is not (long or double)) return null;
        if (size is >= MinFontSize and <= MaxFontSize) return size;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Styles Error: font size of {0} is outside {1}..{2}", key, MinFontSize, MaxFontSize));
        return null;
    }

    /// <summary>Four whole numbers 0..255; anything else (short lists, fractions, out of range) is no colour.</summary>
    static Color? AsColor(object? value)
    {
        if (value is not List<object?> { Count: 4 } list) return null;
        Span<float> c = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            if (list[i] is not long n || n < 0 || n > 255) return null;
            c[i] = n / 255f;
        }
        return new Color(c[0], c[1], c[2], c[3]);
    }

    static int? AsInt(object? value) => value switch
    {
        long n when n is >= int.MinValue and <= int.MaxValue => (int)n,
        double d when double.IsFinite(d) && d >= int.MinValue && d <= int.MaxValue => (int)Math.Round(d, MidpointRounding.AwayFromZero),
        string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) => p,
        _ => null,
    };
}
