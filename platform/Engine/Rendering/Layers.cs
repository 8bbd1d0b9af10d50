namespace Platform.Engine;

/// <summary>The 32 named layers and masks over them.</summary>
public static class Layers
{
    /// <summary>The layer the mesh interface is drawn on by its main interface camera.</summary>
    public const string Interface = "UI";
    /// <summary>The layer clipped content (lists) sits on, drawn only by clipping cameras.</summary>
    public const string List = "List";
    public const string Navigation = "Navigation";

    static readonly string?[] Names = new string?[32];
    static Layers() { Reset(); EngineHost.RegisterRunReset(Reset); }

    static void Reset()
    {
        Array.Clear(Names);
        Names[0] = "Default"; Names[1] = "TransparentFX"; Names[2] = "Ignore Raycast"; Names[4] = "Water"; Names[5] = Interface;
        Names[12] = List; Names[13] = Navigation;
    }

    /// <summary>Defines a layer name (project settings); returns the index.</summary>
    public static int Define(int index, string name)
    {
        if (index is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(index));
        Names[index] = name;
        return index;
    }

    /// <summary>The layer's index, or −1 for a name no layer has.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    /// <summary>The layer's index; false for a name no layer has (no −1 that a mask would turn into layer 31).</summary>
    public static bool TryNameToLayer(string? name, out int layer)
    {
        layer = name is null ? -1 : Array.IndexOf(Names, name);
        return layer >= 0;
    }

    /// <summary>The layer's index; an unknown name is refused.</summary>
    public static int RequireLayer(string name) =>
        TryNameToLayer(name, out var layer) ? layer : throw new ArgumentException($"no layer is named '{name}'", nameof(name));
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names) { var l = NameToLayer(n); if (l >= 0) mask |= 1 << l; }
        return mask;
    }
}
