using TwinOars.Engine.Core;

namespace Scenes;

/// <summary>Builds "GameScene": the shell the level loader places a course into, at the scene root.</summary>
public static class GameSceneBuilder
{
    public static void Build(Scene scene)
    {
    }
}
