/*
 * Pins how CacheFileName turns gallery ids, which come from a server, into single file names. For
 * is checked for its exact spelling, for distinct names and for its length limit; PathIn, which
 * joins such a name to a folder, is checked for staying inside it. Both answer null for an id that
 * can name no file.
 */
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
    [InlineData("x.ETAG", "x.%45%54%41%47")]
    [InlineData("x.eTag", "x.e%54ag")]
    [InlineData("medium_2_Abc", "medium_2_%41bc")]
    [InlineData("my%20Folder", "my%2520%46older")]
    [InlineData("x.etagx", "x.etagx")]
    [InlineData("a~new", "a%7Enew")]
    [InlineData("", null)]
    [InlineData(".", null)]
    [InlineData("..", null)]
    public void For_KeepsSafeCharactersAndEncodesTheRest(string id, string? expected) =>
        Assert.Equal(expected, CacheFileName.For(id));

    /// <summary>
    /// Capitals are escaped, so the names stay apart on a file system that ignores case: "%41"
    /// gives "%2541", "A" gives "%41" and "a" stays "a".
    /// </summary>
    [Theory]
    [InlineData("medium_2_abc", "medium_2_ABC", "medium_2_Abc")]
    [InlineData("x.png", "X.png", "x.PNG")]
    [InlineData("%41", "A", "a")]
    public void For_IdsDifferingOnlyInCase_GetNamesThatDifferWhenCaseIsIgnored(params string[] ids)
    {
        var names = ids.Select(CacheFileName.For).ToArray();
        Assert.Equal(ids.Length, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
    }

    [Fact]
    public void For_DifferentIdsNeverShareAName_AndLongOnesAreRefused()
    {
        // The percent sign is itself escaped, giving "a%20b" against "a%2520b".
        Assert.NotEqual(CacheFileName.For("a b"), CacheFileName.For("a%20b"));
        Assert.Equal(200, CacheFileName.For(new string('a', 200))!.Length);
        Assert.Null(CacheFileName.For(new string('a', 201)));
        // The limit counts the escaped name: 197 letters plus the three characters of "%2F" make
        // exactly 200.
        Assert.Equal(200, CacheFileName.For(new string('a', 197) + "/")!.Length);
        Assert.Null(CacheFileName.For(new string('a', 198) + "/"));   // 201 once escaped
        Assert.Null(CacheFileName.For(new string('a', 199) + "/"));
        // A lone surrogate would become the replacement character, shared with other names.
        Assert.Null(CacheFileName.For("\ud800x"));
    }

    [Fact]
    public void PathIn_AlwaysNamesAFileDirectlyInTheFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "gallery-names");
        // The extension is added after escaping, so its dot stays as it is.
        Assert.Equal(Path.Combine(folder, "..%2Fx.png"), CacheFileName.PathIn(folder, "../x", ".png"));
        Assert.Null(CacheFileName.PathIn(folder, ".."));
    }
}
