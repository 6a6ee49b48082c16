using System.Globalization;
using Bootstrap;
using TwinOars.Engine.Core;
using TwinOars.Engine.UI;

namespace Scenes;

/// <summary>Shows the saved coins and level on the menu once the save record has arrived, then rests.</summary>
public sealed class MenuHud : Component
{
    public Label Coins = null!;
    public Label Level = null!;
    public Label LevelShadow = null!;

    public override void OnUpdate()
    {
        var data = Bootstrapper.Instance?.GameData;
        if (data is null) return;
        Coins.Text = data.Coins.ToString(CultureInfo.InvariantCulture);
        // The record's number, as the play screen shows it: the first run is level 0, then 1 to 9 come round.
        Level.Text = LevelShadow.Text = "LEVEL " + data.Level.ToString(CultureInfo.InvariantCulture);
        Enabled = false;
    }
}
