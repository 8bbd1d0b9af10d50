using System.Collections;
using System.Data;
using System.Globalization;
using System.Text;

namespace Kelm.Shardwell.Data;

/// <summary>One statue the user has started: block variant, material, progress, per-piece state, save date.</summary>
public class WorkItem
{
    /// <summary>Bit 62 of the binary date form: the time is UTC.</summary>
    const long UtcKindBit = 1L << 62;
    const long TicksMask = (1L << 62) - 1;

    public WorkItem(CatalogItem sourceItem)
    {
        ArgumentNullException.ThrowIfNull(sourceItem);
        Identifier = Guid.NewGuid().ToString("D");
        SourceItem = sourceItem;
        SourceItemIdentifier = sourceItem.Identifier;
    }

    public WorkItem(CatalogItem sourceItem, string material, string containerName, string containerLod) : this(sourceItem)
    {
        Container = new ItemContainer(containerName, containerLod);
        Material = material;
    }

    /// <summary>Reads a work-item file's object; a wrong field throws.</summary>
    public WorkItem(IDictionary<string, object?> json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var id = CatalogItem.RequiredText(json, "id", "Identifier doesn't exist");
        // The id names files; anything but a GUID could steer them out of their folder.
        if (!Guid.TryParseExact(id, "D", out _)) throw new DataException("Identifier doesn't exist");
        Identifier = id;
        Material = CatalogItem.RequiredText(json, "material", "Material doesn't exist");

        if (!json.TryGetValue("container", out var rawContainer) || rawContainer is not IDictionary<string, object?> c)
            throw new DataException("Container doesn't exist");
        // The indexer's own failure reports a missing key.
        Container = new ItemContainer(c["name"] as string, c["lod"] as string);
        foreach (var (key, value) in c)
            if (key is not ("name" or "lod")) (_otherContainerFields ??= new(StringComparer.Ordinal))[key] = value;

        SourceItemIdentifier = CatalogItem.RequiredText(json, "source_id", "Source doesn't exist");

        Progress = json.TryGetValue("progress", out var p) ? ReadProgress(p) : 0f;
        LastOpenedDate = json.TryGetValue("date", out var d) ? ReadDate(d) : DateTime.MinValue;
        if (json.TryGetValue("state", out var s) && s is string stateText) State = DecodeState(stateText);
        // Fields of a later format ride along (the container's too), so a save here does not drop them.
        foreach (var (key, value) in json)
            if (Array.IndexOf(KnownFields, key) < 0) (_otherFields ??= new(StringComparer.Ordinal))[key] = value;
    }

    static readonly string[] KnownFields = ["id", "material", "container", "source_id", "progress", "date", "state"];
    OrderedDictionary<string, object?>? _otherFields;
    OrderedDictionary<string, object?>? _otherContainerFields;

    public string Identifier { get; }
    public string SourceItemIdentifier { get; }
    public CatalogItem? SourceItem { get; set; }
    public ItemContainer Container { get; }
    public string? Material { get; }
    public float Progress { get; set; }
    public BitArray? State { get; set; }
    public DateTime LastOpenedDate { get; set; }

    /// <summary>
    /// The stored file holds a carving that could not be resumed and has no copy aside yet: the save keeps one before it
    /// writes over the file, and is refused while it cannot.
    /// </summary>
    public bool StoredCopyAtRisk { get; internal set; }

    /// <summary>The work-item file's object, keys in file order.</summary>
    public OrderedDictionary<string, object?> ToDictionary()
    {
        var container = new OrderedDictionary<string, object?> { ["name"] = Container.Name, ["lod"] = Container.Lod };
        if (_otherContainerFields is not null)
            foreach (var (key, value) in _otherContainerFields) container[key] = value;
        var d = new OrderedDictionary<string, object?>
        {
            ["id"] = Identifier,
            ["material"] = Material,
            ["container"] = container,
            ["source_id"] = SourceItemIdentifier,
            ["progress"] = Progress.ToString("G7", CultureInfo.InvariantCulture),
            ["date"] = ToBinaryDate(LastOpenedDate),
        };
        if (State is not null) d["state"] = EncodeState(State);
        if (_otherFields is not null)
            foreach (var (key, value) in _otherFields) d[key] = value;
        return d;
    }

    static float ReadProgress(object? value)
    {
        float progress = value switch
        {
            null => 0f,
            string s => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture),
            long l => l,
            double x => (float)x,
            _ => throw new FormatException("progress is not a number"),
        };
        // The float parser also takes "NaN" and "Infinity", and a share of pieces removed lies in [0, 1]: anything else
        // would count as finished (or not) wherever the list is read before a session recounts it.
        return progress is >= 0f and <= 1f ? progress : throw new FormatException("progress is not a share");
    }

    /// <summary>Tick count in bits 0-61, kind in bits 62-63; only UTC is written.</summary>
    static long ToBinaryDate(DateTime date)
    {
        var utc = date.Kind == DateTimeKind.Local ? date.ToUniversalTime() : date;
        return (utc.Ticks & TicksMask) | UtcKindBit;
    }

    static DateTime ReadDate(object? value)
    {
        long raw;
        switch (value)
        {
            case long l: raw = l; break;
            case double x when x >= long.MinValue && x <= long.MaxValue && Math.Floor(x) == x: raw = (long)x; break;
            case string s when long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed): raw = parsed; break;
            default: return DateTime.MinValue;
        }
        long ticks = raw & TicksMask;
        if (ticks > DateTime.MaxValue.Ticks) return DateTime.MinValue;
        var kind = ((raw >> 62) & 3) switch { 1 => DateTimeKind.Utc, 2 or 3 => DateTimeKind.Local, _ => DateTimeKind.Unspecified };
        return new DateTime(ticks, kind);
    }

    static string EncodeState(BitArray state)
    {
        var chars = new byte[state.Length];
        for (int i = 0; i < state.Length; i++) chars[i] = state[i] ? (byte)'1' : (byte)'0';
        return Convert.ToBase64String(chars);
    }

    static BitArray DecodeState(string text)
    {
        var bytes = Convert.FromBase64String(text);
        var ascii = Encoding.ASCII.GetString(bytes);
        var bits = new BitArray(ascii.Length);
        for (int i = 0; i < ascii.Length; i++) bits[i] = ascii[i] == '1';
        return bits;
    }
}
