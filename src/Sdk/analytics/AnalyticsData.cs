namespace Tavrin.Fenwork;

// The analytics document, serialised with its members in declaration order; strings never set stay null.
public sealed partial class AnalyticsManager
{
    public enum e_Platforms { None = 0, Ios = 1, Android = 2 }

    /// <summary>The uploaded document: device and game facts and one session.</summary>
    public sealed class AppData
    {
        public string? device_key;
        public int device_platform;
        public string? device_advertising_id;
        public string? device_model;
        public string? device_os_version;
        public int device_memory_size;
        public int device_processor_count;
        public int device_processor_frequency;
        public string? device_processor_type;
        public string? game_key;
        public string? game_version;
        public string? game_ab_testing;
        public string? sdk_version;
        public SessionData? session;
    }

    /// <summary>One stretch of foreground use.</summary>
    public sealed class SessionData
    {
        public string? key;
        public bool is_first;
        public bool is_consent_flow_shown;
        public int consent_flow_status;
        public int nb_start;
        public int nb_win;
        public int nb_lose;
        public int playtime;
        public int time_load;
        public int time_no_ads;
        public int time_ads;
        public int fps;
        public int fps_no_ads;
        public int fps_ads;
        public string? app_tracking_status;
        public string? push_notif_status;
        public AttributionData? attribution;
        public string? bundleID;
        public string? mmp;
        public string? mediation;
        public string? installerName;
        public string? subplatform;
        public Dictionary<string, int> events = new(StringComparer.Ordinal);
        public List<GameData> games = new();
        public List<AdData> ads_interstitial = new();
        public List<AdData> ads_rewarded = new();
        public List<AdData> ads_banner = new();
        public List<AdData> ads_inapp = new();
    }

    /// <summary>The attribution SDK's answer for this install (filled by its wrapper once it started).</summary>
    public sealed class AttributionData
    {
        public bool is_init;
        public string? advertising_id;
        public string? ad_network;
        public string? campaign_id;
        public string? campaign_name;
        public string? site_id;
        public string? referrer;
        public string? deferred_deeplink_url;
        public bool is_clicked;
        public bool is_first_session;
    }

    /// <summary>One level run (not the game's save record of the same name).</summary>
    public sealed class GameData
    {
        public int level;
        public string data = "{}";
        public string status = STATUS_START;
        public int playtime;
    }

    /// <summary>One paid ad impression.</summary>
    public sealed class AdData
    {
        public float revenue;
        public string? country_code;
        public string? currency;
        public string? network_name;
        public string? ad_unit_id;
        public string? network_placement;
        public string? placement;
        public string? creative_id;
    }
}
