/*
 * Plays a rower's strokes through animator triggers and, on death, hands the limbs to the ragdoll
 * while a soul effect shows briefly. OnStart creates the one soul instance and keeps it inactive
 * for reuse, so Die relies on OnStart having run.
 */
using System.Collections;
using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;
using TwinOars.Engine.Routines;

/// <summary>One rower: its two pulls, its death and the soul that rises where it fell.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1050", Justification = "The game's published type is in no namespace.")]
public sealed class PlayerController : Component
{
    /// <summary>
    /// CrewBuilder registers the pull clips under these same constants.
    /// </summary>
    public const string RowLeftTrigger = "RowL";
    public const string RowRightTrigger = "RowR";
    public const float SoulSeconds = 2f;

    public Animator Animator = null!;
    public RagdollController RagdollController = null!;
    public Template SoulFXPrefab = null!;
    public GameObject SoulFXInstance = null!;

    public override void OnStart()
    {
        SoulFXInstance = World.Instantiate(SoulFXPrefab, Transform.Position, Quaternion.Identity);
        SoulFXInstance.SetActive(false);
    }

    public void LeftRowAnimation() => Animator.SetTrigger(RowLeftTrigger);

    public void RightRowAnimation() => Animator.SetTrigger(RowRightTrigger);

    public void Die()
    {
        // The soul does not follow the rower, so it must be moved before it is shown.
        SoulFXInstance.Transform.Position = Transform.Position;
        SoulFXInstance.SetActive(true);
        // Also disables the animator, which would otherwise keep posing the limbs.
        RagdollController.EnableRagdoll();
        StartRoutine(HideSoul());
    }

    private IEnumerator HideSoul()
    {
        yield return Wait.Seconds(SoulSeconds);
        SoulFXInstance.SetActive(false);
    }

    /// <summary>
    /// The pattern also covers a rower destroyed before OnStart, when the soul is still null.
    /// </summary>
    public override void OnDestroy()
    {
        // The soul is a root object of the scene; it leaves with its rower.
        if (SoulFXInstance is { IsDestroyed: false }) Destroy(SoulFXInstance);
    }
}
