using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = TwinOars.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace TwinOars.Desktop;

/// <summary>
/// Engine meshes uploaded to the GPU, once per mesh and again when its version moves. Every course builds its own
/// water and banks, so a mesh no enabled renderer has shown for a while is unloaded (and uploaded again should it
/// come back): level after level the cache holds only what the scenes still draw.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private struct Entry
    {
        public RlMesh Mesh;
        public int Version;
        // The sweep that last found an enabled renderer drawing the mesh.
        public int Seen;
    }

    private readonly Func<EngineMesh, RlMesh> _upload;
    private readonly Action<RlMesh> _unload;
    private readonly Dictionary<EngineMesh, Entry> _uploaded = new();
    private readonly List<EngineMesh> _stale = new();
    private int _sweep;

    /// <summary>Uploads with Raylib, or with the given functions (tests, without a window).</summary>
    public MeshCache(Func<EngineMesh, RlMesh>? upload = null, Action<RlMesh>? unload = null)
    {
        _upload = upload ?? Upload;
        _unload = unload ?? Raylib.UnloadMesh;
    }

    public RlMesh Get(EngineMesh mesh)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_uploaded, mesh, out bool known);
        if (known && entry.Version == mesh.Version) return entry.Mesh;
        if (known) _unload(entry.Mesh);
        entry = new Entry { Mesh = _upload(mesh), Version = mesh.Version, Seen = _sweep };
        return entry.Mesh;
    }

    /// <summary>Starts a sweep: <see cref="MarkInUse"/> each mesh an enabled renderer shows, then <see cref="UnloadUnused"/>.</summary>
    public void BeginSweep() => _sweep++;

    public void MarkInUse(EngineMesh mesh)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(_uploaded, mesh);
        if (!Unsafe.IsNullRef(ref entry)) entry.Seen = _sweep;
    }

    /// <summary>
    /// Unloads the meshes neither this sweep nor the one before found in use (a mesh uploaded since counts as found):
    /// a mesh goes one to two sweeps after the last renderer showing it was destroyed or disabled. Returns how many
    /// went.
    /// </summary>
    public int UnloadUnused()
    {
        foreach (var (mesh, entry) in _uploaded)
            if (entry.Seen < _sweep - 1) _stale.Add(mesh);
        int count = _stale.Count;
        for (int i = 0; i < count; i++)
        {
            _uploaded.Remove(_stale[i], out var entry);
            _unload(entry.Mesh);
        }
        _stale.Clear();
        return count;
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
        foreach (var entry in _uploaded.Values) _unload(entry.Mesh);
        _uploaded.Clear();
    }
}
