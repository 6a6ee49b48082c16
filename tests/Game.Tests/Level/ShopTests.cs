/*
 * Checks what the play screen does with coins and items: shop purchases, coin arrivals, a
 * near-miss bonus, and the anchor and pepper buttons. Each test starts its own headless game at
 * level 1, clicks a button or calls the game controller inside game.In, then runs game time so
 * that flying items can land. Results are compared in the live GameData, the text on screen and
 * the JSON stored under "GameData". Where the moment of saving matters, that JSON is captured
 * before the action and compared after it.
 */
using System.Globalization;
using System.Numerics;
using Interfaces;
using TwinOars.Engine.Logging;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Level;

public class ShopTests
{
    private static string Saved(HeadlessGame game) => game.Store.GetString("GameData");

    /// <summary>
    /// Each item is tried one coin short of its price and at exactly its price, so a wrong
    /// comparison at the boundary fails. For the pepper, 2 coins are refused and 3 buy it.
    /// </summary>
    [Theory]
    [InlineData("BuyPepperButton", 2, false)]
    [InlineData("BuyPepperButton", 3, true)]
    [InlineData("BuyAnchorButton", 4, false)]
    [InlineData("BuyAnchorButton", 5, true)]
    [InlineData("BuyPropellerButton", 9, false)]
    [InlineData("BuyPropellerButton", 10, true)]
    public void A_purchase_needs_the_full_price_and_the_item_arrives_and_saves_with_the_coins(string button, int coins, bool buys)
    {
        using var game = HeadlessGame.StartLevel(1, coins: coins);
        var gc = game.GameController;
        var data = gc.GameData;
        // The expected price is fixed here rather than read from the game, and the tag on the
        // button must then show the same number.
        int price = button switch { "BuyPepperButton" => 3, "BuyAnchorButton" => 5, _ => 10 };
        Assert.Equal(price.ToString(CultureInfo.InvariantCulture), PriceShown(game, button));
        string before = Saved(game);
        game.Click(button);
        // A sum over the three stocks, so 1 means that something arrived. Which kind it was is
        // settled by the counter text further down.
        int Items() => data.Peppers + data.Anchors + data.Propellers;
        if (!buys)
        {
            // A full second is longer than the 0.7 s a bought item gets to arrive below, so a late
            // charge or delivery after a refusal would show.
            game.RunSeconds(1);
            Assert.Equal(coins, data.Coins);
            Assert.Equal(0, Items());
            Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), gc.CoinsText.Text);
            Assert.Equal(before, Saved(game));
            Assert.Equal(Vector3.One, game.Get(button).Transform.LocalScale);
            return;
        }
        // The coins go at the click, while the item and the save wait for the arrival. An anchor
        // bought with 5 coins shows 0 coins here, with no item yet and the store unchanged.
        Assert.Equal(coins - price, data.Coins);
        Assert.Equal((coins - price).ToString(CultureInfo.InvariantCulture), gc.CoinsText.Text);
        Assert.Equal(0, Items());
        Assert.Equal(before, Saved(game));
        game.RunSeconds(0.7);
        Assert.Equal(1, Items());
        Assert.Contains($"\"Coins\":{coins - price}", Saved(game));
        var counter = button switch { "BuyPepperButton" => gc.PeppersText, "BuyAnchorButton" => gc.AnchorsText, _ => gc.PropellersText };
        Assert.Equal("1", counter.Text);
        // The first 0.7 s covered the arrival; this second wait lets the counter's pulse run out
        // before its scale is compared.
        game.RunSeconds(0.7);
        Assert.Equal(Vector3.One, counter.RectTransform.LocalScale);
        Assert.Equal(Vector3.One, game.Get(button).Transform.LocalScale);
    }

    private static string PriceShown(HeadlessGame game, string button)
    {
        // Single throws if the button has no PriceTag child or several, so a changed button layout
        // fails here and not on a wrong label.
        var price = game.Get(button).Transform.Children.Single(c => c.GameObject.Name == "PriceTag").GameObject;
        return price.GetComponentInChildren<TwinOars.Engine.UI.Label>()!.Text;
    }

    [Fact]
    public void Three_arrivals_in_a_row_restart_the_pulse_and_end_at_rest()
    {
        using var game = HeadlessGame.StartLevel(1);
        var gc = game.GameController;
        for (int i = 0; i < 3; i++)
        {
            game.In(() => gc.AddCoin());
            // The next coin comes after 0.2 s, well inside the 0.7 s allowed for a pulse to
            // settle. A restart that took the enlarged scale as its resting size would end above
            // one.
            game.RunSeconds(0.2);
        }
        Assert.Equal(3, gc.GameData.Coins);
        Assert.Equal("3", gc.CoinsText.Text);
        Assert.Contains("\"Coins\":3", Saved(game));
        game.RunSeconds(0.7);
        Assert.Equal(Vector3.One, gc.CoinsText.RectTransform.LocalScale);
    }

    /// <summary>
    /// Marks itself activated when read but would pay again if asked, so paying only once depends
    /// on ProcessBonus checking IsActivated.
    /// </summary>
    private sealed class Bonus(int amount) : IBonus
    {
        public bool IsActivated { get; private set; }
        public int GetBonus()
        {
            IsActivated = true;
            return amount;
        }
    }

    [Fact]
    public void A_near_miss_pays_its_amount_once_without_saving()
    {
        using var game = HeadlessGame.StartLevel(1, coins: 2);
        var gc = game.GameController;
        string before = Saved(game);
        var bonus = new Bonus(5);
        game.In(() =>
        {
            // 2 coins plus one payment of 5 make 7; a second payment would make 12.
            gc.ProcessBonus(bonus);
            gc.ProcessBonus(bonus);
        });
        Assert.Equal(7, gc.GameData.Coins);
        Assert.Equal("7", gc.CoinsText.Text);
        Assert.Equal(before, Saved(game));
        Assert.Single(game.Log, e => e.Level == LogLevel.Info && e.Message == "Bonus - 5");
    }

    [Fact]
    public void The_anchor_button_holds_exactly_one_listener_whatever_the_boat_reports()
    {
        using var game = HeadlessGame.StartLevel(1, anchors: 3);
        var gc = game.GameController;
        game.TapToPlay();
        game.RunFrames(1);
        var ship = gc.ShipController!;
        var button = gc.DropAnchorButton;
        game.In(() =>
        {
            Assert.Equal(1, button.OnClick.Count);
            // The reports come in uneven repeats, two drops and then two takes. Adding a listener
            // without removing the old one would bring the count to 2. The last report decides the
            // action: TakeAnchor after a drop, DropAnchor after a take.
            gc.AnchorDropped();
            gc.AnchorDropped(); // a landing check reporting an anchor already up
            Assert.Equal(1, button.OnClick.Count);
            Assert.True(button.OnClick.Contains(ship.TakeAnchor));
            gc.AnchorTaked();
            gc.AnchorTaked();
            gc.AnchorDropped();
            gc.AnchorTaked();
        });
        Assert.Equal(1, button.OnClick.Count);
        Assert.True(button.OnClick.Contains(gc.DropAnchor));
    }

    [Fact]
    public void The_last_pepper_spent_hides_its_button_and_a_pickup_shows_it_again()
    {
        using var game = HeadlessGame.StartLevel(1, peppers: 1);
        var gc = game.GameController;
        game.TapToPlay();
        game.RunFrames(1);
        Assert.True(gc.PepperButton.GameObject.ActiveSelf);
        game.In(() =>
        {
            gc.GameData.Peppers = 0; // what the boat does before it reports the boost
            gc.Boosted();
        });
        Assert.False(gc.PepperButton.GameObject.ActiveSelf);
        Assert.Contains("\"Peppers\":0", Saved(game));
        // The button is back as soon as the pepper starts to fly, but the stock is checked only
        // after the flight has had its 0.7 s.
        game.In(() => gc.FlyPepperAnimation(Vector3.Zero, collecting: true));
        Assert.True(gc.PepperButton.GameObject.ActiveSelf);
        game.RunSeconds(0.7);
        Assert.Equal(1, gc.GameData.Peppers);
    }
}
