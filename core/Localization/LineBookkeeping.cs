/// <summary>
/// Line and offset of a reader's current character: a line feed marks a pending line change that the next
/// character applies, so the first character of a line has offset 0.
/// </summary>
internal struct LineBookkeeping
{
    bool _pending;

    public LineBookkeeping() { }

    public int Line { get; private set; }
    public int Offset { get; private set; } = -1;

    /// <summary>Counts a character of the current line, or several of them that hold no line feed.</summary>
    public void Count(char c, int characters = 1)
    {
        Offset += characters;
        if (c == '\n') _pending = true;
    }

    public void MarkLineEnd() => _pending = true;

    /// <summary>Applies a pending line change at once.</summary>
    public void MoveToNextLine()
    {
        if (!_pending) return;
        _pending = false;
        Line++;
        Offset = -1;
    }
}
