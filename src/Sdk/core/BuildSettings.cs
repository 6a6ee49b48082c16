using System.Reflection;

namespace Tavrin.Fenwork;

/// <summary>
/// Settings baked into this build by its project (MSBuild properties FenworkDeveloperBuild and
/// FenworkAttributionKey, written to the assembly's metadata), so no key lives in the code.
/// </summary>
public static class BuildSettings
{
    /// <summary>True for a testers' build: categorised SDK logs stay on and a forced A/B sample applies.</summary>
    public static bool DeveloperBuild { get; } = string.Equals(Read("FenworkDeveloperBuild"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The attribution SDK's API key given to the build, or "" when none was.</summary>
    public static string AttributionApiKey { get; } = Read("FenworkAttributionKey") ?? "";

    private static string? Read(string key)
    {
        foreach (var a in typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == key) return a.Value;
        return null;
    }
}
