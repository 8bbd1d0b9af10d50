using Platform.Engine.Tests.Rendering;
using TestKit;

namespace Platform.Engine.Tests;

public sealed class GrowthTests
{
    static readonly Dictionary<string, Growth.Case> Table = new()
    {
        // prepare(k) builds the input of size k (not measured) and returns the work to measure
        // A text chunk costs the image library the square of its length: the codec refuses an icon before it parses one.
        ["an icon-wrapped picture's text chunk"] = new(2 << 20, k =>
        {
            var icon = PngCodecTests.IconWithText(k);
            return () => Assert.False(new Texture2D(1, 1).LoadPicture(icon, 16, 16));
        }),
    };

    public static TheoryData<string> Cases => Growth.Names(Table);

    [Theory, MemberData(nameof(Cases))]
    public void CostGrowsLinearly(string name) => Growth.Check(name, Table[name]);
}
