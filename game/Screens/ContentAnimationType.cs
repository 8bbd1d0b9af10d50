namespace UI.Canvases;

/// <summary>Which parts of a screen a transition animates.</summary>
public enum ContentAnimationType
{
    Content = 0,
    Top = 1,
    Bottom = 2,
    All = 3,
}
