using Kelm.MathLib;

namespace Kelm.Interface.Menu;

/// <summary>
/// What an app gives the settings menu: it answers the rows' questions, owns the settings' values (rows read them
/// again every frame) and carries out the actions rows send by name. Called on the main thread, except
/// <see cref="PerformResultAction"/>.
/// </summary>
public interface IMenuController
{
    /// <summary>Every list of the menu scrolls back to its first row and recomputes its row offsets.</summary>
    event Action? OrientationChanged;

    bool IsItemEnabled(string name);

    /// <summary>Also asked with a section's name for its header.</summary>
    bool IsItemVisible(string name);

    /// <summary>No value: every row but the last of its section shows its separator.</summary>
    bool? ItemHasSeparator(string name);

    void PlayClick();

    void PerformAction(string name, string? parameter);

    /// <summary>
    /// Whether a web row's page may load <paramref name="parameter"/>. The web view asks from its own thread: answer
    /// at once from state that is safe to read there, and touch no engine object.
    /// </summary>
    bool PerformResultAction(string name, string parameter);

    bool GetBoolean(string name);
    void SetBoolean(string name, bool value);
    string? GetString(string name);
    void SetString(string name, string value);
    float GetFloat(string name);
    void SetFloat(string name, float value);
    FloatRange GetFloatRange(string name);
    void SetFloatRange(string name, FloatRange value);

    /// <summary>The height of an ordinary row, in points.</summary>
    float DefaultItemHeight { get; }

    /// <summary>The section header height in points; 0 or less means the menu's default.</summary>
    float DefaultSectionHeaderHeight { get; }

    bool UseDefaultRootTitleBar { get; }

    /// <summary>The template path of a section header, below "Prefabs/Interface/".</summary>
    string GetMenuSectionHeaderPath { get; }
}
