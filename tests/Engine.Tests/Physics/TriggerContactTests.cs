/*
 * Checks the enter, stay and exit callbacks of triggers, mostly with one scene: Crossing sends a
 * boat along x through a unit trigger at the origin and attaches a log to both sides. Two unit
 * cubes overlap while their centres are less than 1 m apart, so the boat enters near x = -1, after
 * about 10 steps, and leaves near x = 1, after about 30. The tests disturb that passage at a
 * chosen step by disabling, destroying, deactivating or turning back, and then compare the logs.
 */
using System.Numerics;
using TwinOars.Engine.Physics;
using TwinOars.Testing;
using static TwinOars.Engine.Tests.Physics.PhysicsTestScene;

namespace TwinOars.Engine.Tests.Physics;

public class TriggerContactTests
{
    // A boat crossing a 1 m trigger at 5 m/s: 0.1 m per step, so it overlaps for about 20 steps.
    private static (HeadlessWorld Game, RigidBody Boat, ContactLog BoatLog, BoxCollider Trigger, ContactLog TriggerLog) Crossing(string tag = "Coin")
    {
        // Handed to the caller undisposed, so a test that calls Crossing has to dispose the world
        // itself.
        var game = HeadlessWorld.StartEmpty();
        var boat = Body(game, "Boat", new Vector3(-2, 0, 0), mass: 5);
        var boatLog = boat.GameObject.AddComponent<ContactLog>();
        var trigger = Static<BoxCollider>(game, "Pickup", Vector3.Zero, tag);
        trigger.IsTrigger = true;
        var triggerLog = trigger.GameObject.AddComponent<ContactLog>();
        boat.LinearVelocity = new Vector3(5, 0, 0);
        return (game, boat, boatLog, trigger, triggerLog);
    }

    [Fact]
    public void Passing_through_gives_one_enter_stays_every_step_inside_and_one_exit_on_both_sides()
    {
        var (game, boat, boatLog, _, triggerLog) = Crossing();
        using var _ = game;
        game.Steps(40);

        Assert.Equal(1, boatLog.Count("enter"));
        Assert.Equal(1, boatLog.Count("exit"));
        int stays = boatLog.Count("stay");
        // About 20 steps overlap and the first of them reports the enter instead of a stay; the
        // range leaves room for where exactly the edges fall.
        Assert.InRange(stays, 15, 21);
        Assert.Equal("Boat:enter:Pickup", boatLog.Events[0]);
        Assert.Equal("Boat:exit:Pickup", boatLog.Events[^1]);
        Assert.All(boatLog.Events.Skip(1).Take(stays), e => Assert.Equal("Boat:stay:Pickup", e));
        // With both names cut out only the kinds remain: "Boat:stay:Pickup" and "Pickup:stay:Boat"
        // both become "stay". The two sides must therefore agree in kind, number and order.
        Assert.Equal(boatLog.Events.Select(e => e.Replace("Boat:", "").Replace(":Pickup", "")),
            triggerLog.Events.Select(e => e.Replace("Pickup:", "").Replace(":Boat", "")));
        Assert.Equal(5f, boat.LinearVelocity.X, 1e-4f); // a trigger never pushes
    }

    [Fact]
    public void A_collider_disabled_at_the_first_contact_exits_at_the_next_step_with_no_stay()
    {
        var (game, _, boatLog, trigger, _) = Crossing();
        using var _g = game;
        boatLog.OnEnter = (_, other) => other.Enabled = false; // the coin goes off as soon as it is touched
        game.Steps(40);
        Assert.Equal(new[] { "Boat:enter:Pickup", "Boat:exit:Pickup" }, boatLog.Events);
        Assert.False(trigger.IsInSimulation);
    }

    [Fact]
    public void A_compound_body_entering_with_two_colliders_in_one_step_enters_once_when_the_first_enter_disables_the_trigger()
    {
        using var game = HeadlessWorld.StartEmpty();
        var boat = game.World.CreateObject("Boat");
        boat.Transform.Position = new Vector3(-2, 0, 0);
        // The hulls share the same x, so both reach the coin in the same step. They span z from
        // -0.55 to -0.05 and from 0.05 to 0.55, both within the coin's width.
        foreach (var z in new[] { -0.3f, 0.3f })
        {
            var hull = boat.CreateChild("Hull");
            hull.Transform.LocalPosition = new Vector3(0, 0, z);
            hull.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.5f);
        }
        // The body sits on the parent of both hulls, which makes them one compound body.
        var body = boat.AddComponent<RigidBody>();
        body.UseGravity = false;
        var log = boat.AddComponent<ContactLog>();
        log.OnEnter = (_, other) => other.Enabled = false; // a coin goes off at its first contact
        var coin = Static<BoxCollider>(game, "Coin", Vector3.Zero, "Coin");
        coin.IsTrigger = true;
        body.LinearVelocity = new Vector3(5, 0, 0);
        game.Steps(40);
        // The second hull's contact is found in the same step in which the first enter disables
        // the coin; it must not add a second enter or exit.
        Assert.Equal(new[] { "Boat:enter:Coin", "Boat:exit:Coin" }, log.Events);
    }

    [Fact]
    public void A_collider_that_stays_enabled_keeps_staying_and_can_be_entered_again_after_leaving()
    {
        var (game, boat, boatLog, _, _) = Crossing("Pepper");
        using var _g = game;
        game.Steps(15); // x = -0.5: inside
        boat.LinearVelocity = new Vector3(-5, 0, 0); // back out the way it came
        game.Steps(12); // x = -1.7: out
        boat.LinearVelocity = new Vector3(5, 0, 0);
        game.Steps(10); // x = -0.7: inside again
        // The boat crosses x = -1 three times: in, out and in again. The second visit is still
        // going on at the end, hence a single exit and a stay as the last entry.
        Assert.Equal(2, boatLog.Count("enter"));
        Assert.Equal(1, boatLog.Count("exit"));
        Assert.EndsWith(":stay:Pickup", boatLog.Events[^1]);
    }

    [Fact]
    public void Destroying_the_trigger_while_inside_exits_the_other_side_once()
    {
        var (game, _, boatLog, trigger, triggerLog) = Crossing();
        using var _g = game;
        // After 12 steps the boat is at x = -0.8, inside the trigger, so there is an overlap to
        // end.
        game.Steps(12);
        game.World.Destroy(trigger.GameObject);
        game.Steps(10);
        Assert.Equal(1, boatLog.Count("exit"));
        Assert.Equal("Boat:exit:Pickup", boatLog.Events[^1]);
        Assert.Equal(0, triggerLog.Count("exit")); // its own components are gone with it
        // A pair left behind would keep pointing at a destroyed collider.
        Assert.Equal(0, game.World.Physics.ContactPairCount);
    }

    [Fact]
    public void Deactivating_the_body_object_ends_its_overlaps_for_the_trigger_side()
    {
        var (game, boat, _, _, triggerLog) = Crossing();
        using var _g = game;
        game.Steps(12);
        // Here the moving side goes away while the trigger remains, so it is the trigger's log
        // that must receive the exit.
        boat.GameObject.SetActive(false);
        game.Steps(3);
        Assert.Equal("Pickup:exit:Boat", triggerLog.Events[^1]);
        Assert.Equal(1, triggerLog.Count("exit"));
    }

    [Fact]
    public void Static_triggers_and_kinematic_bodies_report_nothing_to_each_other()
    {
        using var game = HeadlessWorld.StartEmpty();
        var trigger = Static<BoxCollider>(game, "Zone", Vector3.Zero);
        trigger.IsTrigger = true;
        var log = trigger.GameObject.AddComponent<ContactLog>();
        Static<BoxCollider>(game, "Wall", new Vector3(0.2f, 0, 0));
        // The arm overlaps both the zone and the wall from the start, so the silence checked below
        // is not due to distance.
        var kinematic = Body(game, "Arm", new Vector3(-0.2f, 0, 0));
        kinematic.IsKinematic = true;
        var armLog = kinematic.GameObject.AddComponent<ContactLog>();
        game.Steps(2);
        kinematic.Transform.Position = new Vector3(0.1f, 0, 0); // moving through the wall and the zone
        game.Steps(5);
        Assert.Empty(log.Events);
        Assert.Empty(armLog.Events);
        // With no dynamic body on either side the pairs are not tracked at all, rather than
        // tracked and left unreported.
        Assert.Equal(0, game.World.Physics.ContactPairCount);
    }
}
