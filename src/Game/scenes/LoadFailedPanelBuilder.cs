using System.Numerics;
using Controllers;
using TwinOars.Engine.Core;
using TwinOars.Engine.UI;

namespace Scenes;

/// <summary>
/// The game scene's message for a level that could not be loaded, on its own canvas above the play screen:
/// a dimmed screen, a card with the message, RETRY (Enter) and MENU (Escape).
/// </summary>
public static class LoadFailedPanelBuilder
{
    // Above the play screen and its panels, below nothing the player needs while it is shown.
    public const int SortOrder = 50;

    public static LevelLoadFailedPanel Build(World world)
    {
        var (root, panelObj, card) = UiFactory.MessageCard(world, "LoadFailedCanvas", "LoadFailedPanel", SortOrder);
        UiFactory.Text(card, "LoadFailedText", LevelLoadFailedPanel.Message, new Vector2(0, -200), new Vector2(940, 200), 56,
            UiFactory.Hex(0x1D4E7A), localized: true);
        UiFactory.Text(card, "LoadFailedHint", "Try again, or go back to the menu.", new Vector2(0, -60), new Vector2(940, 90), 44,
            UiFactory.Hex(0x5A6270), localized: true);
        var retry = UiFactory.Button(card, "LoadFailedRetryButton", "RETRY", new Vector2(-200, 180), new Vector2(360, 150), 0x4CC76A, 0x2E8F48, 68);
        var menu = UiFactory.Button(card, "LoadFailedMenuButton", "MENU", new Vector2(200, 180), new Vector2(360, 150), 0x4FA3E3, 0x2B6FA8, 68);

        panelObj.AddComponent<UiScreen>(s =>
        {
            s.MainButton = retry;
            s.BackButton = menu;
        });
        panelObj.SetActive(false);

        var panel = root.AddComponent<LevelLoadFailedPanel>(p =>
        {
            p.Panel = panelObj;
            p.RetryButton = retry;
            p.MenuButton = menu;
        });
        return panel;
    }
}
