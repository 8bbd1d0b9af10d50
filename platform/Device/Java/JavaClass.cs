/*
 * Looks up a class definition once by name, then sends static calls and field reads through JavaVm
 * to that definition's statics object. Both CallStatic forms go through Invoke; the generic one
 * also converts the result. After Dispose, calls and reads throw ObjectDisposedException.
 */
namespace Platform.Device.Java;

/// <summary>A reference to a Java class, for its static members. Counts as live until disposed.</summary>
public sealed class JavaClass : IDisposable
{
    readonly JavaClassDefinition _definition;
    bool _disposed;

    public JavaClass(string className)
    {
        _definition = JavaVm.Find(className);
        ClassName = className;
        // Comes after the lookup, so a Find that throws leaves no live count that nobody could
        // dispose.
        JavaVm.AddLive();
    }

    public string ClassName { get; }

    public void CallStatic(string method, params object?[] args) => Invoke(method, args);

    public T CallStatic<T>(string method, params object?[] args) => JavaObject.Convert<T>(Invoke(method, args));

    public T GetStatic<T>(string field)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        JavaVm.Record(ClassName, field, JavaCallKind.GetStaticField);
        if (_definition.Statics is null) throw new JavaException($"java.lang.NoSuchFieldError: no static field '{field}' in class '{ClassName}'");
        return JavaObject.Convert<T>(JavaVm.ReadField(_definition.Statics, ClassName, field));
    }

    object? Invoke(string method, object?[] args)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // Recorded before the statics check, so a call that fails for want of statics is still on
        // record.
        JavaVm.Record(ClassName, method, JavaCallKind.CallStatic);
        if (_definition.Statics is null) throw new JavaException($"java.lang.NoSuchMethodError: no static method '{method}' in class '{ClassName}'");
        return JavaVm.Invoke(_definition.Statics, ClassName, method, args);
    }

    public void Dispose()
    {
        // A repeated Dispose stops here, so each instance gives back its live count once.
        if (_disposed) return;
        _disposed = true;
        JavaVm.RemoveLive();
    }
}
