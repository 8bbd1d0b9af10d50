namespace ContentServer.Tests;

/// <summary>The repository's committed content, found above the tests' base directory.</summary>
internal static class RepoAssets
{
    /// <summary>The folder "assets/<paramref name="sub"/>" of the repository.</summary>
    public static string Folder(string sub)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Marbloom.slnx"))) return Path.Combine(d.FullName, "assets", sub);
        throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
    }
}
