using Platform.Engine;

namespace Kelm.Shardwell.Logic;

/// <summary>An image is ready (or null when none could be made).</summary>
public delegate void TextureCompletionHandler(Texture2D? image);
