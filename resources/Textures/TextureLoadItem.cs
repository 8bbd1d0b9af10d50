/*
 * Keys the texture manager's tables and the front end's queue by value, so a new item built from
 * the same path and size finds the existing entry.
 */
namespace Kelm;

/// <summary>A texture file (path without extension, possibly with a "file://" scheme) at a wanted side length.</summary>
public sealed class TextureLoadItem : IEquatable<TextureLoadItem>
{
    /// <summary>
    /// Both fields feed the hash: changing either while the item is a key makes lookups miss it.
    /// </summary>
    public string filePath = "";
    public int desiredSize;

    public TextureLoadItem() { }
    public TextureLoadItem(string filePath) : this(filePath, 4096) { }
    public TextureLoadItem(string filePath, int desiredSize)
    {
        this.filePath = filePath;
        this.desiredSize = desiredSize;
    }

    public bool Equals(TextureLoadItem? other) =>
        ReferenceEquals(this, other) || other is not null && string.Equals(filePath, other.filePath, StringComparison.Ordinal) && desiredSize == other.desiredSize;

    public override bool Equals(object? obj) => Equals(obj as TextureLoadItem);
    /// <summary>
    /// Overflow wraps; a null path counts as 0, so size 4096 then gives 31 * 31 + 4096 = 5057.
    /// </summary>
    public override int GetHashCode() => unchecked(31 * (31 + (filePath?.GetHashCode() ?? 0)) + desiredSize);
    public override string ToString() => filePath + " " + desiredSize;
}
