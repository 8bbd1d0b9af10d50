namespace Platform.Engine;

/// <summary>The 32 named layers and masks over them.</summary>
public static class Layers
{
    static readonly string?[] Names = new string?[32];
    static Layers() { Reset(); EngineHost.RegisterRunReset(Reset); }

    static void Reset()
    {
        Array.Clear(Names);
        Names[0] = "Default"; Names[1] = "TransparentFX"; Names[2] = "Ignore Raycast"; Names[4] = "Water"; Names[5] = "UI";
    }

    /// <summary>Defines a layer name (project settings); returns the index.</summary>
    public static int Define(int index, string name)
    {
        if (index is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(index));
        Names[index] = name;
        return index;
    }

    public static int NameToLayer(string name) => Array.IndexOf(Names, name);
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names) { var l = NameToLayer(n); if (l >= 0) mask |= 1 << l; }
        return mask;
    }
}
