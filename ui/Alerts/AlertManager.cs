namespace Kelm.Interface;

/// <summary>The alert operations of the interface framework that the app's rating flow reaches.</summary>
public static class AlertManager
{
    /// <summary>
    /// Would show the platform's own rating dialog; there is none here, so it does nothing and cannot fail.
    /// The rating centre never runs it, as it reports native rating as unsupported.
    /// </summary>
    public static void ShowNativeRate() { }
}
