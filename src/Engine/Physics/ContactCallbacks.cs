/*
 * Turns a component type into a bit mask of the contact callbacks it overrides, asking
 * ComponentCallbacks about each method by name.
 */
using TwinOars.Engine.Core;

namespace TwinOars.Engine.Physics;

/// <summary>Which contact callbacks a component type overrides, as bits of <see cref="ContactTracker.Kind"/>.</summary>
internal static class ContactCallbacks
{
    /// <summary>
    /// Each bit's position is the numeric value of its Kind, so overriding just OnTriggerExit (2)
    /// and OnCollisionEnter (3) gives 4 | 8 = 12; reordering Kind moves the bits.
    /// </summary>
    public static int Of(Type type)
    {
        int mask = 0;
        if (ComponentCallbacks.IsOverridden(type, nameof(Component.OnTriggerEnter))) mask |= 1 << (int)ContactTracker.Kind.TriggerEnter;
        if (ComponentCallbacks.IsOverridden(type, nameof(Component.OnTriggerStay))) mask |= 1 << (int)ContactTracker.Kind.TriggerStay;
        if (ComponentCallbacks.IsOverridden(type, nameof(Component.OnTriggerExit))) mask |= 1 << (int)ContactTracker.Kind.TriggerExit;
        if (ComponentCallbacks.IsOverridden(type, nameof(Component.OnCollisionEnter))) mask |= 1 << (int)ContactTracker.Kind.CollisionEnter;
        if (ComponentCallbacks.IsOverridden(type, nameof(Component.OnCollisionExit))) mask |= 1 << (int)ContactTracker.Kind.CollisionExit;
        return mask;
    }
}
