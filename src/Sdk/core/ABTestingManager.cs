using System.Globalization;
using TwinOars.Engine.Content;

namespace Tavrin.Fenwork;

/// <summary>
/// The player's A/B-test sample: drawn once per installation with the world's seeded random source among
/// "{ABVersion}-control" and "{ABVersion}-{name}" for every configured name, stored, and kept on later starts.
/// </summary>
public sealed class ABTestingManager : BaseManager
{
    /// <summary>The prefix of this service's log lines.</summary>
    public const string LOG_PREFIX = "[AB Testing] : ";

    /// <summary>Cache of <see cref="IsPlayerSample"/> per name.</summary>
    private readonly Dictionary<string, bool> _results = new(StringComparer.Ordinal);

    /// <summary>The player's sample, read once; null until first asked.</summary>
    private string? _sample;

    private static VeskConfig Config => veskManager?.veskConfig ?? new VeskConfig();

    /// <summary>Registers the service in the SDK root (the engine's creation callback).</summary>
    public override void OnCreate()
    {
        base.OnCreate();
        if (veskManager != null) veskManager.abTestingManager = this;
    }

    /// <summary>The engine's first-frame callback.</summary>
    public override void OnStart()
    {
        if (Config.ABDebugLog) Log.Info(LOG_PREFIX + GetPlayerSample());
    }

    /// <summary>Leaves the root's slot when the service is destroyed during play.</summary>
    public override void OnDestroyNotQuitting()
    {
        if (veskManager != null && veskManager.abTestingManager == this) veskManager.abTestingManager = null;
    }

    /// <summary>The player's sample ("" when none was drawn); in a testers' build a configured forced sample wins.</summary>
    public string GetPlayerSample()
    {
        if (_sample != null) return _sample;
        GenerateSample();
        _sample = GetSample();
        var forced = Config.ABForcedSample;
        if (!string.IsNullOrEmpty(forced) && veskManager is { } root && root.IsTestBuild()) _sample = ConvertSample(forced, false);
        return _sample;
    }

    /// <summary>Whether the player's sample is "{ABVersion}-{name}".</summary>
    public bool IsPlayerSample(string name)
    {
        if (_results.TryGetValue(name, out var cached)) return cached;
        bool result = GetPlayerSample() == ConvertSample(name, false);
        _results[name] = result;
        return result;
    }

    /// <summary>Whether the player's sample is of this A/B version and contains <paramref name="name"/>.</summary>
    public bool IsPlayerSampleContains(string name)
    {
        var sample = GetPlayerSample();
        return sample.StartsWith(Config.ABVersion.ToString(CultureInfo.InvariantCulture) + "-", StringComparison.Ordinal)
               && sample.Contains(name, StringComparison.Ordinal);
    }

    /// <summary>The trimmed name, prefixed with "{ABVersion}-" unless <paramref name="allVersion"/>.</summary>
    public string ConvertSample(string sample, bool allVersion) => ConvertSample(Config, sample, allVersion);

    /// <summary>The sample's full name: trimmed, and unless <paramref name="allVersion"/> after the A/B version and "-" (1-control).</summary>
    public static string ConvertSample(VeskConfig config, string sample, bool allVersion)
    {
        var trimmed = (sample ?? "").Trim();
        return allVersion ? trimmed : config.ABVersion.ToString(CultureInfo.InvariantCulture) + "-" + trimmed;
    }

    /// <summary>Control and every configured sample, prefixed; empty when no samples are configured.</summary>
    public List<string> GetABSamples()
    {
        var names = Config.ABSamples;
        var all = new List<string>(names.Count + 1);
        if (names.Count == 0) return all;
        all.Add(ConvertSample("control", false));
        foreach (var n in names) all.Add(ConvertSample(n, false));
        return all;
    }

    /// <summary>The share of each sample (1 / number of samples).</summary>
    public float GetABPercent() => 1f / GetABSamples().Count;

    /// <summary>Draws and stores the sample unless one is stored ("" when no samples are configured).</summary>
    public void GenerateSample()
    {
        if (IsSample()) return;
        var samples = GetABSamples();
        double r = World.Random.NextDouble();
        double percent = samples.Count == 0 ? 0 : 1.0 / samples.Count;
        string chosen = "";
        // The service's weights, when it sent some, in place of equal chances.
        if (samples.Count > 0 && World.Resources().Load<RemoteSettings>(RemoteSettings.ResourceName) is { ABWeights: not null } remote)
        {
            var names = new List<string> { "control" };
            names.AddRange(Config.ABSamples.Select(n => n.Trim()));
            SetSample(remote.Choose(samples, names, r));
            return;
        }
        for (int i = 0; i < samples.Count; i++)
        {
            if (r < percent * (i + 1))
            {
                chosen = samples[i];
                break;
            }
        }
        SetSample(chosen);
    }

    /// <summary>Stores the sample; null deletes the stored one.</summary>
    public void SetSample(string? sample)
    {
        if (sample != null) VeskDataManager.SetPlayerSample(sample);
        else if (VeskDataManager.HasPlayerSample()) VeskDataManager.DeletePlayerSample();
        _sample = null;
        _results.Clear();
    }

    /// <summary>The stored sample ("" when none).</summary>
    public string GetSample() => VeskDataManager.GetPlayerSample();

    /// <summary>Whether a sample is stored.</summary>
    public bool IsSample() => VeskDataManager.HasPlayerSample();
}
