namespace Platform.Engine;

/// <summary>A sound asset named by its resource path, with its length in seconds.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string path, float lengthSeconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!(lengthSeconds > 0) || float.IsInfinity(lengthSeconds)) throw new ArgumentOutOfRangeException(nameof(lengthSeconds));
        Path = path;
        Name = path;
        Length = lengthSeconds;
    }

    /// <summary>The resource path without extension, e.g. "Sounds/crack_1".</summary>
    public string Path { get; }
    public float Length { get; }
}
