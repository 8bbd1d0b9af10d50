using System.Numerics;
using System.Text;

namespace Platform.Engine.ResourceFormats;

/// <summary>
/// Binary mesh files (".mesh"): one or more meshes, little-endian.
/// <code>
/// file   : "KMSH" | u16 version (1) | u16 reserved (0) | u32 mesh count | mesh*
/// mesh   : u16 name byte count | UTF-8 name | u32 flags | u32 vertex count | u32 index count
///          | vertex count x (f32 x, f32 y, f32 z)
///          | normals (3 x f32 each)  when flags bit 0
///          | uv      (2 x f32 each)  when flags bit 1
///          | indices: u16 each, or u32 each when flags bit 4
/// </code>
/// A mesh without stored normals gets them recomputed from its triangles on reading, which for
/// flat-shaded meshes (each face with its own vertices) are the face normals.
/// </summary>
public static class MeshFormat
{
    public const string Extension = ".mesh";
    const uint Magic = 0x48534D4B; // "KMSH"
    const ushort Version = 1;
    const uint HasNormals = 1, HasUv = 2, WideIndices = 16;

    public static void Write(Stream stream, IReadOnlyList<Mesh> meshes, bool withNormals = false)
    {
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic); w.Write(Version); w.Write((ushort)0); w.Write((uint)meshes.Count);
        foreach (var m in meshes)
        {
            var name = Encoding.UTF8.GetBytes(m.Name);
            if (name.Length > ushort.MaxValue) throw new ArgumentException("mesh name too long");
            bool normals = withNormals && m.Normals.Length == m.Vertices.Length;
            bool uv = m.Uv.Length == m.Vertices.Length && m.Uv.Length > 0;
            bool wide = m.Vertices.Length > ushort.MaxValue + 1;
            uint flags = (normals ? HasNormals : 0) | (uv ? HasUv : 0) | (wide ? WideIndices : 0);
            w.Write((ushort)name.Length); w.Write(name);
            w.Write(flags); w.Write((uint)m.Vertices.Length); w.Write((uint)m.Triangles.Length);
            foreach (var v in m.Vertices) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
            if (normals) foreach (var v in m.Normals) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
            if (uv) foreach (var v in m.Uv) { w.Write(v.X); w.Write(v.Y); }
            foreach (var i in m.Triangles) { if (wide) w.Write((uint)i); else w.Write((ushort)i); }
        }
    }

    public static byte[] Write(IReadOnlyList<Mesh> meshes, bool withNormals = false)
    {
        using var ms = new MemoryStream();
        Write(ms, meshes, withNormals);
        return ms.ToArray();
    }

    /// <summary>
    /// Reads a mesh file; a malformed one (wrong magic, version, sizes or indices, or cut short) or one that would build
    /// more than <paramref name="budget"/> allows (by default what one file may) throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static Mesh[] Read(Stream stream, DecodeBudget? budget = null)
    {
        budget ??= DecodeBudget.ForFile();
        using var r = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        try
        {
            if (r.ReadUInt32() != Magic) throw new InvalidDataException("not a mesh file");
            var version = r.ReadUInt16();
            if (version != Version) throw new InvalidDataException($"mesh file version {version} is not supported");
            r.ReadUInt16();
            uint count = r.ReadUInt32();
            long remaining = stream.CanSeek ? stream.Length - stream.Position : long.MaxValue;
            if (count > remaining) throw new InvalidDataException("mesh count exceeds the file");
            budget.Take(Budgeted.Meshes, count);
            var meshes = new Mesh[count];
            for (int k = 0; k < count; k++)
            {
                var name = Encoding.UTF8.GetString(r.ReadBytes(r.ReadUInt16()));
                uint flags = r.ReadUInt32();
                uint nv = r.ReadUInt32(), ni = r.ReadUInt32();
                remaining = stream.CanSeek ? stream.Length - stream.Position : long.MaxValue;
                bool wide = (flags & WideIndices) != 0;
                long perVertex = 12 + ((flags & HasNormals) != 0 ? 12 : 0) + ((flags & HasUv) != 0 ? 8 : 0);
                if (nv > Array.MaxLength || ni > Array.MaxLength || nv * perVertex + ni * (wide ? 4L : 2L) > remaining || ni % 3 != 0) throw new InvalidDataException("mesh sizes exceed the file");
                budget.Take(Budgeted.Vertices, nv);
                budget.Take(Budgeted.Indices, ni);
                var verts = new Vector3[nv];
                for (int i = 0; i < nv; i++) verts[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                Vector3[]? normals = null;
                if ((flags & HasNormals) != 0) { normals = new Vector3[nv]; for (int i = 0; i < nv; i++) normals[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()); }
                Vector2[]? uv = null;
                if ((flags & HasUv) != 0) { uv = new Vector2[nv]; for (int i = 0; i < nv; i++) uv[i] = new Vector2(r.ReadSingle(), r.ReadSingle()); }
                var idx = new int[ni];
                for (int i = 0; i < ni; i++)
                {
                    uint index = wide ? r.ReadUInt32() : r.ReadUInt16();
                    if (index >= nv) throw new InvalidDataException($"index {index} is beyond the {nv} vertices");
                    idx[i] = (int)index;
                }
                var mesh = new Mesh(name) { Vertices = verts };
                try { mesh.Triangles = idx; }
                catch (ArgumentException e) { throw new InvalidDataException(e.Message, e); }
                if (normals is not null) mesh.Normals = normals; else mesh.RecalculateNormals();
                if (uv is not null) mesh.Uv = uv;
                meshes[k] = mesh;
            }
            return meshes;
        }
        catch (EndOfStreamException e) { throw new InvalidDataException("mesh file is truncated", e); }
    }

    public static Mesh[] Read(byte[] bytes, DecodeBudget? budget = null)
    {
        using var ms = new MemoryStream(bytes, writable: false);
        return Read(ms, budget);
    }
}
