using Tavrin.Fenwork.HouseAds;

namespace TwinOars.Sdk.Tests;

/// <summary>The house network's settings as the game ships them (content/sdk/HouseAds.json, copied beside the tests).</summary>
public static class ShippedAds
{
    public static string SettingsPath => Path.Combine(AppContext.BaseDirectory, "content", "sdk", HouseAdSettings.FileName);

    /// <summary>A fresh copy each time: tests change the settings they are given.</summary>
    public static HouseAdSettings Settings() =>
        HouseAdSettings.Load(SettingsPath, out var fault) ?? throw new InvalidOperationException(fault ?? "no shipped house ad settings");
}
