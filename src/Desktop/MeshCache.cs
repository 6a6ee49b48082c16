/*
 * Hands out Raylib copies of engine meshes. Get uploads a mesh on first request and again once its
 * Version differs from the stored one, and the cache keeps ownership of every copy until Dispose
 * unloads it. Callers should ask again for each draw, since a re-upload frees the handle returned
 * earlier.
 */
using System.Numerics;
using Raylib_cs;
using EngineMesh = TwinOars.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace TwinOars.Desktop;

/// <summary>Engine meshes uploaded to the GPU, once per mesh and again when its version moves.</summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private readonly Dictionary<EngineMesh, (RlMesh Mesh, int Version)> _uploaded = new();

    public RlMesh Get(EngineMesh mesh)
    {
        bool known = _uploaded.TryGetValue(mesh, out var entry);
        if (known && entry.Version == mesh.Version) return entry.Mesh;
        if (known) Raylib.UnloadMesh(entry.Mesh);
        var uploaded = Upload(mesh);
        _uploaded[mesh] = (uploaded, mesh.Version);
        return uploaded;
    }

    private static RlMesh Upload(EngineMesh source)
    {
        // Raylib indexes with 16 bits: larger meshes are sent as plain triangle lists.
        bool indexed = source.Vertices.Length <= ushort.MaxValue;
        // Without indices each triangle corner becomes its own vertex: 70,000 vertices with
        // 300,000 indices are sent as 300,000 vertices.
        int count = indexed ? source.Vertices.Length : source.Indices.Length;
        // The buffers come from Raylib's allocator because UnloadMesh later frees them with its
        // counterpart.
        var m = new RlMesh
        {
            VertexCount = count,
            TriangleCount = source.Indices.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
        };
        for (int i = 0; i < count; i++)
        {
            int v = indexed ? i : source.Indices[i];
            Write(m.Vertices, i, source.Vertices[v]);
            Write(m.Normals, i, source.Normals[v]);
        }
        if (indexed)
        {
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(source.Indices.Length * sizeof(ushort)));
            for (int i = 0; i < source.Indices.Length; i++) m.Indices[i] = (ushort)source.Indices[i];
        }
        // Fills in the GPU buffer ids on m, so the struct may only be copied out afterwards.
        Raylib.UploadMesh(&m, false);
        return m;
    }

    private static void Write(float* to, int i, Vector3 v)
    {
        to[i * 3] = v.X;
        to[i * 3 + 1] = v.Y;
        to[i * 3 + 2] = v.Z;
    }

    public void Dispose()
    {
        foreach (var (mesh, _) in _uploaded.Values) Raylib.UnloadMesh(mesh);
        _uploaded.Clear();
    }
}
