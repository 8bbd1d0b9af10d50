using Kelm.Service.Gallery;

namespace Kelm.Content.Tests.Gallery;

public sealed class CacheFileNameTests
{
    [Theory]
    [InlineData("medium_2_abc", "medium_2_abc")]
    [InlineData("my%20folder", "my%2520folder")]
    [InlineData("a b/c", "a%20b%2Fc")]
    [InlineData("../../etc/passwd", "..%2F..%2Fetc%2Fpasswd")]
    [InlineData("..\\x", "..%5Cx")]
    [InlineData("straße", "stra%C3%9Fe")]
    [InlineData("😀", "%F0%9F%98%80")]
    [InlineData("x.etag", "x%2Eetag")]
    [InlineData("x.etag.etag", "x.etag%2Eetag")]
    [InlineData("x.ETAG", "x%2EETAG")]
    [InlineData("x.eTag", "x%2EeTag")]
    [InlineData("x.etagx", "x.etagx")]
    [InlineData("a~new", "a%7Enew")]
    [InlineData("", null)]
    [InlineData(".", null)]
    [InlineData("..", null)]
    public void For_KeepsSafeCharactersAndEncodesTheRest(string id, string? expected) =>
        Assert.Equal(expected, CacheFileName.For(id));

    [Fact]
    public void For_DifferentIdsNeverShareAName_AndLongOnesAreRefused()
    {
        Assert.NotEqual(CacheFileName.For("a b"), CacheFileName.For("a%20b"));
        Assert.Equal(200, CacheFileName.For(new string('a', 200))!.Length);
        Assert.Null(CacheFileName.For(new string('a', 199) + "/"));
        // A lone surrogate would become the replacement character, shared with other names.
        Assert.Null(CacheFileName.For("\ud800x"));
    }

    [Fact]
    public void PathIn_AlwaysNamesAFileDirectlyInTheFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "gallery-names");
        Assert.Equal(Path.Combine(folder, "..%2Fx.png"), CacheFileName.PathIn(folder, "../x", ".png"));
        Assert.Null(CacheFileName.PathIn(folder, ".."));
    }
}
