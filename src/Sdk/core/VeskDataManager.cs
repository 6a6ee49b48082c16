namespace Tavrin.Fenwork;

/// <summary>
/// The SDK's counters, flags, language, A/B sample and advertising identifier, and the attribution milestones
/// they trigger. A component of the root (its <c>dataManager</c> slot); the operations are static over the store.
/// </summary>
public sealed class VeskDataManager : ADataManager
{
    public const string PLAYER_LAUNCH_COUNT = "VESK_PLAYER_LAUNCH_COUNT";
    public const string PLAYER_GAME_COUNT = "VESK_PLAYER_GAME_COUNT";
    public const string ADVERTISING_ID = "ADVERTISING_ID";
    public const string PLAYER_SAMPLE = "VESK_PLAYER_SAMPLE";
    public const string LANGUAGE = "LANGUAGE";
    public const string INTERSTITIALS_NB = "INTERSTITIALS_NB";
    public const string REWARDEDS_NB = "REWARDEDS_NB";
    public const string TIMESTAMP = "TIMESTAMP";
    public const string DEBUG_OPENED = "DEBUG_OPENED";
    public const string MMP_EVENT = "MMP_EVENT_";

    public const string DefaultLanguage = "EN";

    /// <summary>Interstitials watched that are reported to the attribution SDK.</summary>
    public static readonly int[] INTERSTITIALS_MILESTONES = [10, 15, 20];

    /// <summary>Rewarded ads watched that are reported to the attribution SDK.</summary>
    public static readonly int[] REWARDEDS_MILESTONES = [2, 5, 7];

    /// <summary>Levels reached (won) that are reported to the attribution SDK.</summary>
    public static readonly int[] LEVELS_MILESTONES = [3, 5, 7, 10, 15, 20, 25, 30, 40, 50, 100, 150, 200, 250, 300, 400, 500];

    public override void OnCreate()
    {
        base.OnCreate();
        if (veskManager != null) veskManager.dataManager = this;
    }

    public override void OnDestroyNotQuitting()
    {
        if (veskManager != null && veskManager.dataManager == this) veskManager.dataManager = null;
    }

    // ---- time ----

    /// <summary>Now, in whole seconds since 1970-01-01 UTC.</summary>
    public static int GetTimestamp() => (int)Math.Clamp(VeskManager.Clock.GetUtcNow().ToUnixTimeSeconds(), int.MinValue, int.MaxValue);

    /// <summary>Seconds since the first start (0 when the first start was not recorded yet).</summary>
    public static int GetDiffTimestamp() => HasKey(TIMESTAMP) ? GetTimestamp() - GetInt(TIMESTAMP) : 0;

    /// <summary>Writes the first-start timestamp unless one is stored.</summary>
    public static void InitTimestamp()
    {
        if (!HasKey(TIMESTAMP)) SetInt(TIMESTAMP, GetTimestamp());
    }

    // ---- launch and game counts ----

    public static int GetPlayerLaunchCount() => GetInt(PLAYER_LAUNCH_COUNT);
    public static void SetPlayerLaunchCount(int count) => SetInt(PLAYER_LAUNCH_COUNT, count);

    public static int IncrementPlayerLaunchCount() => Increment(PLAYER_LAUNCH_COUNT);

    public static int GetPlayerGameCount() => GetInt(PLAYER_GAME_COUNT);
    public static void SetPlayerGameCount(int count) => SetInt(PLAYER_GAME_COUNT, count);

    public static int IncrementPlayerGameCount() => Increment(PLAYER_GAME_COUNT);

    private static int Increment(string key)
    {
        int n = GetInt(key) + 1;
        SetInt(key, n);
        return n;
    }

    // ---- ads watched and milestones ----

    public static int GetInterstitialsNb() => GetInt(INTERSTITIALS_NB);

    /// <summary>Counts one interstitial displayed and reports a milestone it reaches.</summary>
    public static void IncrementInterstitialsNb()
    {
        CheckMmpEvent(Increment(INTERSTITIALS_NB), INTERSTITIALS_MILESTONES, "_interstitials_watched");
    }

    public static int GetRewardedsNb() => GetInt(REWARDEDS_NB);

    /// <summary>Counts one rewarded ad displayed and reports a milestone it reaches.</summary>
    public static void IncrementRewardedsNb()
    {
        CheckMmpEvent(Increment(REWARDEDS_NB), REWARDEDS_MILESTONES, "_rewardeds_watched");
    }

    /// <summary>A finished run of <paramref name="level"/>: a won level may be a levels-reached milestone; losses never count.</summary>
    public static void IncrementLevelPlayed(int level, bool win)
    {
        if (win) CheckMmpEvent(level, LEVELS_MILESTONES, "_level_reached");
    }

    /// <summary>
    /// Sends "{value}{endString}" to the attribution SDK when <paramref name="value"/> is one of the milestones and that
    /// event was never sent on this installation; the flag is set even when no attribution SDK is in use.
    /// </summary>
    public static void CheckMmpEvent(int value, int[] milestones, string endString)
    {
        for (int i = 0; i < milestones.Length; i++)
        {
            if (milestones[i] != value) continue;
            var name = value.ToString(System.Globalization.CultureInfo.InvariantCulture) + endString;
            if (!IsMmpEventSent(name))
            {
                veskManager?.mmpManager?.SendEvent(name);
                SetMmpEventSent(name, true);
            }
            return;
        }
    }

    public static bool IsMmpEventSent(string name) => GetBool(MMP_EVENT + name);
    public static void SetMmpEventSent(string name, bool sent) => SetBool(MMP_EVENT + name, sent);

    // ---- A/B sample ----

    public static string GetPlayerSample() => GetString(PLAYER_SAMPLE);
    public static void SetPlayerSample(string sample) => SetString(PLAYER_SAMPLE, sample);
    public static bool HasPlayerSample() => HasKey(PLAYER_SAMPLE);
    public static void DeletePlayerSample() => DeleteKey(PLAYER_SAMPLE);

    // ---- language ----

    public static string GetLanguage() => GetString(LANGUAGE, DefaultLanguage);
    public static void SetLanguage(string language) => SetString(LANGUAGE, language);
    public static bool HasLanguage() => HasKey(LANGUAGE);

    // ---- advertising identifier ----

    public static string GetAdvertisingId() => GetString(ADVERTISING_ID);
    public static void SetAdvertisingId(string id) => SetString(ADVERTISING_ID, id);

    // ---- debug window ----

    public static bool GetDebugOpened() => GetBool(DEBUG_OPENED);
    public static void SetDebugOpened(bool opened) => SetBool(DEBUG_OPENED, opened);
}
