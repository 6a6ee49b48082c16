using Services.Audio;
using TwinOars.Engine.Audio;
using TwinOars.Testing;

namespace TwinOars.Game.Tests;

/// <summary>Reads which sound effects the pooled sources are playing.</summary>
internal static class Sounds
{
    /// <summary>Effect numbers of the busy pooled sources, in pool order.</summary>
    public static List<int> Playing(HeadlessGame game)
    {
        var startup = game.Bootstrapper;
        var effects = startup.AudioConfig.soundEffects;
        var result = new List<int>();
        foreach (var child in startup.Transform.Children)
        {
            var source = child.GameObject.GetComponent<AudioSource>();
            if (child.GameObject.Name == AudioService.PooledSourceName && child.GameObject.ActiveSelf && source!.IsPlaying)
                result.Add(effects.IndexOf(source.Clip!));
        }
        return result;
    }

    public static AudioService Service(HeadlessGame game) => (AudioService)game.Bootstrapper.AudioService;
}
