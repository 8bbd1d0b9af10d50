namespace Platform.Device.Java;

/// <summary>A failure on the Java side (missing class, method or field, or an exception thrown there).</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message) : base(message) { }
    public JavaException(string message, Exception inner) : base(message, inner) { }
}
