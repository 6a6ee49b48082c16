using System.Numerics;
using TwinOars.Engine.Cameras;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;
using Utils;


namespace Scenes;

/// <summary>
/// Builds "GameScene": the camera over the start of the course, the light, the sky's fog, and the canvas with
/// the circle wipe. The level loader places the course at the scene root, at the world origin.
/// </summary>
public static class GameSceneBuilder
{
    public const string CoverName = "SceneCover";

    public static void Build(Scene scene)
    {
        var world = World.Current;
        // Every course starts at the origin heading down +Z: the camera looks over the boat's start.
        var camera = SceneProps.MainCamera(world, new Vector3(0, 6f, -2.5f), new Vector3(0, 0, 16f), 60f, 0x8FD3F4);
        // Follows the boat's virtual cameras once there is a boat; until then it stays where it is.
        camera.GameObject.AddComponent<CameraBrain>();
        SceneProps.Sun(world, new Vector3(50, -35, 0));
        SceneProps.Atmosphere(world, 0xBFE6F7, 60f, 220f);

        var canvas = UiFactory.Canvas(world, "Canvas", sortOrder: 10);
        var wipe = UiFactory.Fill(canvas.GameObject, "Transition", UiFactory.Hex(0x123A5C));
        wipe.Material = new Material(ShaderNames.CircleWipe);
        var transition = canvas.GameObject.AddComponent<SimpleTransition>(t => t.Setup(wipe));
        // Sized for the longest of the eleven languages: the labels do not wrap.
        var words = UiFactory.Rect(canvas.GameObject, "WipeMessage", new Vector2(0.5f), new Vector2(0, -60), new Vector2(1040, 400));
        var headline = UiFactory.Text(words.GameObject, "WipeHeadline", "", new Vector2(0, -70), new Vector2(1040, 180), 112, Color.White);
        var line = UiFactory.Text(words.GameObject, "WipeLine", "", new Vector2(0, 80), new Vector2(1040, 100), 58, UiFactory.Hex(0xFFD23F));
        foreach (var label in new[] { headline, line }) label.RaycastTarget = false;
        canvas.GameObject.AddComponent<WipeMessage>(m =>
        {
            m.Transition = transition;
            m.Root = words.GameObject;
            m.Headline = headline;
            m.Line = line;
        });
        // Closed from the scene's first frame until the level is placed: the switch never shows an empty river.
        var cover = UiFactory.Fill(canvas.GameObject, CoverName, UiFactory.Hex(0x123A5C));
        canvas.GameObject.AddComponent<SceneCover>(c => c.Cover = cover);
        LoadFailedPanelBuilder.Build(world);
        LoadingPanelBuilder.Build(world);
    }
}
