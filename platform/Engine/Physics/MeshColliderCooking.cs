namespace Platform.Engine;

/// <summary>
/// How a mesh collider prepares its mesh. Stored and reported; the ray cast tree is the same for
/// every choice (it always drops zero-area triangles).
/// </summary>
[Flags]
public enum MeshColliderCooking
{
    None = 0,
    /// <summary>Spend more preparation time for faster queries.</summary>
    FasterQueries = 1 << 1,
    /// <summary>Drop degenerate triangles.</summary>
    CleanMesh = 1 << 2,
    /// <summary>Merge vertices at the same position.</summary>
    WeldCoincidentVertices = 1 << 3,
}
