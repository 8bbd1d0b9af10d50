/*
 * Checks that a headless host asked for temporary folders puts the engine's storage paths and
 * resource root under one directory, and that disposing the host deletes that directory.
 */
using TestKit;

namespace Platform.Engine.Tests.Storage;

public class AppFoldersTests
{
    [Fact]
    public void Temp_folders_are_separate_created_on_use_and_reset_by_a_new_run()
    {
        string root;
        using (var host = new HeadlessHost(tempFolders: true))
        {
            root = host.Folders!.Path;
            var folders = new[] { AppFolders.PersistentData, AppFolders.FrameworkPersistentData, AppFolders.TemporaryCache };
            Assert.Equal(3, folders.Distinct().Count());
            Assert.All(folders, f => Assert.True(Directory.Exists(f) && f.StartsWith(root, StringComparison.Ordinal)));
            Assert.StartsWith(root, AppFolders.StreamingAssets, StringComparison.Ordinal);
            Assert.StartsWith(root, Resources.Root!, StringComparison.Ordinal);
        }
        // Leaving the block disposed the host; root is kept outside it to compare with the next
        // host's paths.
        Assert.False(Directory.Exists(root));
        // Without tempFolders, the streaming path must end in assets/StreamingAssets again.
        using var next = new HeadlessHost();
        Assert.False(AppFolders.PersistentData.StartsWith(root, StringComparison.Ordinal));
        Assert.EndsWith(Path.Combine("assets", "StreamingAssets"), AppFolders.StreamingAssets, StringComparison.Ordinal);
    }
}
