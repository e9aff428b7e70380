using System.Diagnostics.CodeAnalysis;

// Event records of the tracker layer. Each record's properties are sent in declaration order; the
// first is the event name, an enumeration value whose name is the event's text.

namespace TraceTint.Game.Services;

/// <summary>"ad_track": one ad request, load, load failure, show, show failure or click.</summary>
[SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case", Justification = "the design's names")]
public sealed class Feature_Ads_Track
{
    public enum Event_Name { ad_track = 0 }
    public enum ACTION_NAME { request = 0, load = 1, load_fail = 2, show = 3, show_fail = 4, click = 5 }
    public enum Ad_Format { inter = 0, reward_ads = 1, banner = 2, open_ads = 3 }
    public enum Ad_Platform { ironSource = 0, admob = 1, AppLovin = 2 }

    public Event_Name eventName { get; set; } = Event_Name.ad_track;
    public ACTION_NAME action_name { get; set; }
    public Ad_Format ad_format { get; set; }
    public Ad_Platform ad_platform { get; set; }

    /// <summary>Network that served the ad.</summary>
    public string? ad_source { get; set; }

    /// <summary>Placement name of the request.</summary>
    public string? placement { get; set; }

    /// <summary>"1" when the network is reachable, "0" otherwise.</summary>
    public string? status_internet { get; set; }

    public string? ad_unit_name { get; set; }
    public string? mediation_error_info { get; set; }

    /// <summary>Error text of the SDK, or "ad_not_ready".</summary>
    public string? network_error_info { get; set; }
}

/// <summary>"level_status": a level started or finished.</summary>
[SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case", Justification = "the design's names")]
public sealed class Feature_LEVEL_STATUS
{
    public enum EVENT_NAME { level_status = 0 }
    public enum ACTION_NAME { NONE = 0, _start = 1, _finish = 2 }
    public enum USE_HELP { NONE = 0, _yes = 1, _no = 2 }

    public EVENT_NAME eventName { get; set; } = EVENT_NAME.level_status;
    public ACTION_NAME action_name { get; set; }
    public string? level { get; set; }
    public string? duration { get; set; }
}

/// <summary>"session_start"; nothing sends it.</summary>
public sealed class Feature_SESSION_START
{
    public enum EVENT_NAME { session_start = 0 }
    public EVENT_NAME eventName { get; set; } = EVENT_NAME.session_start;
}

/// <summary>"app_remove"; nothing sends it.</summary>
public sealed class Feature_APP_REMOVE
{
    public enum EVENT_NAME { app_remove = 0 }
    public EVENT_NAME eventName { get; set; } = EVENT_NAME.app_remove;
}

/// <summary>A user property: the first property's name is the property, the second its value.</summary>
public sealed class USER_PROPERTIES
{
    public enum USER_PROPERTIES_TYPE { unlock_level = 0, time_play = 1, status_remove_ads = 2, last_force_ads = 3, user_type = 4 }

    public USER_PROPERTIES_TYPE user_properties { get; set; }
    public string? value { get; set; }
}

/// <summary>Names of parameterless events the tracker layer can send.</summary>
public enum ML_EVENT_TYPE
{
    fs_total_session_1 = 0,
    fs_total_session_2 = 1,
    fs_total_session_4 = 2,
    fs_total_session_6 = 3,
    fs_force_ad_success_5 = 4,
    fs_force_ad_success_9 = 5,
    fs_force_ad_success_12 = 6,
    fs_level_win_5 = 7,
    fs_level_win_10 = 8,
    fs_level_win_15 = 9,
    fs_level_win_20 = 10,
    session1_rewardads_2 = 11,
    session1_rewardads_4 = 12,
    session1_rewardads_6 = 13,
}
