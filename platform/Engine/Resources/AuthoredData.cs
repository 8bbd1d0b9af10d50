namespace Platform.Engine;

/// <summary>
/// Base of data assets: plain objects of authored fields, loaded from the resources (a list of
/// templates, a table). Subclasses mark their stored members with <see cref="AuthoredAttribute"/>.
/// </summary>
public abstract class AuthoredData : EngineObject { }

/// <summary>The meshes of one mesh file; a reference names the file and the index of a mesh in it.</summary>
public sealed class MeshSet : EngineObject
{
    public MeshSet(Mesh[] meshes) { Meshes = meshes; }
    public Mesh[] Meshes { get; }
}
