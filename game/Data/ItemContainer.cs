namespace Kelm.Shardwell.Data;

/// <summary>One block variant ("container") of a statue: the template name and its detail level.</summary>
public readonly struct ItemContainer
{
    public ItemContainer(string? name, string? lod)
    {
        Name = name;
        Lod = lod;
    }

    /// <summary>Name of the container template among the built-in resources.</summary>
    public string? Name { get; }

    /// <summary>Detail level of the variant, such as "500"; missing when the stored value was not text.</summary>
    public string? Lod { get; }

    public override string ToString() => $"{Name} ({Lod})";
}
