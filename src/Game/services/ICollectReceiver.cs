namespace Services.CollectAnimation;

/// <summary>What credits a collected item when its icon reaches the counter (the game controller).</summary>
public interface ICollectReceiver
{
    void AddCoin();
    void AddPepper();
    void AddAnchor();
    void AddPropeller();
}
