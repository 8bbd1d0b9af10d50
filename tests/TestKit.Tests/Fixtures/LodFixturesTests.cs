using Platform.Engine;
using TestKit.Fixtures;

namespace TestKit.Tests.Fixtures;

public sealed class LodFixturesTests
{
    [Fact]
    public void BuiltInContent_IsFound_AlsoWhenTheFolderWasIndexedBeforeItWasWritten()
    {
        using var host = new HeadlessHost(tempFolders: true);
        // A load left running by an earlier test indexes the fresh folder while it is still empty.
        Assert.Null(Resources.Load<Texture2D>("Planet/Main/Earth01"));

        LodFixtures.BuiltInTexture("Planet/Main/Earth", 1);
        LodFixtures.BuiltInMesh("Planet/Earth", 2);
        Assert.NotNull(Resources.Load<Texture2D>("Planet/Main/Earth01"));
        Assert.Equal(LodFixtures.VerticesFor(2), Resources.Load<Mesh>("Planet/Earth02")!.Vertices.Length);
    }
}
