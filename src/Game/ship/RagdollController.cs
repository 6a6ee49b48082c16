using TwinOars.Engine.Core;

/// <summary>Switches a rower between animated and ragdoll.</summary>
public sealed class RagdollController : Component
{
    public void EnableRagdoll() { }
    public void DisableRagdoll() { }
}
