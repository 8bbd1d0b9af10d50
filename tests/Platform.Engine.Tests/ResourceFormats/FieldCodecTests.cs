/*
 * Checks how a type name from a file becomes a Type: a known name of the required base resolves,
 * and anything else is refused with a short message. Two of the tests measure allocation on the
 * current thread, to show that a huge name is turned away without being copied, first in
 * ResolveType itself and then through the template and data readers.
 */
using Platform.Engine.ResourceFormats;

namespace Platform.Engine.Tests.ResourceFormats;

/// <summary>A type named by a file: found among the loaded assemblies, or refused in a short line.</summary>
public sealed class FieldCodecTests
{
    public sealed class Named : AuthoredData { }

    public static TheoryData<string, int> RefusedNames => new()
    {
        { "unknown", 40 },
        { "unknown, long", 1_000_000 },
        { "known, padded past the cap", 1_000_000 },
    };

    [Theory, MemberData(nameof(RefusedNames))]
    public void ATypeNameThatNamesNoType_IsRefusedInAShortLine_AtACostThatDoesNotGrowWithIt(string name, int length)
    {
        var known = typeof(Named).FullName!;
        // Both spellings begin with "Platform.Engine.", which the message check below relies on.
        var typeName = name.StartsWith("known", StringComparison.Ordinal) ? known + new string(' ', length) : "Platform.Engine.Missing" + new string('x', length);
        // A successful lookup first, so that whatever is allocated only once is spent before
        // measuring starts.
        FieldCodec.ResolveType(known, typeof(AuthoredData));
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => FieldCodec.ResolveType(typeName, typeof(AuthoredData)));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.InRange(e.Message.Length, 1, 200);
        Assert.StartsWith("unknown AuthoredData type 'Platform.Engine.", e.Message, StringComparison.Ordinal);
        // A name of a million characters takes about 2 MB as a string, so even one copy of it
        // would break the 64 KiB bound.
        Assert.InRange(allocated, 0, 64 << 10);
    }

    // A file's overlong type name is refused from its length in the file, before it is made a string: the read costs
    // what a file as long with a short name costs.
    [Theory]
    [InlineData("template component", "plain")]
    [InlineData("template component", "escaped")]
    [InlineData("data asset", "plain")]
    public void AnOverlongTypeNameInAFile_IsRefusedBeforeItIsRead(string file, string spelling)
    {
        const int length = 400_000;
        string Document(string typeName, int padding)
        {
            var pad = new string(' ', padding);
            return file == "data asset"
                ? "{" + pad + "\"format\":\"data\",\"version\":1,\"type\":\"" + typeName + "\"}"
                : "{" + pad + "\"format\":\"template\",\"version\":1,\"root\":{\"name\":\"r\",\"components\":[{\"type\":\"" + typeName + "\"}]}}";
        }
        // Each escape is six characters long and stands for one "x", so the escaped tail has
        // 66,666 of them. Decoded they would still take 133,332 bytes, about twice the allowance.
        var tail = spelling == "plain" ? new string('x', length) : string.Concat(Enumerable.Repeat("\\u0078", length / 6));
        var overlong = Document("Platform.Engine.Missing" + tail, 0);
        // Padding with as many spaces as the tail has characters makes both documents equally
        // long, so any cost that follows from file length cancels out.
        var alike = Document("Platform.Engine.Missing", tail.Length);
        long Cost(string json)
        {
            FieldCodec.ResolveType(typeof(Named).FullName!, typeof(AuthoredData));
            long before = GC.GetAllocatedBytesForCurrentThread();
            var e = Assert.Throws<InvalidDataException>(() =>
            {
                if (file == "data asset") DataAssetFormat.Read(json, _ => null);
                else TemplateFormat.Read(json, _ => null);
            });
            Assert.InRange(e.Message.Length, 1, 200);
            Assert.Contains("type 'Platform.Engine.Missing", e.Message, StringComparison.Ordinal);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The first runs are thrown away, because one-time costs would otherwise fall on whichever
        // document is measured first.
        Cost(overlong);
        Cost(alike);

        Assert.InRange(Cost(overlong), 0, Cost(alike) + (64 << 10));
    }

    [Fact]
    public void ATypeName_ResolvesToItsTypeOfTheRequiredBase_AndNoOther()
    {
        Assert.Equal(typeof(Named), FieldCodec.ResolveType(typeof(Named).FullName!, typeof(AuthoredData)));
        Assert.Throws<InvalidDataException>(() => FieldCodec.ResolveType(typeof(Named).FullName!, typeof(Component)));
        // The base itself is refused too; only a type derived from it will do.
        Assert.Throws<InvalidDataException>(() => FieldCodec.ResolveType(typeof(AuthoredData).FullName!, typeof(AuthoredData)));
    }
}
