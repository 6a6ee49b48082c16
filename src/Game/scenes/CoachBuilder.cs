using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.UI;
using UiColor = TwinOars.Engine.Rendering.Color;

namespace Scenes;

/// <summary>The coach's parts that <see cref="Controllers.Coach"/> drives.</summary>
public sealed class CoachView
{
    /// <summary>The card of the step on screen: its line, a keycap and an icon.</summary>
    public GameObject Card = null!;
    public Label Line = null!, Shadow = null!;
    public Label Key = null!;
    public GameObject KeyCap = null!;
    public Image Icon = null!;

    /// <summary>On the tap-to-play screen: the two stroke controls' keys.</summary>
    public Label LeftKey = null!, RightKey = null!;
}

/// <summary>
/// Builds the coach's card (a keycap and an icon beside one line, on the same dark rounded card as the anchor's
/// hint and in the same place, over the rowing controls' tops) and, on the tap-to-play area, the two stroke controls with their keys, under
/// the prompt and over the boat waiting at the start.
/// </summary>
public static class CoachBuilder
{
    public const string CardName = "CoachCard";
    public const string StrokeGuideName = "StrokeGuide";

    /// <summary>The words beside the two stroke controls on the tap-to-play screen.</summary>
    public const string TurnLeftText = "Turn left", TurnRightText = "Turn right";

    public static CoachView Build(GameObject canvas, GameObject tapArea)
    {
        var view = new CoachView();
        // One row on the hints' card: the keycap and the icon on the left, the line beside them.
        var size = AnchorHintBuilder.CardSize;
        var obj = AnchorHintBuilder.Card(canvas, CardName).GameObject;
        // Long lines come in two from the tables ("\n" after the colon), so the words never run under the icon.
        var lineAt = new Vector2(115, 0);
        var lineSize = new Vector2(size.X - 250, size.Y - 10);
        view.Shadow = UiFactory.Text(obj, "CoachShadow", "", lineAt + new Vector2(0, 4), lineSize, 42, UiFactory.Hex(0x000000, 0.5f));
        view.Line = UiFactory.Text(obj, "CoachLine", "", lineAt, lineSize, 42, UiColor.White);
        view.Key = AnchorHintBuilder.Keycap(obj, "CoachKey", new Vector2(-size.X / 2 + 70, 0), new Vector2(100, 100), "", 60);
        view.KeyCap = view.Key.GameObject.Transform.Parent!.GameObject;
        view.Icon = UiFactory.Image(obj, "CoachIcon", new Vector2(-size.X / 2 + 170, 0), new Vector2(90, 90), UiColor.White);
        foreach (var g in AnchorHintBuilder.All<Graphic>(obj)) g.RaycastTarget = false;
        obj.SetActive(false);
        view.Card = obj;

        // Before the run: the two stroke controls as they will be pressed, each with its key, side by side.
        var guide = UiFactory.Rect(tapArea, StrokeGuideName, new Vector2(0.5f, 0), new Vector2(0, 800), new Vector2(1000, 150));
        view.LeftKey = StrokeControl(guide.GameObject, "StrokeLeft", -255, PlayScreenSprites.ArrowLeft, TurnLeftText, left: true);
        view.RightKey = StrokeControl(guide.GameObject, "StrokeRight", 255, PlayScreenSprites.ArrowRight, TurnRightText, left: false);
        foreach (var g in AnchorHintBuilder.All<Graphic>(guide.GameObject)) g.RaycastTarget = false;
        return view;
    }

    private static Label StrokeControl(GameObject guide, string name, float x, string arrow, string words, bool left)
    {
        var size = new Vector2(480, 150);
        var pill = UiFactory.Image(guide, name, new Vector2(x, 0), size, UiFactory.Hex(0x0B2A45, 0.6f));
        pill.Sprite = MenuSprites.Rounded(guide.World, size.X, size.Y, 60);
        var obj = pill.GameObject;
        float side = left ? -1 : 1;
        var key = AnchorHintBuilder.Keycap(obj, name + "Key", new Vector2(side * 170, 0), new Vector2(100, 100), "", 60);
        UiFactory.Image(obj, name + "Arrow", new Vector2(side * 75, 0), new Vector2(80, 80), UiColor.White).Sprite = arrow;
        UiFactory.Text(obj, name + "Words", words, new Vector2(-side * 95, 2), new Vector2(260, 120), 42, UiColor.White, localized: true);
        return key;
    }
}
