using System.Numerics;
using Bootstrap;
using TwinOars.Engine.Core;
using TwinOars.Engine.UI;

namespace Scenes;

/// <summary>
/// The notice that saving fails: a dark red strip near the top of the screen, on a canvas of its own under the
/// start-up object, above the game's screens and panels (never above a full-screen ad), and taking no taps.
/// </summary>
public static class SaveNoticeBuilder
{
    public const int SortOrder = 1000;

    public static SaveNotice Build(World world, GameObject startup)
    {
        var canvasObj = startup.CreateChild("SaveNoticeCanvas");
        canvasObj.AddComponent<Canvas>().SortOrder = SortOrder;
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.Mode = ScreenMatchMode.Expand;

        var size = new Vector2(940, 96);
        var panel = UiFactory.Image(canvasObj, "SaveNoticePanel", Vector2.Zero, size, UiFactory.Hex(0x8E1B1B, 0.92f));
        panel.RectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 350), size);
        panel.Sprite = MenuSprites.Rounded(world, size.X, size.Y, 48);
        var label = UiFactory.Text(panel.GameObject, "SaveNoticeText", SaveNotice.DiskFullText, Vector2.Zero, new Vector2(900, 90), 40,
            TwinOars.Engine.Rendering.Color.White, localized: true);
        panel.GameObject.SetActive(false);
        return canvasObj.AddComponent<SaveNotice>(n =>
        {
            n.Panel = panel.GameObject;
            n.Label = label;
        });
    }
}
