namespace Interfaces;

/// <summary>A near-miss bonus volume: pays its coins once.</summary>
public interface IBonus
{
    bool IsActivated { get; }

    /// <summary>Marks the bonus as paid and returns its amount.</summary>
    int GetBonus();
}
