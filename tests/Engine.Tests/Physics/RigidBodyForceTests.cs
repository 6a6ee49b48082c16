/*
 * Checks how forces, impulses, torques and explosions turn into velocity, with numbers that can be
 * worked out by hand. A continuous force is held until the next step and adds F / m × 0.02 s
 * there, while an impulse adds J / m at once, so tests of the first kind call Steps before reading
 * the velocity and tests of the second need not. Bodies come from PhysicsTestScene without gravity
 * or angular damping, which leaves the applied push as the only influence unless a test adds
 * another.
 */
using System.Numerics;
using TwinOars.Engine.Physics;
using TwinOars.Testing;
using static TwinOars.Engine.Tests.Physics.PhysicsTestScene;

namespace TwinOars.Engine.Tests.Physics;

public class RigidBodyForceTests
{
    private const float Tol = 1e-5f;

    [Fact]
    public void Continuous_force_changes_velocity_by_F_over_m_times_step_in_the_next_step_only()
    {
        using var game = HeadlessWorld.StartEmpty();
        var body = Body(game, "Boat", Vector3.Zero, mass: 5);
        game.Steps(1);

        // 400 N on 5 kg for 0.02 s gives 400 / 5 × 0.02 = 1.6 m/s.
        body.AddForce(new Vector3(400, 0, 0));
        Assert.Equal(0f, body.LinearVelocity.X, Tol); // nothing changes before the step
        game.Steps(1);
        Assert.Equal(1.6f, body.LinearVelocity.X, Tol);
        game.Steps(1);
        Assert.Equal(1.6f, body.LinearVelocity.X, Tol); // used up by that one step

        body.AddForce(new Vector3(0, 0, 100));
        body.AddForce(new Vector3(0, 0, 150));
        // The sum is 250 N, and 250 / 5 × 0.02 = 1.0 m/s; if the second call replaced the first,
        // the result would be 0.6.
        game.Steps(1);
        Assert.Equal(1.0f, body.LinearVelocity.Z, Tol); // forces added before a step add up
    }

    [Fact]
    public void Damping_acts_on_the_velocity_brought_into_the_step_not_on_the_force()
    {
        using var game = HeadlessWorld.StartEmpty();
        var body = Body(game, "Boat", Vector3.Zero, mass: 5);
        body.LinearDamping = 5; // keeps 1 - 5 * 0.02 = 0.9 per step
        body.LinearVelocity = new Vector3(2, 0, 0);
        body.AddForce(new Vector3(400, 0, 0));
        game.Steps(1);
        // 1.8 + 1.6 = 3.4 m/s. Damping the new force as well would give 3.6 × 0.9 = 3.24, far
        // outside the tolerance.
        Assert.Equal(2f * 0.9f + 1.6f, body.LinearVelocity.X, Tol);
    }

    [Fact]
    public void Impulse_changes_velocity_at_once_and_kinematic_bodies_ignore_forces()
    {
        using var game = HeadlessWorld.StartEmpty();
        var body = Body(game, "Boat", Vector3.Zero, mass: 5);
        body.AddForce(new Vector3(0, 10, 0), ForceMode.Impulse);
        // 10 N·s on 5 kg, read with no step in between.
        Assert.Equal(2f, body.LinearVelocity.Y, Tol);

        var still = Body(game, "Still", new Vector3(10, 0, 0), mass: 5);
        still.IsKinematic = true;
        still.AddForce(new Vector3(100, 0, 0), ForceMode.Impulse);
        still.AddForce(new Vector3(100, 0, 0));
        game.Steps(2);
        Assert.Equal(new Vector3(10, 0, 0), still.Position);
    }

    [Fact]
    public void Torque_acts_through_the_inertia_in_both_modes_and_a_force_off_centre_turns_the_body()
    {
        using var game = HeadlessWorld.StartEmpty();
        // A unit cube of mass 6 has inertia m (1 + 1) / 12 = 1 about every axis.
        var body = Body(game, "Cube", Vector3.Zero, mass: 6);
        game.Steps(1);
        // With inertia 1, a torque of 5 for 0.02 s adds 0.1 rad/s; the impulse of 2 further down
        // adds its full 2 at once, giving 2.1.
        body.AddTorque(new Vector3(0, 5, 0));
        game.Steps(1);
        Assert.Equal(0.1f, body.AngularVelocity.Y, Tol);

        body.AddTorque(new Vector3(0, 2, 0), ForceMode.Impulse);
        Assert.Equal(2.1f, body.AngularVelocity.Y, Tol);

        // Placed 20 m away so that the two cubes cannot touch.
        var other = Body(game, "Other", new Vector3(20, 0, 0), mass: 6);
        other.AngularDamping = 0;
        game.Steps(1);
        // The force acts 1 m from the centre. It moves the body as if applied there, 6 / 6 × 0.02
        // = 0.02 m/s, and also turns it with a torque of -6 about y, -6 × 0.02 = -0.12 rad/s.
        other.AddForceAtPosition(new Vector3(0, 0, 6), new Vector3(21, 0, 0));
        game.Steps(1);
        Assert.Equal(0.02f, other.LinearVelocity.Z, Tol);
        Assert.Equal(-0.12f, other.AngularVelocity.Y, Tol); // (1,0,0) x (0,0,6) = (0,-6,0)
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0.4f)]        // at the centre: full strength, pushed straight up
    [InlineData(2.5f, 1f, 0f, 0.2f)]      // half way out: half strength, away from the centre
    [InlineData(4.9f, 1f, 0f, 0.008f)]    // near the rim: almost nothing
    [InlineData(5f, 0f, 0f, 0f)]          // at the radius: zero
    [InlineData(7f, 0f, 0f, 0f)]          // outside: zero
    public void Explosion_falls_off_linearly_to_zero_at_the_radius(float distance, float dirX, float dirY, float expectedSpeed)
    {
        using var game = HeadlessWorld.StartEmpty();
        var body = Body(game, "Boat", new Vector3(distance, 0, 0), mass: 5);
        game.Steps(1);
        body.AddExplosionForce(100, Vector3.Zero, 5);
        game.Steps(1);
        // 100 × (1 − d / 5) newtons on 5 kg for 0.02 s.
        var v = body.LinearVelocity;
        Assert.Equal(expectedSpeed, v.Length(), 1e-4f);
        // A body that was not pushed has no direction, and dividing by its zero speed would give
        // NaN.
        if (expectedSpeed > 0)
        {
            Assert.Equal(dirX, v.X / v.Length(), 1e-4f);
            Assert.Equal(dirY, v.Y / v.Length(), 1e-4f);
        }
    }

    [Fact]
    public void Explosion_upward_modifier_tilts_the_push_upward_without_changing_its_strength()
    {
        using var game = HeadlessWorld.StartEmpty();
        var body = Body(game, "Boat", new Vector3(3, 0, 0), mass: 5);
        // The modifier lowers only the point the direction is taken from. The falloff still uses
        // the real distance of 3; measured from the lowered point it would be 5, equal to the
        // radius, and the push would be zero.
        body.AddExplosionForce(100, Vector3.Zero, 5, upwardsModifier: 4, ForceMode.Impulse);
        // Direction from (0, -4, 0) to (3, 0, 0) is (0.6, 0.8); strength 100 × (1 − 3/5) = 40 N·s on 5 kg.
        Assert.Equal(8f * 0.6f, body.LinearVelocity.X, 1e-4f);
        Assert.Equal(8f * 0.8f, body.LinearVelocity.Y, 1e-4f);
    }

    [Fact]
    public void Frozen_axes_stay_put_and_bad_values_are_logged_and_dropped()
    {
        using var game = HeadlessWorld.StartEmpty();
        var body = Body(game, "Boat", Vector3.Zero, mass: 1);
        body.Constraints = RigidBodyConstraints.FreezePositionY | RigidBodyConstraints.FreezeRotation;
        body.AddForce(new Vector3(1, 1, 0), ForceMode.Impulse);
        body.AddTorque(new Vector3(3, 3, 3), ForceMode.Impulse);
        // The impulse gives 1 m/s along x, so five steps cover 0.1 m, while the y part and the
        // whole torque have to vanish.
        game.Steps(5);
        Assert.Equal(0f, body.Position.Y, Tol);
        Assert.True(body.Position.X > 0.09f);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);

        // One NaN let into the velocity would spread to the position and stay there, so the force
        // has to be dropped as a whole and logged as an error.
        body.AddForce(new Vector3(float.NaN, 0, 0));
        game.Steps(1);
        Assert.True(float.IsFinite(body.Position.X));
        Assert.Contains(game.Errors, e => e.Contains("Invalid force"));
    }
}
