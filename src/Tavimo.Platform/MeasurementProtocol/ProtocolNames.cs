using System.Text;

namespace Tavimo.Platform.MeasurementProtocol;

/// <summary>
/// Event and parameter names as the measurement protocol takes them: ASCII letters, digits and
/// underscores, a letter first, at most 40 characters, no reserved name and no reserved prefix.
/// A name that already passes is kept exactly; another is mended (characters replaced by '_',
/// reserved prefixes and leading underscores dropped, "game_" put before a name that is reserved or
/// does not start with a letter, then cut) and the reason is given.
/// </summary>
public static class ProtocolNames
{
    public const int MaxLength = 40;

    /// <summary>Put before a name the service keeps for itself, or one that would not start with a letter.</summary>
    public const string MendPrefix = "game_";

    private static readonly string[] ReservedPrefixes = ["_", "firebase_", "ga_", "google_", "gtag."];

    // Names the service's own collection sends (web and app streams), refused from a client.
    private static readonly HashSet<string> ReservedEvents = new(StringComparer.Ordinal)
    {
        "ad_activeview", "ad_click", "ad_exposure", "ad_impression", "ad_query", "ad_reward", "adunit_exposure",
        "app_background", "app_clear_data", "app_exception", "app_install", "app_remove", "app_store_refund",
        "app_store_subscription_cancel", "app_store_subscription_convert", "app_store_subscription_renew",
        "app_update", "app_upgrade", "click", "dynamic_link_app_open", "dynamic_link_app_update",
        "dynamic_link_first_open", "error", "file_download", "firebase_campaign", "first_open", "first_visit",
        "form_start", "form_submit", "in_app_purchase", "notification_dismiss", "notification_foreground",
        "notification_open", "notification_receive", "os_update", "page_view", "screen_view", "scroll",
        "session_start", "session_start_with_rollout", "user_engagement", "video_complete", "video_progress",
        "video_start", "view_search_results",
    };

    // The parameters this sender adds itself, and the ones the service keeps.
    private static readonly HashSet<string> ReservedParameters = new(StringComparer.Ordinal)
    {
        "engagement_time_msec", "session_id", "session_number", "gclid", "firebase_conversion",
    };

    public static bool IsValidEvent(string name) => IsValid(name, ReservedEvents);

    public static bool IsValidParameter(string name) => IsValid(name, ReservedParameters);

    /// <summary>The event name as sent; <paramref name="why"/> says what was mended (null when nothing).</summary>
    public static string Event(string name, out string? why) => Mend(name, ReservedEvents, out why);

    /// <summary>The parameter name as sent; <paramref name="why"/> says what was mended (null when nothing).</summary>
    public static string Parameter(string name, out string? why) => Mend(name, ReservedParameters, out why);

    private static bool IsValid(string name, HashSet<string> reserved)
    {
        if (name.Length is 0 or > MaxLength || !char.IsAsciiLetter(name[0]) || reserved.Contains(name)) return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        foreach (var prefix in ReservedPrefixes)
            if (name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return false;
        return true;
    }

    private static string Mend(string name, HashSet<string> reserved, out string? why)
    {
        why = null;
        name ??= "";
        if (IsValid(name, reserved)) return name;
        var reasons = new List<string>();
        var text = new StringBuilder(name.Length);
        foreach (var c in name) text.Append(char.IsAsciiLetterOrDigit(c) || c == '_' ? c : '_');
        var mended = text.ToString();
        if (mended != name) reasons.Add("only letters, digits and underscores");
        var stripped = true;
        while (stripped)
        {
            stripped = false;
            foreach (var prefix in ReservedPrefixes)
            {
                var p = prefix.Replace('.', '_');
                if (mended.StartsWith(p, StringComparison.OrdinalIgnoreCase) && mended.Length > 0)
                {
                    mended = mended[p.Length..];
                    stripped = true;
                    if (!reasons.Contains("no reserved prefix")) reasons.Add("no reserved prefix");
                }
            }
        }
        if (mended.Length == 0 || !char.IsAsciiLetter(mended[0]))
        {
            mended = MendPrefix + mended;
            reasons.Add("a letter first");
        }
        else if (reserved.Contains(mended))
        {
            mended = MendPrefix + mended;
            reasons.Add("not a reserved name");
        }
        if (mended.Length > MaxLength)
        {
            mended = mended[..MaxLength];
            reasons.Add("at most " + MaxLength + " characters");
        }
        // Cutting can leave a reserved name again ("game_" + a long name never is one); a trailing cut is harmless.
        why = string.Join(", ", reasons);
        return mended;
    }
}
