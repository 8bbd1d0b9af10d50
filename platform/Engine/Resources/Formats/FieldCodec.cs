using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Platform.Engine.ResourceFormats;

/// <summary>Finds a loaded resource by its path (no extension); nothing when there is none.</summary>
public delegate EngineObject? ResourceResolver(string path);

/// <summary>
/// Authored members as JSON values, shared by templates and data assets:
/// numbers, booleans, strings, enums (by name), vectors, quaternions and colours (number arrays),
/// arrays and lists of these, and references to other resources written as
/// <c>{"ref": "path"}</c> or, for one mesh of a mesh file, <c>{"ref": "path", "index": n}</c>.
/// Types are named by full name and must derive from the expected base type, so a file can only make
/// the kinds of objects it is meant to hold.
/// </summary>
public static class FieldCodec
{
    const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The authored members of a type, base type members included, by name.</summary>
    public static IEnumerable<MemberInfo> AuthoredMembers(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMembers(Members | BindingFlags.DeclaredOnly))
                if ((m is FieldInfo || (m is PropertyInfo p && p.CanWrite && p.GetIndexParameters().Length == 0)) && m.IsDefined(typeof(AuthoredAttribute), true))
                    yield return m;
    }

    /// <summary>The longest type name a file may give: far past any type's full name, short of a bundle's worth of text.</summary>
    public const int MaxTypeNameChars = 512;
    const int type_name_shown_chars = 80;

    // The types found so far by full name. A table of every loaded type would be made again whenever an assembly
    // loads, charging all of its types to whatever read came next; a name looked up once costs one search instead.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Type> resolved = new(StringComparer.Ordinal);

    /// <summary>
    /// The type a file names by full name, of <paramref name="requiredBase"/> and not abstract; a name past
    /// <see cref="MaxTypeNameChars"/> is refused before any lookup, and a refusal shows only the name's start.
    /// </summary>
    public static Type ResolveType(string fullName, Type requiredBase)
    {
        if (string.IsNullOrWhiteSpace(fullName)) throw new InvalidDataException($"a {requiredBase.Name} type needs a name");
        if (fullName.Length <= MaxTypeNameChars && Find(fullName) is { } t && requiredBase.IsAssignableFrom(t) && !t.IsAbstract)
            return t;
        var shown = fullName.Length <= type_name_shown_chars ? fullName : fullName[..type_name_shown_chars] + "… (" + fullName.Length + " characters)";
        throw new InvalidDataException($"unknown {requiredBase.Name} type '{shown}'");
    }

    /// <summary>
    /// The type a file's JSON string names, as <see cref="ResolveType(string, Type)"/>; a name whose text in the file is
    /// too long for <see cref="MaxTypeNameChars"/> characters is refused before it is made a string.
    /// </summary>
    public static Type ResolveType(JsonElement name, Type requiredBase)
    {
        if (name.ValueKind == JsonValueKind.String)
        {
            // A character takes at most six bytes in the file ("\uXXXX"), and the quotes two.
            var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(name);
            if (raw.Length - 2 > MaxTypeNameChars * 6)
            {
                var start = System.Text.Encoding.UTF8.GetString(raw.Slice(1, type_name_shown_chars));
                throw new InvalidDataException($"unknown {requiredBase.Name} type '{start}… ({raw.Length - 2} bytes)'");
            }
        }
        return ResolveType(name.GetString() ?? "", requiredBase);
    }

    static Type? Find(string fullName)
    {
        if (resolved.TryGetValue(fullName, out var known)) return known;
        // The first assembly in load order that has a type of the name, as a plain lookup would find it.
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type? type;
            try { type = asm.GetType(fullName, throwOnError: false); }
            catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException) { return null; }
            // Only an exact full name counts: the lookup also reads assembly-qualified and generic forms.
            if (type is not null && type.FullName == fullName) return resolved.GetOrAdd(fullName, type);
        }
        return null;
    }

    /// <summary>A new instance of a resolved type; one that cannot be made without arguments is no type a file may name.</summary>
    public static object Create(Type type)
    {
        try { return Activator.CreateInstance(type, nonPublic: true)!; }
        catch (MissingMethodException e) { throw new InvalidDataException($"type '{type.FullName}' cannot be made from a file", e); }
    }

    /// <summary>Sets the authored members named in <paramref name="fields"/> (other JSON keys are rejected).</summary>
    public static void ReadFields(object target, JsonElement fields, ResourceResolver resolve, IEnumerable<string>? ignoredKeys = null, DecodeBudget? budget = null)
    {
        budget ??= DecodeBudget.ForFile();
        var members = AuthoredMembers(target.GetType()).ToDictionary(m => m.Name, StringComparer.Ordinal);
        var ignored = new HashSet<string>(ignoredKeys ?? Array.Empty<string>(), StringComparer.Ordinal);
        foreach (var prop in fields.EnumerateObject())
        {
            if (ignored.Contains(prop.Name)) continue;
            if (!members.TryGetValue(prop.Name, out var m))
                throw new InvalidDataException($"{target.GetType().Name} has no authored member '{prop.Name}'");
            var type = m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
            var value = ReadValue(prop.Value, type, resolve, budget);
            if (m is FieldInfo fi) fi.SetValue(target, value); else ((PropertyInfo)m).SetValue(target, value);
        }
    }

    /// <summary>Reads one value of <paramref name="type"/>; each value, and each item of a list, takes one from <paramref name="budget"/>.</summary>
    public static object? ReadValue(JsonElement e, Type type, ResourceResolver resolve, DecodeBudget? budget = null)
    {
        budget ??= DecodeBudget.ForFile();
        budget.Take(Budgeted.Values, 1);
        if (e.ValueKind == JsonValueKind.Null)
            return type.IsValueType && Nullable.GetUnderlyingType(type) is null ? throw new InvalidDataException($"a {type.Name} cannot be null") : null;
        var under = Nullable.GetUnderlyingType(type) ?? type;
        if (under == typeof(string)) return e.GetString();
        if (under == typeof(bool)) return e.GetBoolean();
        if (under == typeof(int)) return e.GetInt32();
        if (under == typeof(long)) return e.GetInt64();
        if (under == typeof(float)) return e.GetSingle();
        if (under == typeof(double)) return e.GetDouble();
        if (under.IsEnum)
            return Enum.TryParse(under, e.GetString(), ignoreCase: false, out var named) && Enum.IsDefined(under, named!)
                ? named : throw new InvalidDataException($"'{e.GetString()}' is no {under.Name}");
        if (under == typeof(Vector2)) { var a = Floats(e, 2); return new Vector2(a[0], a[1]); }
        if (under == typeof(Vector3)) { var a = Floats(e, 3); return new Vector3(a[0], a[1], a[2]); }
        if (under == typeof(Vector4)) { var a = Floats(e, 4); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (under == typeof(Quaternion)) { var a = Floats(e, 4); return new Quaternion(a[0], a[1], a[2], a[3]); }
        if (under == typeof(Color)) { var a = Floats(e, 4); return new Color(a[0], a[1], a[2], a[3]); }
        if (typeof(EngineObject).IsAssignableFrom(under)) return ReadReference(e, under, resolve);
        if (under.IsArray)
        {
            var elementType = under.GetElementType()!;
            var items = e.EnumerateArray().Select(x => ReadValue(x, elementType, resolve, budget)).ToArray();
            var arr = Array.CreateInstance(elementType, items.Length);
            for (int i = 0; i < items.Length; i++) arr.SetValue(items[i], i);
            return arr;
        }
        if (under.IsGenericType && under.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = under.GetGenericArguments()[0];
            var list = (System.Collections.IList)Activator.CreateInstance(under)!;
            foreach (var x in e.EnumerateArray()) list.Add(ReadValue(x, elementType, resolve, budget));
            return list;
        }
        throw new InvalidDataException($"values of type {type.Name} cannot be read");
    }

    static float[] Floats(JsonElement e, int n)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) throw new InvalidDataException($"expected {n} numbers");
        var a = new float[n];
        int i = 0;
        foreach (var x in e.EnumerateArray()) a[i++] = x.GetSingle();
        return a;
    }

    static EngineObject? ReadReference(JsonElement e, Type type, ResourceResolver resolve)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("ref", out var r) || r.ValueKind != JsonValueKind.String)
            throw new InvalidDataException("a reference must be {\"ref\": path}");
        var path = r.GetString()!;
        var found = resolve(path) ?? throw new InvalidDataException($"missing resource '{path}'");
        if (found is MeshSet set && type == typeof(Mesh))
        {
            int index = e.TryGetProperty("index", out var ix) ? ix.GetInt32() : 0;
            if ((uint)index >= (uint)set.Meshes.Length) throw new InvalidDataException($"mesh {index} is not in '{path}'");
            return set.Meshes[index];
        }
        if (!type.IsInstanceOfType(found)) throw new InvalidDataException($"resource '{path}' is a {found.GetType().Name}, not a {type.Name}");
        return found;
    }

    public static void WriteFloats(Utf8JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    public static void WriteReference(Utf8JsonWriter w, string path, int? index = null)
    {
        w.WriteStartObject();
        w.WriteString("ref", path);
        if (index is int i) w.WriteNumber("index", i);
        w.WriteEndObject();
    }
}
