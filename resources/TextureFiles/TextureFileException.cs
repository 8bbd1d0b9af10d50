namespace Kelm.ScenicRawLoader;

/// <summary>A texture file that cannot give the level asked for: not of its kind, of a format with no texture, or cut short.</summary>
public sealed class TextureFileException(string message) : IOException(message);
