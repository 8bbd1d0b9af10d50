using Platform.Engine;

namespace Kelm;

/// <summary>Reads one mip level out of a texture file.</summary>
public interface RawReader
{
    /// <summary>Reads the header.</summary>
    void Parse(BinaryReader reader);
    /// <summary>Positions the reader on the first level no wider than <paramref name="texSize"/> and reads it.</summary>
    void ReadDataLevel(BinaryReader reader, int texSize);
    TextureFormat TexFormat { get; }
    byte[] ImageData { get; }
    /// <summary>Width of the top level, from the header.</summary>
    int Width { get; }
    /// <summary>Width of the level that <see cref="ReadDataLevel"/> read.</summary>
    int LevelWidth { get; }
    /// <summary>Height of the level that <see cref="ReadDataLevel"/> read.</summary>
    int LevelHeight { get; }
}
