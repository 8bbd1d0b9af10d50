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
        var typeName = name.StartsWith("known", StringComparison.Ordinal) ? known + new string(' ', length) : "Platform.Engine.Missing" + new string('x', length);
        FieldCodec.ResolveType(known, typeof(AuthoredData));
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => FieldCodec.ResolveType(typeName, typeof(AuthoredData)));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.InRange(e.Message.Length, 1, 200);
        Assert.StartsWith("unknown AuthoredData type 'Platform.Engine.", e.Message, StringComparison.Ordinal);
        Assert.InRange(allocated, 0, 64 << 10);
    }

    [Fact]
    public void ATypeName_ResolvesToItsTypeOfTheRequiredBase_AndNoOther()
    {
        Assert.Equal(typeof(Named), FieldCodec.ResolveType(typeof(Named).FullName!, typeof(AuthoredData)));
        Assert.Throws<InvalidDataException>(() => FieldCodec.ResolveType(typeof(Named).FullName!, typeof(Component)));
        Assert.Throws<InvalidDataException>(() => FieldCodec.ResolveType(typeof(AuthoredData).FullName!, typeof(AuthoredData)));
    }
}
