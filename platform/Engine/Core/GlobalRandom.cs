namespace Platform.Engine;

/// <summary>Static access to the running host's shared generator.</summary>
public static class EngineRandomStatic
{
    public static EngineRandom Shared => EngineHost.Current?.Random ?? Fallback;
    static readonly EngineRandom Fallback = new(1);
}
