namespace Platform.Engine;

/// <summary>Key codes; the values are the device's key numbers.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Return = 13,
    Escape = 27,
    Space = 32,
    /// <summary>The hardware menu key.</summary>
    Menu = 319,
}
