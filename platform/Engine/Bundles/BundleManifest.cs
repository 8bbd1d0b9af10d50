using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Platform.Engine.ResourceFormats;

namespace Platform.Engine;

/// <summary>One bundle as the manifest lists it: what its download must be before it is opened.</summary>
public sealed record BundleInfo(string Name, long Size, string Sha256, IReadOnlyList<string> Dependencies)
{
    /// <summary>The record of a bundle's bytes: their length and lower-case hex SHA-256.</summary>
    public static BundleInfo Describe(string name, byte[] bytes, IReadOnlyList<string>? dependencies = null) =>
        new(name, bytes.LongLength, HashOf(bytes), dependencies ?? Array.Empty<string>());

    public static string HashOf(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}

/// <summary>
/// The bundle manifest that ships in streaming assets: every bundle of a platform with its size, SHA-256 and
/// the bundles it depends on.
/// <code>
/// {"format": "bundle-manifest", "version": 1,
///  "bundles": [{"name": text, "size": bytes, "sha256": 64 hex digits, "dependencies": [name]}]}
/// </code>
/// Names are bundle names (<see cref="IsValidName"/>); a malformed manifest throws <see cref="InvalidDataException"/>.
/// </summary>
public sealed class BundleManifest
{
    const int Version = 1;

    readonly Dictionary<string, BundleInfo> _bundles;

    public BundleManifest(IEnumerable<BundleInfo> bundles)
    {
        _bundles = new Dictionary<string, BundleInfo>(StringComparer.Ordinal);
        foreach (var b in bundles)
        {
            if (!IsValidName(b.Name)) throw new InvalidDataException($"'{b.Name}' is not a bundle name");
            if (b.Size < 0) throw new InvalidDataException($"bundle '{b.Name}' has a negative size");
            if (b.Sha256.Length != 64 || !b.Sha256.All(Uri.IsHexDigit)) throw new InvalidDataException($"bundle '{b.Name}' has no SHA-256");
            if (!_bundles.TryAdd(b.Name, b with { Sha256 = b.Sha256.ToLowerInvariant() })) throw new InvalidDataException($"bundle '{b.Name}' is listed twice");
        }
        foreach (var b in _bundles.Values)
            foreach (var d in b.Dependencies)
                if (!_bundles.ContainsKey(d)) throw new InvalidDataException($"bundle '{b.Name}' depends on '{d}', which is not listed");
    }

    /// <summary>The file in streaming assets that holds the manifest of <paramref name="platformFolder"/>.</summary>
    public static string FileName(string platformFolder) => Path.Combine("AssetBundles", platformFolder + ".json");

    public IReadOnlyCollection<BundleInfo> Bundles => _bundles.Values;

    public BundleInfo? Find(string name) => _bundles.GetValueOrDefault(name);

    /// <summary>
    /// Bundle names go into download addresses and are compared as given: lower-case letters, digits, '_' and
    /// '-', at most 100 characters.
    /// </summary>
    public static bool IsValidName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 100 && name.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_' or '-');

    /// <summary>Every dependency of <paramref name="name"/>, deepest first, each once, without the bundle itself.</summary>
    public IReadOnlyList<string> DependenciesOf(string name)
    {
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { name };
        void Visit(string n)
        {
            foreach (var d in _bundles.GetValueOrDefault(n)?.Dependencies ?? Array.Empty<string>())
                if (seen.Add(d)) { Visit(d); order.Add(d); }
        }
        Visit(name);
        return order;
    }

    public static BundleManifest Read(string json) =>
        Header.Read(json, "bundle-manifest", Version, root =>
        {
            var list = new List<BundleInfo>();
            foreach (var b in root.GetProperty("bundles").EnumerateArray())
            {
                var deps = b.TryGetProperty("dependencies", out var d) ? d.EnumerateArray().Select(x => x.GetString() ?? "").ToArray() : Array.Empty<string>();
                list.Add(new BundleInfo(b.GetProperty("name").GetString() ?? "", b.GetProperty("size").GetInt64(), b.GetProperty("sha256").GetString() ?? "", deps));
            }
            return new BundleManifest(list);
        });

    public string Write()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", "bundle-manifest");
            w.WriteNumber("version", Version);
            w.WriteStartArray("bundles");
            foreach (var b in _bundles.Values.OrderBy(b => b.Name, StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("name", b.Name);
                w.WriteNumber("size", b.Size);
                w.WriteString("sha256", b.Sha256);
                w.WriteStartArray("dependencies");
                foreach (var d in b.Dependencies) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }
}
