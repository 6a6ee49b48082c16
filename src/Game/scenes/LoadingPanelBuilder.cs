using System.Numerics;
using Controllers;
using TwinOars.Engine.Core;
using TwinOars.Engine.UI;

namespace Scenes;

/// <summary>
/// The game scene's loading screen for a level that takes a while: a dimmed screen, a card with the title, the
/// file being fetched, a ring of dots that spins, and CANCEL (Escape) back to the menu. Above the wipe.
/// </summary>
public static class LoadingPanelBuilder
{
    public const int SortOrder = 60;

    public const int DotCount = 8;

    public static LevelLoadingPanel Build(World world)
    {
        var (root, panelObj, card) = UiFactory.MessageCard(world, "LoadingCanvas", "LoadingPanel", SortOrder);
        UiFactory.Text(card, "LoadingTitle", LevelLoadingPanel.Title, new Vector2(0, -260), new Vector2(940, 110), 64,
            UiFactory.Hex(0x1D4E7A), localized: true);
        var detail = UiFactory.Text(card, "LoadingDetail", "", new Vector2(0, -150), new Vector2(940, 90), 34, UiFactory.Hex(0x5A6270));

        var ring = UiFactory.Image(card, "Spinner", new Vector2(0, 20), new Vector2(220, 220), UiFactory.Hex(0x1D4E7A));
        ring.Sprite = MenuSprites.Disc;
        var dots = new Image[DotCount];
        for (int i = 0; i < DotCount; i++)
        {
            float a = i * 2 * MathF.PI / DotCount;
            dots[i] = UiFactory.Image(ring.GameObject, $"SpinnerDot_{i}", new Vector2(MathF.Sin(a) * 72, -MathF.Cos(a) * 72), new Vector2(38, 38),
                TwinOars.Engine.Rendering.Color.White);
            dots[i].Sprite = MenuSprites.Disc;
        }

        var cancel = UiFactory.Button(card, "LoadingCancelButton", LevelLoadingPanel.CancelCaption, new Vector2(0, 250), new Vector2(400, 150),
            0x4FA3E3, 0x2B6FA8, 68);
        panelObj.AddComponent<UiScreen>(s => s.BackButton = cancel);
        panelObj.SetActive(false);

        return root.AddComponent<LevelLoadingPanel>(p =>
        {
            p.Panel = panelObj;
            p.Detail = detail;
            p.Dots = dots;
            p.CancelButton = cancel;
        });
    }
}
