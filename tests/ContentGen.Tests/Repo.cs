/*
 * Derives the content and fixture folders from the directory of the running test binaries, so
 * tests find them whatever the current directory is.
 */
using ContentGen.Content;

namespace ContentGen.Tests;

static class Repo
{
    public static string Root => Generator.RepositoryRoot(AppContext.BaseDirectory);
    public static string Resources => Path.Combine(Root, "assets", "Resources");
    public static string Server => Path.Combine(Root, "assets", "Server");
    public static string Streaming => Path.Combine(Root, "assets", "StreamingAssets");
    public static string Fixtures => Path.Combine(Root, "tests", "ContentGen.Tests", "Fixtures");
}
