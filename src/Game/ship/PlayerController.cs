using TwinOars.Engine.Core;

/// <summary>One rower: row animations, death, soul effect.</summary>
public sealed class PlayerController : Component
{
    public RagdollController RagdollController = null!;

    public void LeftRowAnimation() { }
    public void RightRowAnimation() { }
    public void Die() { }
}
