using TwinOars.Engine.Core;

namespace TwinOars.Engine.Tweens;

/// <summary>Runs the world's tweens once per frame.</summary>
public sealed class TweenRunner
{
    private readonly World _world;
    internal TweenRunner(World world) => _world = world;
    internal void Update() { }
}
