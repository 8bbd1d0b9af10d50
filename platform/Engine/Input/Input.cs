namespace Platform.Engine;

/// <summary>The device input as the running frame sees it, fed by the host's <see cref="ScriptedInput"/>.</summary>
public static class Input
{
    /// <summary>Whether the key is held down.</summary>
    public static bool GetKey(KeyCode key) => ScriptedInput.Peek()?.Held(key) ?? false;

    /// <summary>Whether the key went down in this frame.</summary>
    public static bool GetKeyDown(KeyCode key) => ScriptedInput.Peek()?.WentDown(key) ?? false;

    /// <summary>Whether the key was released in this frame.</summary>
    public static bool GetKeyUp(KeyCode key) => ScriptedInput.Peek()?.WentUp(key) ?? false;

    /// <summary>Whether any key is held down.</summary>
    public static bool AnyKey => ScriptedInput.Peek()?.AnyHeld ?? false;

    /// <summary>Whether any key went down in this frame.</summary>
    public static bool AnyKeyDown => ScriptedInput.Peek()?.AnyWentDown ?? false;
}
