using Platform.Engine;

/// <summary>A stack of active render targets: every off-screen render switches targets through it, in nested pairs.</summary>
public static class ActiveRenderTexture
{
    // Entries are the targets active at each Set; null stands for the screen.
    static List<RenderTexture?>? oldRT;

    static ActiveRenderTexture() => EngineHost.RegisterRunReset(() => oldRT = null);

    /// <summary>Remembers the current target (possibly the screen) and makes <paramref name="newTexture"/> active.</summary>
    public static void Set(RenderTexture? newTexture)
    {
        (oldRT ??= new List<RenderTexture?>()).Add(RenderTexture.Active);
        RenderTexture.Active = newTexture;
    }

    /// <summary>Makes the target remembered by the matching <see cref="Set"/> active again; nothing when none is left.</summary>
    public static void Reset()
    {
        if (oldRT is null || oldRT.Count == 0) return;
        var top = oldRT[^1];
        oldRT.RemoveAt(oldRT.Count - 1);
        RenderTexture.Active = top;
    }
}
