using System.Numerics;
using Controllers;
using TwinOars.Engine.Core;
using TwinOars.Engine.UI;
using UiColor = TwinOars.Engine.Rendering.Color;

namespace Scenes;

/// <summary>
/// The menu's map of the ten courses, between the tagline and the level line: a card with the levels as a path
/// of numbered stops winding down in two rows (0 to 4 left to right, 5 to 9 back), each stop with three stars
/// and a best time under it, and the ring that marks the next level. Also keeps the free place beside the play
/// button ("DailySlot") where an entry of its own may go.
/// </summary>
public static class ProgressMapBuilder
{
    public const string MapName = "ProgressMap";
    public const string DailySlotName = "DailySlot";

    /// <summary>Canvas units from the top to the map card's centre, and its size.</summary>
    public static readonly Vector2 CardCentre = new(0, 935), CardSize = new(1000, 430);

    private const float Spacing = 190, NodeSize = 116;

    public static string NodeName(int level) => "MapLevel_" + level;

    /// <summary>Where a level's stop sits on the card.</summary>
    public static Vector2 StopOf(int level)
    {
        int row = level / 5, column = level % 5;
        if (row == 1) column = 4 - column;
        return new Vector2((column - 2) * Spacing, row == 0 ? -100 : 110);
    }

    public static ProgressMap Build(GameObject root)
    {
        var world = root.World;
        RewardSprites.AddIcons(world);
        var card = UiFactory.Image(root, MapName, Vector2.Zero, CardSize, UiFactory.Hex(0x0B2A45, 0.42f));
        card.RectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f), CardCentre, CardSize);
        card.Sprite = MenuSprites.Rounded(world, CardSize.X, CardSize.Y, 56);
        var map = card.GameObject;

        // The path first, under the stops: a band from each stop to the next.
        for (int level = 0; level + 1 < LevelController.LevelCount; level++)
        {
            Vector2 a = StopOf(level), b = StopOf(level + 1);
            var size = a.Y == b.Y ? new Vector2(MathF.Abs(b.X - a.X), 14) : new Vector2(14, MathF.Abs(b.Y - a.Y));
            UiFactory.Image(map, "MapPath_" + level, (a + b) / 2, size, UiFactory.Hex(0xF1E2C6, 0.75f));
        }

        var ring = UiFactory.Image(map, "MapNextRing", Vector2.Zero, new Vector2(NodeSize + 34, NodeSize + 34), UiFactory.Hex(0xFFD23F));
        ring.Sprite = MenuSprites.Disc;
        ring.GameObject.SetActive(false);

        int count = LevelController.LevelCount;
        var nodes = new Button[count];
        var faces = new Image[count];
        var stars = new Image[count][];
        var times = new Label[count];
        for (int level = 0; level < count; level++)
        {
            var at = StopOf(level);
            var node = UiFactory.Rect(map, NodeName(level), at, new Vector2(NodeSize, NodeSize)).GameObject;
            var hit = node.AddComponent<Image>();
            hit.Color = UiColor.Clear;
            UiFactory.Image(node, "Edge", new Vector2(0, 7), new Vector2(NodeSize, NodeSize), UiFactory.Hex(0x1D4E7A)).Sprite = MenuSprites.Disc;
            var face = UiFactory.Image(node, "Face", Vector2.Zero, new Vector2(NodeSize, NodeSize), ProgressMap.Ahead);
            face.Sprite = MenuSprites.Disc;
            UiFactory.Text(node, "Number", level.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0, 3),
                new Vector2(NodeSize, NodeSize), 60, UiColor.White);
            var button = node.AddComponent<Button>();
            button.TargetGraphic = face;
            nodes[level] = button;
            faces[level] = face;
            stars[level] = new Image[RunStars.Most];
            for (int s = 0; s < RunStars.Most; s++)
            {
                var star = UiFactory.Image(map, $"MapStar_{level}_{s}", at + new Vector2((s - 1) * 30, 76), new Vector2(30, 30), FinishStars.Dim);
                star.Sprite = RewardSprites.Star;
                stars[level][s] = star;
            }
            times[level] = UiFactory.Text(map, "MapTime_" + level, "", at + new Vector2(0, 105), new Vector2(180, 34), 27, UiColor.White);
        }

        // Kept free beside the play button, level with it, for an entry of the menu's own.
        var slot = UiFactory.Rect(root, DailySlotName, Vector2.Zero, new Vector2(220, 190));
        slot.Set(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(30, -440), new Vector2(220, 190));

        return map.AddComponent<ProgressMap>(m =>
        {
            m.Nodes = nodes;
            m.Faces = faces;
            m.Stars = stars;
            m.Times = times;
            m.NextRing = ring.RectTransform;
        });
    }
}
