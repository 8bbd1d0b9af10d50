namespace Platform.Engine;

/// <summary>A rectangle of a texture, in the texture's pixels (origin at the bottom left).</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture, Rect rect)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect;
    }

    public Texture2D Texture { get; }
    public Rect Rect { get; }
}
