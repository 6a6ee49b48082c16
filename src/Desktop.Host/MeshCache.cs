using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = TwinOars.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace TwinOars.Desktop.Host;

/// <summary>
/// Engine meshes uploaded to the GPU, once per mesh and again when its version moves. A mesh no renderer has drawn
/// for <see cref="KeepUnusedFrames"/> frames is given back: each course builds its own water and banks, so without
/// this every level played would leave its meshes behind.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    /// <summary>Frames a mesh stays uploaded after it was last drawn (about ten seconds).</summary>
    public const int KeepUnusedFrames = 600;

    private const int SweepEvery = 300;

    private struct Entry
    {
        public RlMesh Mesh;
        public int Version;
        public long UsedAt;
    }

    private readonly Dictionary<EngineMesh, Entry> _uploaded = new();
    private readonly List<EngineMesh> _stale = new();
    private long _frame;

    public RlMesh Get(EngineMesh mesh)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_uploaded, mesh, out bool known);
        if (known && entry.Version == mesh.Version)
        {
            entry.UsedAt = _frame;
            return entry.Mesh;
        }
        if (known) Raylib.UnloadMesh(entry.Mesh);
        entry.Mesh = Upload(mesh);
        entry.Version = mesh.Version;
        entry.UsedAt = _frame;
        return entry.Mesh;
    }

    /// <summary>Uploads the mesh ahead of its first draw; true when it was uploaded now, false when it already was.</summary>
    public bool Prepare(EngineMesh mesh)
    {
        if (_uploaded.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version)
        {
            CollectionsMarshal.GetValueRefOrNullRef(_uploaded, mesh).UsedAt = _frame;
            return false;
        }
        Get(mesh);
        return true;
    }

    /// <summary>Called once a drawn frame: now and then gives back the meshes left unused.</summary>
    public void EndFrame()
    {
        if (++_frame % SweepEvery != 0) return;
        foreach (var (mesh, entry) in _uploaded)
            if (_frame - entry.UsedAt > KeepUnusedFrames) _stale.Add(mesh);
        for (int i = 0; i < _stale.Count; i++)
        {
            if (_uploaded.Remove(_stale[i], out var gone)) Raylib.UnloadMesh(gone.Mesh);
        }
        _stale.Clear();
    }

    private static RlMesh Upload(EngineMesh source)
    {
        // Raylib indexes with 16 bits: larger meshes are sent as plain triangle lists.
        bool indexed = source.Vertices.Length <= ushort.MaxValue;
        int count = indexed ? source.Vertices.Length : source.Indices.Length;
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
        foreach (var entry in _uploaded.Values) Raylib.UnloadMesh(entry.Mesh);
        _uploaded.Clear();
    }
}
