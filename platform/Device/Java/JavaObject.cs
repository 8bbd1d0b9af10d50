/*
 * Wraps an emulated Java object so that C# code can construct it, call its methods and read its
 * fields by name. Each access checks that the reference is not disposed, is logged in JavaVm, and
 * is then resolved there by reflection on the target. Typed answers pass through Convert, which
 * may hand back a further reference. Both constructors raise JavaVm's live count and Dispose
 * lowers it.
 */
namespace Platform.Device.Java;

/// <summary>
/// A reference to a Java object. Every reference counts as live until disposed; references returned by
/// calls are new references that the caller must dispose.
/// </summary>
public class JavaObject : IDisposable
{
    bool _disposed;

    /// <summary>Creates a new Java object of the class with the constructor arguments.</summary>
    public JavaObject(string className, params object?[] args)
    {
        var definition = JavaVm.Find(className);
        // Logged after the lookup, so an unknown class leaves no entry, while a class that cannot
        // be constructed does.
        JavaVm.Record(className, "<init>", JavaCallKind.New);
        if (definition.Construct is null) throw new JavaException($"java.lang.InstantiationException: {className}");
        Target = definition.Construct(Unwrap(args));
        ClassName = className;
        // Counted last, so a constructor that throws leaves the live count unchanged.
        JavaVm.AddLive();
    }

    internal JavaObject(object target, string className)
    {
        Target = target;
        ClassName = className;
        JavaVm.AddLive();
    }

    public string ClassName { get; }
    internal object Target { get; }

    public void Call(string method, params object?[] args) => Invoke(method, args);

    public T Call<T>(string method, params object?[] args) => Convert<T>(Invoke(method, args));

    public T Get<T>(string field)
    {
        CheckAlive();
        JavaVm.Record(ClassName, field, JavaCallKind.GetField);
        return Convert<T>(JavaVm.ReadField(Target, ClassName, field));
    }

    object? Invoke(string method, object?[] args)
    {
        CheckAlive();
        JavaVm.Record(ClassName, method, JavaCallKind.Call);
        return JavaVm.Invoke(Target, ClassName, method, args);
    }

    protected void CheckAlive() => ObjectDisposedException.ThrowIf(_disposed, this);

    /// <summary>
    /// Needed only for construction, as JavaVm.Invoke unwraps method arguments itself while
    /// matching parameters.
    /// </summary>
    internal static object?[] Unwrap(object?[] args) => args.Select(a => a is JavaObject j ? j.Target : a).ToArray();

    /// <summary>Converts a Java-side answer: emulated objects come back as new references.</summary>
    internal static T Convert<T>(object? value)
    {
        // A null answer read as int gives 0.
        if (value is null) return default!;
        // Asking for object wraps only emulations; a plain string or number is returned as it is.
        if (typeof(T) == typeof(JavaObject) || typeof(T) == typeof(object) && value is JavaEmulation)
        {
            var name = value is JavaEmulation e ? e.JavaClassName : value.GetType().Name;
            return (T)(object)new JavaObject(value, name);
        }
        if (value is T t) return t;
        // Handles differing types, so the text "12" read as int gives 12, in any culture.
        try { return (T)System.Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception ex) when (ex is InvalidCastException or FormatException)
        {
            throw new JavaException($"java.lang.ClassCastException: {value.GetType().Name} cannot be cast to {typeof(T).Name}", ex);
        }
    }

    public void Dispose()
    {
        // A second call must not lower the live count again.
        if (_disposed) return;
        _disposed = true;
        JavaVm.RemoveLive();
        GC.SuppressFinalize(this);
    }
}
