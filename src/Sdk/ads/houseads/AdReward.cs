namespace Tavrin.Fenwork.HouseAds;

/// <summary>The reward a rewarded ad grants when watched to the end.</summary>
public sealed class AdReward
{
    /// <summary>A reward with its label and amount.</summary>
    public AdReward(string label, int amount)
    {
        Label = label;
        Amount = amount;
    }

    /// <summary>What is granted.</summary>
    public string Label { get; }
    /// <summary>How much is granted.</summary>
    public int Amount { get; }
}
