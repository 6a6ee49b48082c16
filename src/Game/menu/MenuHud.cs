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
        // Players count levels from 1; the record counts from 0 (widened: a wild record must not wrap round).
        Level.Text = LevelShadow.Text = "LEVEL " + ((long)data.Level + 1).ToString(CultureInfo.InvariantCulture);
        Enabled = false;
    }
}
