using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Platform.Engine.ResourceFormats;

/// <summary>Names the resource behind a referenced object: its path and, for a mesh in a mesh file, its index.</summary>
public delegate (string Path, int? Index) ReferenceNamer(EngineObject obj);

/// <summary>
/// Object templates (".tpl"), JSON: a tree of objects with their components and authored members.
/// <code>
/// {"format": "template", "version": 1, "root": object}
/// object: {"name": text, "active": bool, "layer": int, "tag": text,
///          "position": [x, y, z], "rotation": [x, y, z, w], "scale": [x, y, z],
///          "components": [{"type": full type name, "fields": {member: value}}],
///          "children": [object]}
/// </code>
/// Only "name" is required; the rest default to active, layer 0, "Untagged", the identity pose, no
/// components and no children. Values follow <see cref="FieldCodec"/>. A template is an object tree
/// outside every scene, built without running component callbacks; cloning it makes live objects.
/// </summary>
public static class TemplateFormat
{
    public const string Extension = ".tpl";
    const int Version = 1;

    /// <summary>Objects nested in objects: the shipped templates nest 2 deep.</summary>
    public const int MaxNesting = 64;

    /// <summary>
    /// Reads a template file; a malformed one, one nested deeper than <see cref="MaxNesting"/> or one that would build
    /// more than <paramref name="budget"/> allows (by default what one file may) throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static SceneObject Read(string json, ResourceResolver resolve, DecodeBudget? budget = null) =>
        Header.Read(json, "template", Version, root => ReadObject(root.GetProperty("root"), null, resolve, budget ?? DecodeBudget.ForFile(), 1));

    static SceneObject ReadObject(JsonElement e, SceneObject? parent, ResourceResolver resolve, DecodeBudget budget, int depth)
    {
        if (depth > MaxNesting) throw new InvalidDataException($"objects nest deeper than {MaxNesting}");
        budget.Take(Budgeted.SceneObjects, 1);
        var name = e.GetProperty("name").GetString() ?? "";
        var obj = parent is null ? SceneObject.CreateTemplate(name) : new SceneObject(name, (Scene?)null);
        if (parent is not null) obj.Transform.SetParent(parent.Transform, false);
        if (e.TryGetProperty("layer", out var layer)) obj.Layer = layer.GetInt32();
        if (e.TryGetProperty("tag", out var tag)) obj.Tag = tag.GetString() ?? "Untagged";
        if (e.TryGetProperty("position", out var p)) obj.Transform.LocalPosition = (Vector3)FieldCodec.ReadValue(p, typeof(Vector3), resolve, budget)!;
        if (e.TryGetProperty("rotation", out var r)) obj.Transform.LocalRotation = (Quaternion)FieldCodec.ReadValue(r, typeof(Quaternion), resolve, budget)!;
        if (e.TryGetProperty("scale", out var s)) obj.Transform.LocalScale = (Vector3)FieldCodec.ReadValue(s, typeof(Vector3), resolve, budget)!;
        if (e.TryGetProperty("components", out var comps))
            foreach (var c in comps.EnumerateArray())
            {
                budget.Take(Budgeted.Components, 1);
                var type = FieldCodec.ResolveType(c.GetProperty("type"), typeof(Component));
                var component = (Component)FieldCodec.Create(type);
                obj.AttachSilently(component);
                if (c.TryGetProperty("fields", out var fields)) FieldCodec.ReadFields(component, fields, resolve, budget: budget);
            }
        if (e.TryGetProperty("children", out var children))
            foreach (var ch in children.EnumerateArray()) ReadObject(ch, obj, resolve, budget, depth + 1);
        if (e.TryGetProperty("active", out var active) && !active.GetBoolean()) obj.SetActive(false);
        return obj;
    }

    /// <summary>Writes a template; a tree nested deeper than <see cref="MaxNesting"/>, which would not read back, is refused.</summary>
    public static string Write(SceneObject root, ReferenceNamer name)
    {
        if (Nesting(root) > MaxNesting) throw new InvalidOperationException($"objects nest deeper than {MaxNesting}: '{root.Name}' would not read back");
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteString("format", "template");
            w.WriteNumber("version", Version);
            w.WritePropertyName("root");
            WriteObject(w, root, name);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    /// <summary>How many objects deep the tree goes, counted without recursion.</summary>
    static int Nesting(SceneObject root)
    {
        int deepest = 0;
        var pending = new Stack<(Transform Node, int Depth)>();
        pending.Push((root.Transform, 1));
        while (pending.Count > 0)
        {
            var (node, depth) = pending.Pop();
            deepest = Math.Max(deepest, depth);
            foreach (var child in node.Children) pending.Push((child, depth + 1));
        }
        return deepest;
    }

    static void WriteObject(Utf8JsonWriter w, SceneObject obj, ReferenceNamer name)
    {
        var t = obj.Transform;
        w.WriteStartObject();
        w.WriteString("name", obj.Name);
        if (!obj.ActiveSelf) w.WriteBoolean("active", false);
        if (obj.Layer != 0) w.WriteNumber("layer", obj.Layer);
        if (obj.Tag != "Untagged") w.WriteString("tag", obj.Tag);
        if (t.LocalPosition != Vector3.Zero) { w.WritePropertyName("position"); FieldCodec.WriteFloats(w, t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z); }
        if (t.LocalRotation != Quaternion.Identity) { w.WritePropertyName("rotation"); FieldCodec.WriteFloats(w, t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W); }
        if (t.LocalScale != Vector3.One) { w.WritePropertyName("scale"); FieldCodec.WriteFloats(w, t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z); }
        if (obj.Components.Count > 0)
        {
            w.WriteStartArray("components");
            foreach (var c in obj.Components)
            {
                w.WriteStartObject();
                w.WriteString("type", c.GetType().FullName);
                w.WritePropertyName("fields");
                WriteFields(w, c, name);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        if (t.ChildCount > 0)
        {
            w.WriteStartArray("children");
            foreach (var ch in t.Children) WriteObject(w, ch.SceneObject, name);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>Writes the authored members of an object, in declaration order, skipping empty references.</summary>
    public static void WriteFields(Utf8JsonWriter w, object target, ReferenceNamer name)
    {
        w.WriteStartObject();
        foreach (var m in FieldCodec.AuthoredMembers(target.GetType()))
        {
            var value = m is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)m).GetValue(target);
            if (value is null) continue;
            w.WritePropertyName(m.Name);
            WriteValue(w, value, name);
        }
        w.WriteEndObject();
    }

    static void WriteValue(Utf8JsonWriter w, object? value, ReferenceNamer name)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f: w.WriteNumberValue(f); break;
            case double d: w.WriteNumberValue(d); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case Vector2 v: FieldCodec.WriteFloats(w, v.X, v.Y); break;
            case Vector3 v: FieldCodec.WriteFloats(w, v.X, v.Y, v.Z); break;
            case Vector4 v: FieldCodec.WriteFloats(w, v.X, v.Y, v.Z, v.W); break;
            case Quaternion q: FieldCodec.WriteFloats(w, q.X, q.Y, q.Z, q.W); break;
            case Color c: FieldCodec.WriteFloats(w, c.R, c.G, c.B, c.A); break;
            case EngineObject o: { var (p, ix) = name(o); FieldCodec.WriteReference(w, p, ix); break; }
            case System.Collections.IEnumerable list:
                w.WriteStartArray();
                foreach (var x in list) WriteValue(w, x, name);
                w.WriteEndArray();
                break;
            default: throw new ArgumentException($"values of type {value.GetType().Name} cannot be written");
        }
    }
}

/// <summary>
/// Data assets (".asset"), JSON: <c>{"format": "data", "version": 1, "type": full type name, "fields": {member: value}}</c>.
/// The type must derive from <see cref="AuthoredData"/>; values follow <see cref="FieldCodec"/>.
/// </summary>
public static class DataAssetFormat
{
    public const string Extension = ".asset";
    const int Version = 1;

    /// <summary>Reads a data asset file; a malformed one, or one past <paramref name="budget"/>, throws <see cref="InvalidDataException"/>.</summary>
    public static AuthoredData Read(string json, ResourceResolver resolve, string name = "", DecodeBudget? budget = null) =>
        Header.Read(json, "data", Version, root =>
        {
            var type = FieldCodec.ResolveType(root.GetProperty("type"), typeof(AuthoredData));
            var asset = (AuthoredData)FieldCodec.Create(type);
            asset.Name = name;
            if (root.TryGetProperty("fields", out var fields)) FieldCodec.ReadFields(asset, fields, resolve, budget: budget);
            return asset;
        });

    public static string Write(AuthoredData asset, ReferenceNamer name)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", "data");
            w.WriteNumber("version", Version);
            w.WriteString("type", asset.GetType().FullName);
            w.WritePropertyName("fields");
            TemplateFormat.WriteFields(w, asset, name);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }
}
