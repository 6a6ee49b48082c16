namespace TwinOars.Engine.Physics;

/// <summary>How a force or torque given to a <see cref="RigidBody"/> is applied.</summary>
public enum ForceMode
{
    /// <summary>
    /// Continuous force: the force divided by the mass (a torque through the inverse inertia) acts over the next
    /// physics step, so the velocity changes by F/m × 0.02 s in the step that follows the call.
    /// </summary>
    Force = 0,

    /// <summary>Impulse: the impulse divided by the mass (a torque impulse through the inverse inertia) changes the velocity at once.</summary>
    Impulse = 1,
}
