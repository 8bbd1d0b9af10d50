namespace Kelm.Interface;

/// <summary>What a label does with a text that does not fit.</summary>
public enum TruncateMode
{
    /// <summary>Full layout: line breaks, shrinking and the ellipsis.</summary>
    Truncate = 0,
    /// <summary>Measure only, and make the design size the text's size.</summary>
    Resize = 1,
    /// <summary>Measure only.</summary>
    DoNothing = 2,
}
