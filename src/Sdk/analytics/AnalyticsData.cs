namespace Tavrin.Fenwork;

// The analytics document, serialised with its members in declaration order; strings never set stay null.
public sealed partial class AnalyticsManager
{
    /// <summary>Android (what the desktop reports).</summary>
    /// <summary>The platform numbers of the document.</summary>
    /// <summary>Unknown platform.</summary>
    /// <summary>iOS.</summary>
    public enum e_Platforms
    {
        /// <summary>Unknown platform.</summary>
        None = 0,

        /// <summary>iOS.</summary>
        Ios = 1,

        /// <summary>Android (what the desktop reports).</summary>
        Android = 2,
    }

    /// <summary>The uploaded document: device and game facts and one session.</summary>
    public sealed class AppData
    {
        /// <summary>The installation's random identifier.</summary>
        public string? device_key;
        /// <summary>The platform's number (<see cref="e_Platforms"/>).</summary>
        public int device_platform;
        /// <summary>The device's advertising identifier ("" on the desktop).</summary>
        public string? device_advertising_id;
        /// <summary>The device's model.</summary>
        public string? device_model;
        /// <summary>The operating system and its version.</summary>
        public string? device_os_version;
        /// <summary>Memory in megabytes.</summary>
        public int device_memory_size;
        /// <summary>Logical processors.</summary>
        public int device_processor_count;
        /// <summary>Processor frequency in MHz (0 unknown).</summary>
        public int device_processor_frequency;
        /// <summary>The processor's name.</summary>
        public string? device_processor_type;
        /// <summary>The game's identifier at the publisher (<c>gameVeskId</c>).</summary>
        public string? game_key;
        /// <summary>The game's version.</summary>
        public string? game_version;
        /// <summary>The player's A/B sample ("" when none).</summary>
        public string? game_ab_testing;
        /// <summary>The SDK's version.</summary>
        public string? sdk_version;
        /// <summary>The period of use this document reports.</summary>
        public SessionData? session;
    }

    /// <summary>One stretch of foreground use.</summary>
    public sealed class SessionData
    {
        /// <summary>The session's identifier (GUID text).</summary>
        public string? key;
        /// <summary>The installation's first session.</summary>
        public bool is_first;
        /// <summary>The consent form was shown.</summary>
        public bool is_consent_flow_shown;
        /// <summary>The consent flow's outcome.</summary>
        public int consent_flow_status;
        /// <summary>Runs started and not ended in the session.</summary>
        public int nb_start;
        /// <summary>Runs finished.</summary>
        public int nb_win;
        /// <summary>Runs lost.</summary>
        public int nb_lose;
        /// <summary>Length of the session in milliseconds.</summary>
        public int playtime;
        /// <summary>Seconds of the start's loading frames.</summary>
        public int time_load;
        /// <summary>Seconds without a full-screen ad.</summary>
        public int time_no_ads;
        /// <summary>Seconds with a full-screen ad.</summary>
        public int time_ads;
        /// <summary>Mean frames a second.</summary>
        public int fps;
        /// <summary>Mean frames a second without a full-screen ad.</summary>
        public int fps_no_ads;
        /// <summary>Mean frames a second under a full-screen ad.</summary>
        public int fps_ads;
        /// <summary>The tracking permission's state ("" on the desktop).</summary>
        public string? app_tracking_status;
        /// <summary>The notification permission's state (null on the desktop).</summary>
        public string? push_notif_status;
        /// <summary>What the attribution SDK reported.</summary>
        public AttributionData? attribution;
        /// <summary>The application's identifier.</summary>
        public string? bundleID;
        /// <summary>The attribution SDK's name ("" when attribution is off).</summary>
        public string? mmp;
        /// <summary>The ad network's name.</summary>
        public string? mediation;
        /// <summary>The store that installed the game (null on the desktop).</summary>
        public string? installerName;
        /// <summary>The store platform.</summary>
        public string? subplatform;
        /// <summary>Counted events by name (banner_show, custom_event_N...).</summary>
        public Dictionary<string, int> events = new(StringComparer.Ordinal);
        /// <summary>The level runs of the session, in order.</summary>
        public List<GameData> games = new();
        /// <summary>The paid interstitial impressions.</summary>
        public List<AdData> ads_interstitial = new();
        /// <summary>The paid rewarded impressions.</summary>
        public List<AdData> ads_rewarded = new();
        /// <summary>The paid banner impressions.</summary>
        public List<AdData> ads_banner = new();
        /// <summary>The paid in-app impressions.</summary>
        public List<AdData> ads_inapp = new();
    }

    /// <summary>The attribution SDK's answer for this install (filled by its wrapper once it started).</summary>
    public sealed class AttributionData
    {
        /// <summary>The attribution SDK has started.</summary>
        public bool is_init;
        /// <summary>The advertising identifier it reported.</summary>
        public string? advertising_id;
        /// <summary>The ad network of the install.</summary>
        public string? ad_network;
        /// <summary>The campaign's identifier.</summary>
        public string? campaign_id;
        /// <summary>The campaign's name.</summary>
        public string? campaign_name;
        /// <summary>The site's identifier.</summary>
        public string? site_id;
        /// <summary>The referrer.</summary>
        public string? referrer;
        /// <summary>The deferred deep link's address.</summary>
        public string? deferred_deeplink_url;
        /// <summary>The install came from a click.</summary>
        public bool is_clicked;
        /// <summary>The attribution SDK's first session.</summary>
        public bool is_first_session;
    }

    /// <summary>One level run (not the game's save record of the same name).</summary>
    public sealed class GameData
    {
        /// <summary>The level number the game passed to the start hook.</summary>
        public int level;
        /// <summary>The game's own data of the run, as JSON text ("{}" when none).</summary>
        public string data = "{}";
        /// <summary>START, WIN or LOSE.</summary>
        public string status = STATUS_START;
        /// <summary>Length of the run in milliseconds.</summary>
        public int playtime;
    }

    /// <summary>One paid ad impression.</summary>
    public sealed class AdData
    {
        /// <summary>What the impression earned, in <see cref="currency"/>.</summary>
        public float revenue;
        /// <summary>Two-letter country code.</summary>
        public string? country_code;
        /// <summary>The revenue's currency (null: dollars).</summary>
        public string? currency;
        /// <summary>The ad network.</summary>
        public string? network_name;
        /// <summary>The ad unit's key.</summary>
        public string? ad_unit_id;
        /// <summary>The network's placement.</summary>
        public string? network_placement;
        /// <summary>The game's placement.</summary>
        public string? placement;
        /// <summary>The creative shown.</summary>
        public string? creative_id;
    }
}
