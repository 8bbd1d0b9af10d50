using Platform.Engine;

/// <summary>The stone materials every new work item draws its look from, and their loader.</summary>
public class StatueMaterials
{
    /// <summary>Folder of the statue materials among the built-in resources.</summary>
    public const string ResourcesPath = "Materials/Statue/";

    /// <summary>The material names in four groups: rough stone, marble, granite, matcap.</summary>
    public static readonly string[][] Names = BuildNames();

    static readonly HashSet<string> Known = new(Names.SelectMany(g => g), StringComparer.Ordinal);

    /// <summary>
    /// Looks up a built-in resource by its full path ("Materials/Statue/" + name); nothing when there
    /// is none. The engine's resource registry unless a test swaps it.
    /// </summary>
    public static Func<string, Material?> ResourceLookup { get; set; } = Resources.Load<Material>;

    /// <summary>
    /// The built-in material of that name with its emission colour set to black on the resource itself,
    /// so every copy made afterwards starts without glow. Nothing for an empty name or a name outside
    /// <see cref="Names"/> (the name comes from saved work items, so it is never turned into a path unchecked).
    /// </summary>
    public static Material? LoadMaterial(string? name)
    {
        if (string.IsNullOrEmpty(name) || !Known.Contains(name)) return null;
        var material = ResourceLookup(ResourcesPath + name);
        if (material is null) return null;
        material.SetColor("_EmissionColor", new Color(0f, 0f, 0f, 1f));
        return material;
    }

    /// <summary>A uniformly drawn group, then a uniformly drawn name in it.</summary>
    public static string RandomMaterialName()
    {
        // Seeded from the engine's shared generator: only uniformity matters, and tests need seeds.
        var random = new Random(EngineRandomStatic.Shared.NextSeed());
        var group = Names[random.Next(Names.Length)];
        return group[random.Next(group.Length)];
    }

    static string[][] BuildNames()
    {
        var rough = new List<string> { "Rough_Stone_3_9" };
        for (int major = 1; major <= 3; major++)
            for (int minor = 0; minor <= 9; minor++)
                if (!(major == 3 && minor == 9)) rough.Add($"Rough_Stone_{major}_{minor}");

        var marble = new[] { "BlueMarble_1", "GreenMarble_1", "PinkMarble_1", "PinkMarble_2" };

        var granite = new List<string>();
        for (int major = 1; major <= 2; major++)
            for (int minor = 0; minor <= 9; minor++) granite.Add($"Granite_{major}_{minor}");

        var matcap = new List<string>();
        for (int i = 1; i <= 20; i++) if (i != 18) matcap.Add($"Matcap.{i}");

        return new[] { rough.ToArray(), marble, granite.ToArray(), matcap.ToArray() };
    }
}
