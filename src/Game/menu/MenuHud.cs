using System.Globalization;
using Bootstrap;
using Services.Localization;
using TwinOars.Engine.Core;
using TwinOars.Engine.UI;

namespace Controllers;

/// <summary>Shows the saved coins and level on the menu once the save record has arrived, then rests.</summary>
public sealed class MenuHud : Component
{
    public Label Coins = null!;
    public Label Level = null!;
    public Label LevelShadow = null!;

    /// <summary>The level line's English text; its number is the record's level.</summary>
    public const string LevelFormat = "LEVEL {0}";

    public override void OnUpdate()
    {
        var data = Bootstrapper.Instance?.GameData;
        if (data is null) return;
        Coins.Text = data.Coins.ToString(CultureInfo.InvariantCulture);
        // The record's number, as the play screen shows it: the first run is level 0, then 1 to 9 come round.
        LocalizedText.Show(Level, LevelFormat, data.Level);
        LocalizedText.Show(LevelShadow, LevelFormat, data.Level);
        Enabled = false;
    }
}
