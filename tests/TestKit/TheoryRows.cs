using System.Collections;
using System.Globalization;
using System.Reflection;
using Xunit.Sdk;

namespace TestKit;

/// <summary>
/// The rows of every theory of an assembly, as discovery enumerates and serialises them: a row carries names and small
/// values only (the test builds its big input when it runs), since every row of every theory is built and written into
/// the discovery message of each run, a filtered one too.
/// </summary>
public static class TheoryRows
{
    /// <summary>What the arrays and strings of one row may hold together.</summary>
    public const long MaxRowBytes = 64 << 10;

    /// <summary>Each row over <see cref="MaxRowBytes"/>, named by its test and position, with its size.</summary>
    public static List<string> Large(Assembly assembly)
    {
        var found = new List<string>();
        foreach (var type in assembly.GetTypes())
            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
                if (method.IsDefined(typeof(TheoryAttribute), inherit: true)) found.AddRange(Large(method));
        return found;
    }

    /// <summary>The rows of one method's data attributes over <see cref="MaxRowBytes"/>.</summary>
    public static List<string> Large(MethodInfo method)
    {
        var found = new List<string>();
        foreach (var data in method.GetCustomAttributes<DataAttribute>(inherit: true))
        {
            int row = 0;
            foreach (var given in data.GetData(method))
            {
                var values = given ?? [null];
                long bytes = values.Sum(Bytes);
                if (bytes > MaxRowBytes)
                    found.Add(string.Create(CultureInfo.InvariantCulture, $"{method.DeclaringType?.FullName}.{method.Name} row {row} ({string.Join(", ", values.Select(Shown))}): " +
                        $"{bytes:N0} bytes of arrays and strings, over {MaxRowBytes:N0}; name the case in the row and build its data in the test"));
                row++;
            }
        }
        return found;
    }

    /// <summary>
    /// The bytes of the strings and arrays in a value, those inside collections and in the fields of its objects (a reply
    /// with its body, say) included, each object counted once.
    /// </summary>
    public static long Bytes(object? value) => Bytes(value, new HashSet<object>(ReferenceEqualityComparer.Instance), 0);

    static long Bytes(object? value, HashSet<object> seen, int depth)
    {
        if (value is null || value.GetType().IsPrimitive || value.GetType().IsEnum || depth > 8 || !seen.Add(value)) return 0;
        switch (value)
        {
            case string s: return 2L * s.Length;
            case Array a when a.GetType().GetElementType()!.IsPrimitive: return Buffer.ByteLength(a);
            case ICollection c: return c.Cast<object?>().Sum(v => Bytes(v, seen, depth + 1));
            case Delegate or Type or MemberInfo: return 0;
        }
        long bytes = 0;
        for (var type = value.GetType(); type is not null && type != typeof(object); type = type.BaseType)
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                bytes += Bytes(field.GetValue(value), seen, depth + 1);
        return bytes;
    }

    static string Shown(object? value) => value switch
    {
        null => "null",
        string s => s.Length <= 40 ? '"' + s + '"' : string.Create(CultureInfo.InvariantCulture, $"a string of {s.Length:N0}"),
        Array a => string.Create(CultureInfo.InvariantCulture, $"{a.GetType().GetElementType()!.Name}[{a.Length:N0}]"),
        _ => value.GetType().Name,
    };
}
