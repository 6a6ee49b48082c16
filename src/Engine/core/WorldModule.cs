namespace TwinOars.Engine.Core;

/// <summary>
/// A subsystem plugged into the frame loop (input, physics, audio, cameras). Each hook runs at its step of the
/// frame, in the order modules were added. See <see cref="World.Step"/> for the order of one frame.
/// </summary>
public abstract class WorldModule
{
    /// <summary>The world the module was added to.</summary>
    public World World { get; internal set; } = null!;

    /// <summary>Step 1: deliver the host's input.</summary>
    public virtual void OnInput() { }

    /// <summary>Step 2, each physics step after the components' physics-step callbacks: advance the simulation.</summary>
    public virtual void OnPhysicsStep(float dt) { }

    /// <summary>Step 2, each physics step after the simulation: deliver contact callbacks.</summary>
    public virtual void OnAfterPhysicsStep() { }

    /// <summary>Step 3, after components, routines, tasks and tweens: advance sources, particles, animators.</summary>
    public virtual void OnUpdate() { }

    /// <summary>Step 4, after the components' after-frame callbacks (camera follow).</summary>
    public virtual void OnLateUpdate() { }

    /// <summary>Step 5, after deferred destroys and scene switching.</summary>
    public virtual void OnEndFrame() { }

    /// <summary>The world is shutting down (quit).</summary>
    public virtual void OnShutdown() { }
}
