namespace Platform.Engine;

/// <summary>Where a text block sits relative to its origin (text meshes) or inside its rectangle (measuring).</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>How the lines of a text block align with each other.</summary>
public enum TextAlignment { Left, Center, Right }

/// <summary>Stored and passed on; the built-in font draws every style alike and with the same advances.</summary>
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
