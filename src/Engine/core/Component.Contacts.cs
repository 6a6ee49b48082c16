using TwinOars.Engine.Physics;

namespace TwinOars.Engine.Core;

// Contact callbacks, delivered after each physics step to the components on a collider's object and on its
// body's object (see ContactTracker for the order and for what a collider going away reports).
public abstract partial class Component
{
    /// <summary>Another collider began to overlap a trigger of this object (or this object's collider entered a trigger).</summary>
    public virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Every physics step after the enter while the overlap lasts.</summary>
    public virtual void OnTriggerStay(Collider other) { }

    /// <summary>The overlap ended: the colliders parted, or one of them was disabled or destroyed.</summary>
    public virtual void OnTriggerExit(Collider other) { }

    /// <summary>A solid contact with another collider began.</summary>
    public virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>A solid contact ended: the colliders parted, or one of them was disabled or destroyed.</summary>
    public virtual void OnCollisionExit(Collision collision) { }
}
