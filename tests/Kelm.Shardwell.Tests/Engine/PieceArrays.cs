using Platform.Engine;
using TestKit.Fixtures;

namespace Kelm.Shardwell.Tests.Engine;

/// <summary>Pieces arrays as the carving session builds them: one slot per container child, plus an empty statue slot.</summary>
internal static class PieceArrays
{
    public static SplintaGamePiece?[] FromContainer(SceneObject container, bool statueSlot = true)
    {
        int n = container.Transform.ChildCount;
        var pieces = new SplintaGamePiece?[statueSlot ? n + 1 : n];
        for (int i = 0; i < n; i++) pieces[i] = new SplintaGamePiece(container.Transform.GetChild(i), i);
        return pieces;
    }

    public static SplintaGamePiece?[] FromMeshes(IEnumerable<PieceMesh> meshes, bool statueSlot = true) =>
        FromContainer(FixtureScene.Container("block", meshes), statueSlot);

    public static int Slot(SplintaGamePiece?[] pieces, string name) =>
        Array.FindIndex(pieces, p => p?.Transform?.Name == name);

    /// <summary>The graph as sorted neighbour sets, for comparisons that do not depend on discovery order.</summary>
    public static int[][] Sorted(List<List<int>> graph) => graph.Select(l => l.OrderBy(x => x).ToArray()).ToArray();
}
