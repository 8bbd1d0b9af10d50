/*
 * Holds two plain data carriers: a read-only set of five optional style keys, and a mutable
 * pairing of a search item with an integer.
 */
namespace Kelm.Interface;

/// <summary>Style keys of an item row; a key that is none leaves the row's own in place.</summary>
public readonly struct SearchColorTags
{
    public readonly string? TitleColorTag;
    public readonly string? CommentColorTag;
    public readonly string? InfoColorTag;
    public readonly string? IconColorTag;
    public readonly string? BackgroundColorTag;

    public SearchColorTags(string? titleColorTag, string? commentColorTag, string? infoColorTag, string? iconColorTag, string? backgroundColorTag)
    {
        TitleColorTag = titleColorTag;
        CommentColorTag = commentColorTag;
        InfoColorTag = infoColorTag;
        IconColorTag = iconColorTag;
        BackgroundColorTag = backgroundColorTag;
    }

    /// <summary>
    /// No constructor runs for default, so all five keys are null, as in an unset array element.
    /// </summary>
    public static SearchColorTags Empty => default;
}

/// <summary>
/// Assignment copies both fields, so changing Value on a copy leaves the stored one as it was.
/// </summary>
public struct SearchPriority
{
    public SearchItem SearchItem;
    public int Value;

    public SearchPriority(SearchItem searchItem, int value)
    {
        SearchItem = searchItem;
        Value = value;
    }
}
