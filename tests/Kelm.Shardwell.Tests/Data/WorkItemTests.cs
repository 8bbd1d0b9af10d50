/*
 * Checks how WorkItem reads itself from a deserialized JSON dictionary and writes itself back
 * through ToDictionary. Some tests start from the Example text, turn it into a dictionary with Obj
 * and compare either the fields or the text serialized again. Others build an item with the
 * four-argument constructor and look at the entries it writes. Faulty input comes from Example_,
 * which spoils a fresh dictionary, or from the whole texts in BadFiles.
 */
using System.Collections;
using System.Data;
using System.Text;
using Kelm.Shardwell.Data;
using TestKit;

namespace Kelm.Shardwell.Tests.Data;

public class WorkItemTests
{
    const string Id = "5d0c2a4e-8f0b-4c69-9f3e-0a7d5b9e2c11";
    /// <summary>
    /// Key order and the lack of spaces matter, since the serialized output is compared with this
    /// text as a whole. The date is 638712864000000000 ticks plus 2^62, which reads as the start of
    /// 2025 in UTC.
    /// </summary>
    const string Example = """{"id":"5d0c2a4e-8f0b-4c69-9f3e-0a7d5b9e2c11","material":"Granite_1_3","container":{"name":"CubeA","lod":"500"},"source_id":"venus","progress":"0.25","date":5250398882427387904,"state":"MTEwMTEwMQ=="}""";

    static IDictionary<string, object?> Obj(string json) => (IDictionary<string, object?>)Platform.Engine.Json.Deserialize(json)!;

    /// <summary>
    /// Each call deserializes Example anew, so a key changed for one case can't leak into the next.
    /// </summary>
    static IDictionary<string, object?> Example_(Action<IDictionary<string, object?>> change)
    {
        var d = Obj(Example);
        change(d);
        return d;
    }

    [Fact]
    public void FileRoundTripsByteForByteThroughADisk()
    {
        using var folder = new TempFolder();
        var item = new WorkItem(Obj(Example));
        Assert.Equal(new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc), item.LastOpenedDate);
        Assert.Equal(0.25f, item.Progress);
        Assert.Equal("1101101", string.Concat(item.State!.Cast<bool>().Select(b => b ? '1' : '0')));

        var path = folder.Sub("WorkItems", Id + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, Platform.Engine.Json.Serialize(item.ToDictionary()));
        Assert.Equal(Example, File.ReadAllText(path));
        var back = new WorkItem(Obj(File.ReadAllText(path)));
        Assert.Equal(("CubeA", "500", "venus", "Granite_1_3"), (back.Container.Name, back.Container.Lod, back.SourceItemIdentifier, back.Material));
    }

    [Fact]
    public void FieldsOfALaterFormat_AreSavedAlong()
    {
        // Cutting off the closing brace puts the unknown keys after the known ones, and the exact
        // comparison requires them to be written back in that place, with the nested null and 2.5
        // intact.
        var later = Example[..^1] + ""","later":{"kept":[1,"two",null,2.5]},"note":"x"}""";
        var item = new WorkItem(Obj(later));
        Assert.Equal(later, Platform.Engine.Json.Serialize(item.ToDictionary()));
        // Inside the container too.
        var inside = Example.Replace("\"lod\":\"500\"}", "\"lod\":\"500\",\"shell\":{\"w\":2}}");
        Assert.Equal(inside, Platform.Engine.Json.Serialize(new WorkItem(Obj(inside)).ToDictionary()));
    }

    /// <summary>
    /// At most seven significant digits are written, without trailing zeros: 1f / 3f, whose
    /// shortest round-trip form is 0.33333334, becomes 0.3333333, and 1f becomes 1.
    /// </summary>
    [Theory]
    [InlineData(0.25f, "0.25")]
    [InlineData(1f, "1")]
    [InlineData(1f / 3f, "0.3333333")]
    [InlineData(0f, "0")]
    public void ProgressIsWrittenWithSevenDigits(float progress, string text)
    {
        var item = new WorkItem(new CatalogItem("venus"), "Matcap.1", "CubeA", "500") { Progress = progress };
        var d = item.ToDictionary();
        Assert.Equal(text, d["progress"]);
        // The item has no State, so no state key may appear; the order of the keys is checked too.
        Assert.Equal(new[] { "id", "material", "container", "source_id", "progress", "date" }, d.Keys);
        Assert.True(Guid.TryParseExact(item.Identifier, "D", out _));
        // TryParseExact accepts capital hex digits as well, so lower case needs its own check.
        Assert.Equal(item.Identifier.ToLowerInvariant(), item.Identifier);
    }

    [Fact]
    public void StateIsBase64OfOnesAndZeros()
    {
        var item = new WorkItem(new CatalogItem("venus"), "Matcap.1", "CubeA", "500") { State = new BitArray(new[] { true, false, true }) };
        var text = (string)item.ToDictionary()["state"]!;
        // Each bit becomes one ASCII character before Base64, so three bits take three bytes and
        // the number of bits survives the trip.
        Assert.Equal(Convert.ToBase64String(Encoding.ASCII.GetBytes("101")), text);
        var back = new WorkItem(Obj(Platform.Engine.Json.Serialize(item.ToDictionary())));
        Assert.Equal(new[] { true, false, true }, back.State!.Cast<bool>());
    }

    [Fact]
    public void DateIsUtcTicksWithKindBit()
    {
        var when = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        var item = new WorkItem(new CatalogItem("venus"), "Matcap.1", "CubeA", "500") { LastOpenedDate = when };
        // ToBinary keeps the kind in the two top bits, and UTC sets bit 62. Ticks stay below 2^62,
        // so the OR can't disturb them.
        Assert.Equal(when.Ticks | (1L << 62), item.ToDictionary()["date"]);
        Assert.Equal(when.ToBinary(), item.ToDictionary()["date"]);
    }

    /// <summary>
    /// Each text spoils one required entry. An id that is no GUID gets the same message as a
    /// missing one, and so does a container that is a string instead of an object.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { """{"material":"m","container":{"name":"C","lod":"500"},"source_id":"s"}""", "Identifier doesn't exist" },
        { """{"id":"../../x","material":"m","container":{"name":"C","lod":"500"},"source_id":"s"}""", "Identifier doesn't exist" },
        { """{"id":"5d0c2a4e-8f0b-4c69-9f3e-0a7d5b9e2c11","container":{"name":"C","lod":"500"},"source_id":"s"}""", "Material doesn't exist" },
        { """{"id":"5d0c2a4e-8f0b-4c69-9f3e-0a7d5b9e2c11","material":"m","container":"C","source_id":"s"}""", "Container doesn't exist" },
        { """{"id":"5d0c2a4e-8f0b-4c69-9f3e-0a7d5b9e2c11","material":"m","container":{"name":"C","lod":"500"},"source_id":""}""", "Source doesn't exist" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFileIsRejectedWithItsText(string json, string message)
    {
        var e = Assert.Throws<DataException>(() => new WorkItem(Obj(json)));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void BrokenValuesFailTheReadOrFallBack()
    {
        Assert.Throws<KeyNotFoundException>(() => new WorkItem(Example_(d => d["container"] = new Dictionary<string, object?> { ["name"] = "C" })));
        // The text abc is no number, NaN and -Infinity aren't finite, and the rest lie outside 0
        // to 1. Even -1e-30 must fail, as it is still a negative float and doesn't round to zero.
        foreach (var notANumber in new object[] { "abc", "NaN", "-Infinity", 1e300, "5", "-0.25", 2L, -1e-30 })
            Assert.Throws<FormatException>(() => new WorkItem(Example_(d => d["progress"] = notANumber)));
        Assert.Throws<FormatException>(() => new WorkItem(Example_(d => d["state"] = "!!not base64")));

        // A lod of the wrong type reads as null, while a container without the key throws, as
        // checked above.
        var numberLod = new WorkItem(Example_(d => ((IDictionary<string, object?>)d["container"]!)["lod"] = 500L));
        Assert.Null(numberLod.Container.Lod);
        Assert.Equal("CubeA", numberLod.Container.Name);

        var badDate = new WorkItem(Example_(d => d["date"] = "x"));
        Assert.Equal(DateTime.MinValue, badDate.LastOpenedDate);
        // The low 62 bits of long.MaxValue are 4611686018427387903, above DateTime's largest tick
        // count of 3155378975999999999, so the date falls back instead of throwing.
        var outOfRange = new WorkItem(Example_(d => d["date"] = long.MaxValue));
        Assert.Equal(DateTime.MinValue, outOfRange.LastOpenedDate);

        // A null progress reads as 0 and a state that is no string reads as null; only a string
        // that isn't Base64 makes the state throw.
        var sparse = new WorkItem(Example_(d => { d.Remove("date"); d["progress"] = null; d["state"] = 3L; }));
        Assert.Equal(0f, sparse.Progress);
        Assert.Null(sparse.State);
        Assert.Equal(0.5f, new WorkItem(Example_(d => d["progress"] = 0.5)).Progress);
    }
}
