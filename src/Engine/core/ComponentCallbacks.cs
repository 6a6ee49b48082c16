using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace TwinOars.Engine.Core;

/// <summary>Lifecycle callbacks a component type overrides; looked up once per type.</summary>
[Flags]
public enum Callbacks
{
    /// <summary>No callback.</summary>
    None = 0,
    /// <summary><see cref="Component.OnCreate"/>.</summary>
    Create = 1 << 0,
    /// <summary><see cref="Component.OnEnable"/>.</summary>
    Enable = 1 << 1,
    /// <summary><see cref="Component.OnDisable"/>.</summary>
    Disable = 1 << 2,
    /// <summary><see cref="Component.OnStart"/>.</summary>
    Start = 1 << 3,
    /// <summary><see cref="Component.OnUpdate"/>.</summary>
    Update = 1 << 4,
    /// <summary><see cref="Component.OnFixedUpdate"/>.</summary>
    FixedUpdate = 1 << 5,
    /// <summary><see cref="Component.OnLateUpdate"/>.</summary>
    LateUpdate = 1 << 6,
    /// <summary><see cref="Component.OnDestroy"/>.</summary>
    Destroy = 1 << 7,
    // Contact callbacks, in the order of the physics layer's contact kinds.
    /// <summary><see cref="Component.OnTriggerEnter"/>.</summary>
    TriggerEnter = 1 << 8,
    /// <summary><see cref="Component.OnTriggerStay"/>.</summary>
    TriggerStay = 1 << 9,
    /// <summary><see cref="Component.OnTriggerExit"/>.</summary>
    TriggerExit = 1 << 10,
    /// <summary><see cref="Component.OnCollisionEnter"/>.</summary>
    CollisionEnter = 1 << 11,
    /// <summary><see cref="Component.OnCollisionExit"/>.</summary>
    CollisionExit = 1 << 12,
}

/// <summary>
/// Per-type table of overridden callbacks. A component is put in the each-frame, physics-step and after-frame
/// lists only for the callbacks its type overrides, and gets contact callbacks only for those it overrides, so an
/// empty callback costs nothing.
/// </summary>
public static class ComponentCallbacks
{
    private static readonly ConcurrentDictionary<Type, Callbacks> Masks = new();
    private static readonly ConcurrentDictionary<(Type, string), bool> Overrides = new();

    private static readonly (string Method, Callbacks Flag)[] Known =
    {
        (nameof(Component.OnCreate), Callbacks.Create),
        (nameof(Component.OnEnable), Callbacks.Enable),
        (nameof(Component.OnDisable), Callbacks.Disable),
        (nameof(Component.OnStart), Callbacks.Start),
        (nameof(Component.OnUpdate), Callbacks.Update),
        (nameof(Component.OnFixedUpdate), Callbacks.FixedUpdate),
        (nameof(Component.OnLateUpdate), Callbacks.LateUpdate),
        (nameof(Component.OnDestroy), Callbacks.Destroy),
        (nameof(Component.OnTriggerEnter), Callbacks.TriggerEnter),
        (nameof(Component.OnTriggerStay), Callbacks.TriggerStay),
        (nameof(Component.OnTriggerExit), Callbacks.TriggerExit),
        (nameof(Component.OnCollisionEnter), Callbacks.CollisionEnter),
        (nameof(Component.OnCollisionExit), Callbacks.CollisionExit),
    };

    /// <summary>The callbacks <paramref name="type"/> overrides (looked up once per type and kept).</summary>
    public static Callbacks Of([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type)
    {
        if (Masks.TryGetValue(type, out var known)) return known;
        var mask = Callbacks.None;
        foreach (var (method, flag) in Known)
            if (IsOverridden(type, method)) mask |= flag;
        return Masks.GetOrAdd(type, mask);
    }

    /// <summary>True when <paramref name="type"/> overrides the parameterless-or-not virtual named <paramref name="method"/> of <see cref="Component"/>.</summary>
    /// <remarks>
    /// The callbacks are public, and <see cref="Component"/> asks the trimmer to keep the public methods of every
    /// component type, so this finds the overrides in a trimmed or ahead-of-time compiled build too.
    /// </remarks>
    public static bool IsOverridden([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type, string method)
    {
        if (Overrides.TryGetValue((type, method), out bool known)) return known;
        bool found = false;
        // Public instance methods, inherited ones included: an override in a base class between counts too.
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            if (m.Name == method && m.IsVirtual && m.DeclaringType != typeof(Component) && m.GetBaseDefinition().DeclaringType == typeof(Component))
                found = true;
        return Overrides.GetOrAdd((type, method), found);
    }
}
