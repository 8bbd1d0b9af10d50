namespace Platform.Device.Java;

/// <summary>
/// A C# object that the Java side sees as an implementation of the Java interface <see cref="InterfaceName"/>.
/// Emulations call back through <see cref="Invoke"/>, which runs the public method of the same name, on
/// whatever thread the Java side uses.
/// </summary>
public abstract class JavaProxy
{
    protected JavaProxy(string interfaceName) { InterfaceName = interfaceName; }

    public string InterfaceName { get; }

    public object? Invoke(string method, params object?[] args)
    {
        JavaVm.Record(InterfaceName, method, JavaCallKind.Proxy);
        return JavaVm.Invoke(this, InterfaceName, method, args);
    }
}
