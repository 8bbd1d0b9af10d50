using System.Reflection;
using Platform.Engine;

namespace Platform.Device.Java;

/// <summary>One recorded bridge call: the Java class, the member and what kind of access it was.</summary>
public readonly record struct JavaCall(string ClassName, string Member, JavaCallKind Kind);

public enum JavaCallKind { New, Call, CallStatic, GetField, GetStaticField, Proxy }

/// <summary>
/// The emulated Java side: classes registered by name, the call log and the count of live references.
/// State lasts one run; each new engine host starts with the stock emulations.
/// </summary>
public static class JavaVm
{
    static readonly object Gate = new();
    static readonly Dictionary<string, JavaClassDefinition> Classes = new(StringComparer.Ordinal);
    /// <summary>The calls <see cref="Calls"/> keeps: the newest, so that a long run's log does not grow without end.</summary>
    public const int KeptCalls = RecentLog.DefaultKept;
    static readonly RecentLog<JavaCall> CallLog = new(KeptCalls);
    static int _live;

    static JavaVm()
    {
        // The emulated device and its records: read back once a run has ended (what it opened, shared, was asked).
        EngineHost.RegisterRecordReset(Reset);
        Reset();
    }

    /// <summary>References handed out and not yet disposed.</summary>
    public static int LiveObjects => Volatile.Read(ref _live);

    public static IReadOnlyList<JavaCall> Calls => CallLog.ToArray();

    public static void ClearCalls() => CallLog.Clear();

    /// <summary>Makes a Java class available under <paramref name="name"/>, replacing any earlier one.</summary>
    public static void Define(JavaClassDefinition definition)
    {
        lock (Gate) Classes[definition.Name] = definition;
    }

    /// <summary>Removes a class so that using it fails as a missing class does.</summary>
    public static void Undefine(string name)
    {
        lock (Gate) Classes.Remove(name);
    }

    /// <summary>Drops every class and the log, then installs the stock Android emulations.</summary>
    public static void Reset()
    {
        lock (Gate) Classes.Clear();
        CallLog.Clear();
        Interlocked.Exchange(ref _live, 0);
        Android.AndroidDevice.Install();
    }

    internal static void AddLive() => Interlocked.Increment(ref _live);
    internal static void RemoveLive() => Interlocked.Decrement(ref _live);

    internal static JavaClassDefinition Find(string name)
    {
        lock (Gate)
            if (Classes.TryGetValue(name, out var d)) return d;
        throw new JavaException("java.lang.ClassNotFoundException: " + name);
    }

    internal static void Record(string className, string member, JavaCallKind kind)
    {
        CallLog.Add(new JavaCall(className, member, kind));
    }

    /// <summary>Calls the public method <paramref name="method"/> of <paramref name="target"/> whose parameters fit.</summary>
    internal static object? Invoke(object target, string className, string method, object?[] args)
    {
        var candidates = target.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == method && m.GetParameters().Length == args.Length);
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            var converted = new object?[args.Length];
            bool fits = true;
            for (int i = 0; i < args.Length && fits; i++) fits = TryConvert(args[i], ps[i].ParameterType, out converted[i]);
            if (!fits) continue;
            try { return m.Invoke(target, converted); }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                if (e.InnerException is JavaException) throw e.InnerException;
                throw new JavaException(e.InnerException.GetType().Name + ": " + e.InnerException.Message, e.InnerException);
            }
        }
        throw new JavaException($"java.lang.NoSuchMethodError: no method '{method}' with {args.Length} argument(s) in class '{className}'");
    }

    internal static object? ReadField(object target, string className, string field)
    {
        var type = target.GetType();
        var p = type.GetProperty(field, BindingFlags.Public | BindingFlags.Instance);
        if (p is not null) return p.GetValue(target);
        var f = type.GetField(field, BindingFlags.Public | BindingFlags.Instance);
        if (f is not null) return f.GetValue(target);
        throw new JavaException($"java.lang.NoSuchFieldError: no field '{field}' in class '{className}'");
    }

    static bool TryConvert(object? arg, Type to, out object? value)
    {
        value = arg;
        if (arg is null) return !to.IsValueType || Nullable.GetUnderlyingType(to) is not null;
        if (arg is JavaObject handle) { value = handle.Target; arg = value; }
        if (to.IsInstanceOfType(arg)) return true;
        if (to == typeof(int) && arg is IConvertible && arg is not bool and not string) { value = Convert.ToInt32(arg); return true; }
        if (to == typeof(long) && arg is int or short) { value = Convert.ToInt64(arg); return true; }
        if (to == typeof(float) && arg is double or int) { value = Convert.ToSingle(arg); return true; }
        return false;
    }
}

/// <summary>
/// An emulated Java class: its name, an object whose public members are the static members, and how to
/// construct instances (whose public members are the instance members).
/// </summary>
public sealed class JavaClassDefinition
{
    public JavaClassDefinition(string name, object? statics = null, Func<object?[], object>? construct = null)
    {
        Name = name;
        Statics = statics;
        Construct = construct;
    }

    public string Name { get; }
    public object? Statics { get; }
    public Func<object?[], object>? Construct { get; }
}

/// <summary>Base of emulated Java instances: names the Java class their calls are logged under.</summary>
public abstract class JavaEmulation
{
    protected JavaEmulation(string javaClassName) { JavaClassName = javaClassName; }
    public string JavaClassName { get; }
}
