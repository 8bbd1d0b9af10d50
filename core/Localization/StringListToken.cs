/// <summary>The token kinds of the ".strings" reader.</summary>
public enum StringListToken
{
    Invalid = 0,
    Eof = 1,
    String = 2,
    Semicolon = 3,
    Identity = 4,
    CommentLine = 5,
    CommentMultiline = 6,
}

/// <summary>The outcome of every <see cref="StringHelper"/> reading step.</summary>
public enum StringHelperStatusCode
{
    Success = 0,
    UnexpectedEoF = 1,
    UnexpectedNewLine = 2,
    UnknownEscapedChar = 3,
    TooShortEscapedChar = 4,
    TooLongEscapedChar = 5,
}
