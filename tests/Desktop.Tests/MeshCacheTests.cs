/*
 * Checks when a mesh cache uploads, reuses and unloads GPU copies, with FakeGpu in place of a
 * graphics device. Each test takes copies with Get and then drives whole rounds through Sweep. A
 * copy goes when a second sweep running finds its mesh unmarked, when a changed mesh is asked for
 * again, or when the cache is disposed.
 */
using System.Numerics;
using EngineMesh = TwinOars.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace TwinOars.Desktop.Tests;

public class MeshCacheTests
{
    private static EngineMesh Triangle(string name) =>
        new(name, [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [0, 1, 2]);

    // Stands in for the GPU: each upload gets a new id, unloads are recorded.
    private sealed class FakeGpu
    {
        /// <summary>
        /// Kept in call order, so the tests check the sequence of unloads as well as which ids
        /// went.
        /// </summary>
        public readonly List<int> Unloaded = new();
        public int Uploads;
        /// <summary>
        /// The counter rises before it is used, so ids start at 1 and the newest id equals the
        /// number of uploads.
        /// </summary>
        public MeshCache Cache() => new(_ => new RlMesh { VaoId = (uint)++Uploads }, m => Unloaded.Add((int)m.VaoId));
    }

    private static void Sweep(MeshCache cache, params EngineMesh[] inUse)
    {
        cache.BeginSweep();
        foreach (var mesh in inUse) cache.MarkInUse(mesh);
        cache.UnloadUnused();
    }

    [Fact]
    public void A_mesh_no_renderer_holds_is_unloaded_after_two_sweeps_and_one_in_use_never()
    {
        var gpu = new FakeGpu();
        var cache = gpu.Cache();
        var kept = Triangle("kept");
        var dropped = Triangle("dropped");
        var keptId = cache.Get(kept).VaoId;
        var droppedId = cache.Get(dropped).VaoId;

        // The first sweep that misses a mesh only spares it; the second one unloads it.
        Sweep(cache, kept);
        Assert.Empty(gpu.Unloaded);
        Sweep(cache, kept);
        Assert.Equal([(int)droppedId], gpu.Unloaded);
        for (int i = 0; i < 5; i++) Sweep(cache, kept);
        Assert.Equal([(int)droppedId], gpu.Unloaded);

        // Still cached: no second upload of the kept mesh; the dropped one comes back as a fresh upload.
        Assert.Equal(keptId, cache.Get(kept).VaoId);
        Assert.NotEqual(droppedId, cache.Get(dropped).VaoId);
        // Ids 1 and 2 were the first uploads, and the dropped mesh came back as 3.
        Assert.Equal(3, gpu.Uploads);
    }

    [Fact]
    public void A_mesh_uploaded_between_sweeps_survives_the_next_one()
    {
        var gpu = new FakeGpu();
        var cache = gpu.Cache();
        Sweep(cache);
        var late = Triangle("late");
        cache.Get(late);
        Sweep(cache);
        Assert.Empty(gpu.Unloaded);
        Sweep(cache);
        Assert.Single(gpu.Unloaded);
    }

    [Fact]
    public void A_changed_mesh_is_uploaded_again_and_the_old_copy_unloaded_and_dispose_unloads_the_rest()
    {
        var gpu = new FakeGpu();
        var cache = gpu.Cache();
        var mesh = Triangle("edited");
        var first = cache.Get(mesh).VaoId;
        mesh.MarkChanged();
        var second = cache.Get(mesh).VaoId;
        Assert.NotEqual(first, second);
        Assert.Equal([(int)first], gpu.Unloaded);
        cache.Dispose();
        // The replaced copy is listed once: Dispose must not unload it again.
        Assert.Equal([(int)first, (int)second], gpu.Unloaded);
    }
}
