using Interfaces;
using TwinOars.Engine.Core;

namespace Obstacles;

/// <summary>A marked spot that pays its coins once to a boat slipping past it at speed.</summary>
public sealed class NearBonus : Component, IBonus
{
    public int BonusAmount;

    public bool IsActivated { get; private set; }

    public int GetBonus()
    {
        IsActivated = true;
        return BonusAmount;
    }
}
