/*
 * Plays a one-shot particle burst in a headless world and checks that its course depends on the
 * world's seed. RunSplash follows one burst from start to end and returns the particle heights
 * after ten frames. The test compares these arrays between runs with equal and with different
 * seeds.
 */
using System.Numerics;
using TwinOars.Engine.Rendering;
using TwinOars.Testing;

namespace TwinOars.Engine.Tests.Rendering;

public class ParticleEmitterTests
{
    private static float[] RunSplash(ulong seed)
    {
        using var game = HeadlessWorld.StartEmpty(new HeadlessOptions { Seed = seed });
        var obj = game.World.CreateObject("Splash");
        obj.Transform.EulerAngles = new Vector3(-90, 0, 0); // aim up
        var e = obj.AddComponent<ParticleEmitter>(p =>
        {
            p.PlayOnActivation = false;
            // One burst thrown up in a cone, which gravity brings back down.
            p.Burst = 28; p.Rate = 0; p.Duration = 0.1f; p.Looping = false;
            p.Shape = EmitterShape.Cone; p.ConeAngle = 35f; p.SpawnRadius = 0.2f;
            p.MinSpeed = 2.5f; p.MaxSpeed = 5f; p.Gravity = 9.8f; p.Drag = 0.3f;
            p.MinLifetime = 0.5f; p.MaxLifetime = 0.9f; p.MaxParticles = 48;
        });
        e.Play();
        game.RunFrames(10);
        Assert.True(e.ParticleCount > 0);
        foreach (var p in e.Particles) Assert.True(p.Position.Y > 0, "a splash goes up first");
        // Copied now, because the particles are gone by the time the method returns.
        var ys = new float[e.ParticleCount];
        for (int i = 0; i < ys.Length; i++) ys[i] = e.Particles[i].Position.Y;
        // Longer than the 0.1 s of emission and the longest lifetime of 0.9 s together, so nothing
        // may be left.
        game.RunSeconds(1.5);
        Assert.False(e.IsAlive);
        return ys;
    }

    [Fact]
    public void A_burst_rises_falls_and_dies_the_same_way_for_the_same_seed()
    {
        Assert.Equal(RunSplash(7), RunSplash(7));
        Assert.NotEqual(RunSplash(7), RunSplash(8));
    }
}
