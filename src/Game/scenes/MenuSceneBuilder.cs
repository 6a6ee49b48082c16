using Bootstrap;
using TwinOars.Engine.Core;

namespace Scenes;

/// <summary>Builds "MenuScene": the start-up object and the menu.</summary>
public static class MenuSceneBuilder
{
    public static void Build(Scene scene)
    {
        var world = World.Current;
        var startup = world.CreateObject("Bootstrapper");
        startup.AddComponent<Bootstrapper>();
    }
}
