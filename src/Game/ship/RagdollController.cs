using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Engine.Rendering;

/// <summary>
/// Switches a rower between animated and ragdoll. While animated the limbs are kinematic, pass through
/// everything and have their colliders off, so they only follow the animation; as a ragdoll they fall under
/// physics, held together by their joints. Dormant limb bodies are also switched off, out of the simulation.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1050", Justification = "The game's published type is in no namespace.")]
public sealed class RagdollController : Component
{
    // Character Components
    public Animator? animator;
    public RigidBody? mainRigidbody;
    public RigidBody[] ragdollRigidbodies = Array.Empty<RigidBody>();
    public Collider[] ragdollColliders = Array.Empty<Collider>();
    public CharacterJoint[] ragdollJoints = Array.Empty<CharacterJoint>();

    /// <summary>True from <see cref="EnableRagdoll"/> until <see cref="DisableRagdoll"/>.</summary>
    public bool IsRagdoll { get; private set; }

    public override void OnStart()
    {
        ragdollRigidbodies = Collect<RigidBody>();
        ragdollColliders = Collect<Collider>();
        ragdollJoints = Collect<CharacterJoint>();
        DisableRagdoll();
    }

    private T[] Collect<T>() where T : class
    {
        var found = new List<T>();
        GameObject.GetComponentsInChildren(found);
        return found.ToArray();
    }

    public void EnableRagdoll()
    {
        if (animator != null) animator.Enabled = false;
        if (mainRigidbody != null) mainRigidbody.IsKinematic = true;
        foreach (var body in ragdollRigidbodies)
        {
            if (body == mainRigidbody) continue;
            body.IsKinematic = false;
            body.DetectCollisions = true;
            body.Enabled = true;
        }
        foreach (var collider in ragdollColliders) collider.Enabled = true;
        foreach (var joint in ragdollJoints) joint.EnableCollision = true;
        IsRagdoll = true;
    }

    public void DisableRagdoll()
    {
        if (animator != null) animator.Enabled = true;
        if (mainRigidbody != null) mainRigidbody.IsKinematic = false;
        foreach (var body in ragdollRigidbodies)
        {
            if (body == mainRigidbody) continue;
            body.IsKinematic = true;
            body.DetectCollisions = false;
            // A dormant limb leaves the simulation too: it only follows the animation, which needs no physics,
            // and two seated rowers would otherwise cost a dozen bodies and ten joints every physics step.
            body.Enabled = false;
        }
        foreach (var collider in ragdollColliders) collider.Enabled = false;
        foreach (var joint in ragdollJoints) joint.EnableCollision = false;
        IsRagdoll = false;
    }
}
