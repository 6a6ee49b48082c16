namespace Tavrin.Fenwork;

/// <summary>How the game starts the SDK: where its configuration file is and the settings that override it.</summary>
public sealed class VeskSetup
{
    /// <summary>The SDK's configuration file; null means content/sdk/VeskConfig.json next to the executable.</summary>
    public string? ConfigPath { get; set; }

    /// <summary>Base address of the analytics service (ending in "/v"), overriding the configuration file's (the --analytics-url option); checked by <see cref="VeskConfig.IsAnalyticsBase"/>.</summary>
    public Uri? AnalyticsUrl { get; set; }

    /// <summary>The key a shared analytics collector asks for (sent as "Authorization: Bearer KEY"); null sends none.</summary>
    public string? AnalyticsKey { get; set; }

    /// <summary>The attribution SDK's API key; null takes the one this build was given (<see cref="BuildSettings.AttributionApiKey"/>).</summary>
    public string? AttributionApiKey { get; set; }

    /// <summary>Whether this is a testers' build; null takes <see cref="BuildSettings.DeveloperBuild"/>.</summary>
    public bool? DeveloperBuild { get; set; }

    /// <summary>The wall clock for timestamps and background durations (tests replace it).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Longest the start waits for the game's remote settings (<see cref="RemoteSettings"/>); zero fetches none (the cached ones still apply).</summary>
    public TimeSpan RemoteSettingsDeadline { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Longest the quit waits for the analytics service to take the last sessions (a test on a busy machine lengthens it).</summary>
    public TimeSpan QuitUploadBudget { get; set; } = AnalyticsManager.QuitUploadBudget;

    /// <summary>content/sdk/VeskConfig.json beside the executable.</summary>
    public static string DefaultConfigPath => Path.Combine(AppContext.BaseDirectory, "content", "sdk", VeskConfig.FileName);
}
