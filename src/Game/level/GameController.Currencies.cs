using System.Globalization;
using System.Numerics;
using Interfaces;
using Services.Audio;
using TwinOars.Engine.Tweens;
using TwinOars.Engine.UI;

namespace Controllers;

// The four currencies: counters, shop, near-miss payout and the boat's reports of spent items.
public sealed partial class GameController
{
    public const int CoinItem = 0;
    public const int PepperItem = 1;
    public const int AnchorItem = 2;
    public const int PropellerItem = 3;

    public const int PepperPrice = 3;
    public const int AnchorPrice = 5;
    public const int PropellerPrice = 10;

    public void AddCoin() => Credit(ref GameData.Coins, CoinsText);
    public void AddPepper() => Credit(ref GameData.Peppers, PeppersText);
    public void AddAnchor() => Credit(ref GameData.Anchors, AnchorsText);
    public void AddPropeller() => Credit(ref GameData.Propellers, PropellersText);

    private void Credit(ref int count, Label counter)
    {
        count++;
        var rect = counter.RectTransform.Transform;
        // A new arrival restarts the pulse from rest instead of stacking on a running one.
        Tween.StopAll(rect);
        rect.LocalScale = Vector3.One;
        Write(counter, count);
        Tween.Scale(rect, 3f, 0.3f).SetLoops(2, LoopMode.Yoyo);
        Bootstrapper.SaveLoadService.SaveData(GameData);
    }

    public void BuyPepper()
    {
        if (!Pay(PepperPrice, _buyPepperRect)) return;
        FlyPepperAnimation(Vector3.Zero, false);
    }

    public void BuyAnchor()
    {
        if (!Pay(AnchorPrice, _buyAnchorRect)) return;
        FlyAnchorAnimation(Vector3.Zero, false);
    }

    public void BuyPropeller()
    {
        if (!Pay(PropellerPrice, _buyPropellerRect)) return;
        FlyPropellerAnimation(Vector3.Zero, false);
    }

    // The purchase is saved when the item arrives at its counter, coins included.
    private bool Pay(int price, RectTransform button)
    {
        if (GameData.Coins < price)
        {
            EventSounds.Play(EventSound.Refused);
            return false;
        }
        Tween.PunchScale(button.Transform, PushButtonStrength, 0.3f, 10f, falloff: true, asymmetry: 0f);
        GameData.Coins -= price;
        Write(CoinsText, GameData.Coins);
        return true;
    }

    public void FlyCoinAnimation(Vector3 pos, bool collecting) =>
        CollectAnimationService.FlyIconFromWorld(CoinItem, this, CoinSprite, pos, collecting, CoinsText.RectTransform);

    public void FlyPepperAnimation(Vector3 pos, bool collecting)
    {
        if (!PepperButton.GameObject.ActiveSelf) Show(PepperButton, true);
        CollectAnimationService.FlyIconFromWorld(PepperItem, this, PepperSprite, pos, collecting, PeppersText.RectTransform);
    }

    public void FlyAnchorAnimation(Vector3 pos, bool collecting) =>
        CollectAnimationService.FlyIconFromWorld(AnchorItem, this, AnchorSprite, pos, collecting, AnchorsText.RectTransform);

    public void FlyPropellerAnimation(Vector3 pos, bool collecting)
    {
        if (!PropellerButton.GameObject.ActiveSelf) Show(PropellerButton, true);
        CollectAnimationService.FlyIconFromWorld(PropellerItem, this, PropellerSprite, pos, collecting, PropellersText.RectTransform);
    }

    public void ProcessBonus(IBonus bonus)
    {
        if (bonus.IsActivated) return;
        GameData.Coins += bonus.GetBonus();
        Write(CoinsText, GameData.Coins);
        Log.Info("Bonus - " + bonus.GetBonus().ToString(CultureInfo.InvariantCulture));
    }

    public void Boosted()
    {
        if (GameData.Peppers <= 0) Show(PepperButton, false);
        Bootstrapper.SaveLoadService.SaveData(GameData);
    }

    public void Propellered()
    {
        if (GameData.Propellers <= 0) Show(PropellerButton, false);
        Bootstrapper.SaveLoadService.SaveData(GameData);
    }

    public void DropAnchor() => ShipController?.DropAnchor(true);

    public void AnchorDropped()
    {
        BindAnchorButton(ShipController!.TakeAnchor);
        Bootstrapper.SaveLoadService.SaveData(GameData);
    }

    public void AnchorTaked()
    {
        BindAnchorButton(DropAnchor);
        BoatCanMove();
    }

    /// <summary>
    /// Makes <paramref name="listener"/> the anchor button's one listener. The boat may report a drop or a
    /// take-up twice in a row (a landing check taking up an anchor already taken up by hand); each report must
    /// leave the button doing one thing, never both or the same thing twice.
    /// </summary>
    private void BindAnchorButton(Action listener)
    {
        UnbindAnchorButton();
        DropAnchorButton.OnClick.AddListener(listener);
    }

    private void UnbindAnchorButton()
    {
        var onClick = DropAnchorButton.OnClick;
        while (onClick.RemoveListener(DropAnchor)) { }
        if (ShipController != null)
            while (onClick.RemoveListener(ShipController.TakeAnchor)) { }
    }
}
