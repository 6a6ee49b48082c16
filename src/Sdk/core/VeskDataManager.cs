namespace Tavrin.Fenwork;

/// <summary>
/// The SDK's counters, flags, language, A/B sample and advertising identifier, and the attribution milestones
/// they trigger. A component of the root (its <c>dataManager</c> slot); the operations are static over the store.
/// </summary>
public sealed class VeskDataManager : ADataManager
{
    /// <summary>Key of the count of starts.</summary>
    public const string PLAYER_LAUNCH_COUNT = "VESK_PLAYER_LAUNCH_COUNT";
    /// <summary>Key of the count of level runs started.</summary>
    public const string PLAYER_GAME_COUNT = "VESK_PLAYER_GAME_COUNT";
    /// <summary>Key of the device's advertising identifier.</summary>
    public const string ADVERTISING_ID = "ADVERTISING_ID";
    /// <summary>Key of the player's A/B sample.</summary>
    public const string PLAYER_SAMPLE = "VESK_PLAYER_SAMPLE";
    /// <summary>Key of the chosen language.</summary>
    public const string LANGUAGE = "LANGUAGE";
    /// <summary>Key of the count of interstitials shown.</summary>
    public const string INTERSTITIALS_NB = "INTERSTITIALS_NB";
    /// <summary>Key of the count of rewarded ads shown.</summary>
    public const string REWARDEDS_NB = "REWARDEDS_NB";
    /// <summary>Key of the first start's time (seconds since 1970, UTC).</summary>
    public const string TIMESTAMP = "TIMESTAMP";
    /// <summary>Key of the flag of the unlocked debug window.</summary>
    public const string DEBUG_OPENED = "DEBUG_OPENED";
    /// <summary>Prefix of the keys of the attribution milestones sent.</summary>
    public const string MMP_EVENT = "MMP_EVENT_";

    /// <summary>The language before any is chosen ("EN").</summary>
    public const string DefaultLanguage = "EN";

    /// <summary>Interstitials watched that are reported to the attribution SDK.</summary>
    public static readonly int[] INTERSTITIALS_MILESTONES = [10, 15, 20];

    /// <summary>Rewarded ads watched that are reported to the attribution SDK.</summary>
    public static readonly int[] REWARDEDS_MILESTONES = [2, 5, 7];

    /// <summary>Levels reached (won) that are reported to the attribution SDK.</summary>
    public static readonly int[] LEVELS_MILESTONES = [3, 5, 7, 10, 15, 20, 25, 30, 40, 50, 100, 150, 200, 250, 300, 400, 500];

    /// <summary>Registers the service in the SDK root (the engine's creation callback).</summary>
    public override void OnCreate()
    {
        base.OnCreate();
        if (veskManager != null) veskManager.dataManager = this;
    }

    /// <summary>Leaves the root's slot when the service is destroyed during play.</summary>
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

    /// <summary>Starts of the game on this installation.</summary>
    public static int GetPlayerLaunchCount() => GetInt(PLAYER_LAUNCH_COUNT);
    /// <summary>Stores the count of starts.</summary>
    public static void SetPlayerLaunchCount(int count) => SetInt(PLAYER_LAUNCH_COUNT, count);

    /// <summary>Adds one start; the new count.</summary>
    public static int IncrementPlayerLaunchCount() => Increment(PLAYER_LAUNCH_COUNT);

    /// <summary>Level runs started on this installation.</summary>
    public static int GetPlayerGameCount() => GetInt(PLAYER_GAME_COUNT);
    /// <summary>Stores the count of level runs.</summary>
    public static void SetPlayerGameCount(int count) => SetInt(PLAYER_GAME_COUNT, count);

    /// <summary>Adds one level run; the new count.</summary>
    public static int IncrementPlayerGameCount() => Increment(PLAYER_GAME_COUNT);

    private static int Increment(string key)
    {
        int n = GetInt(key) + 1;
        SetInt(key, n);
        return n;
    }

    // ---- ads watched and milestones ----

    /// <summary>Interstitials shown on this installation.</summary>
    public static int GetInterstitialsNb() => GetInt(INTERSTITIALS_NB);

    /// <summary>Counts one interstitial displayed and reports a milestone it reaches.</summary>
    public static void IncrementInterstitialsNb()
    {
        CheckMmpEvent(Increment(INTERSTITIALS_NB), INTERSTITIALS_MILESTONES, "_interstitials_watched");
    }

    /// <summary>Rewarded ads shown on this installation.</summary>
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

    /// <summary>Whether that attribution milestone was sent.</summary>
    public static bool IsMmpEventSent(string name) => GetBool(MMP_EVENT + name);
    /// <summary>Marks that attribution milestone as sent (or not).</summary>
    public static void SetMmpEventSent(string name, bool sent) => SetBool(MMP_EVENT + name, sent);

    // ---- A/B sample ----

    /// <summary>The stored A/B sample ("" when none).</summary>
    public static string GetPlayerSample() => GetString(PLAYER_SAMPLE);
    /// <summary>Stores the A/B sample.</summary>
    public static void SetPlayerSample(string sample) => SetString(PLAYER_SAMPLE, sample);
    /// <summary>Whether an A/B sample is stored.</summary>
    public static bool HasPlayerSample() => HasKey(PLAYER_SAMPLE);
    /// <summary>Forgets the stored A/B sample.</summary>
    public static void DeletePlayerSample() => DeleteKey(PLAYER_SAMPLE);

    // ---- language ----

    /// <summary>The stored language code ("EN" when none).</summary>
    public static string GetLanguage() => GetString(LANGUAGE, DefaultLanguage);
    /// <summary>Stores the language code.</summary>
    public static void SetLanguage(string language) => SetString(LANGUAGE, language);
    /// <summary>Whether a language was chosen.</summary>
    public static bool HasLanguage() => HasKey(LANGUAGE);

    // ---- advertising identifier ----

    /// <summary>The stored advertising identifier ("" when none).</summary>
    public static string GetAdvertisingId() => GetString(ADVERTISING_ID);
    /// <summary>Stores the advertising identifier.</summary>
    public static void SetAdvertisingId(string id) => SetString(ADVERTISING_ID, id);

    // ---- debug window ----

    /// <summary>Whether the debug window was unlocked on this installation.</summary>
    public static bool GetDebugOpened() => GetBool(DEBUG_OPENED);
    /// <summary>Stores whether the debug window is unlocked.</summary>
    public static void SetDebugOpened(bool opened) => SetBool(DEBUG_OPENED, opened);
}
