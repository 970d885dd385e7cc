/*
 * Turns the kit's JSON configuration text into a KVConfig through lookup tables that map a member
 * name to a small setter. Read parses the text and hands the root object to Fill, which looks up
 * each JSON member in the table and runs its setter on the target. Notification entries take the
 * same route, with Fill called again on a table of their own. Failures leave here as exceptions;
 * Parse catches them, logs a warning and returns null, so one bad value costs the whole
 * configuration and not just its member.
 */
using System.Text.Json;

namespace Korvane.Vostrel;

// The configuration is read member by member from a parsed document. The serializer worked the
// record out by reflection and compiled its generic methods for it on every launch, on the scene
// build's critical path; this reads the same JSON the same way: members matched
// by exact name, unknown ones skipped, comments and trailing commas allowed, a value of the wrong
// kind making the whole document invalid.
public sealed partial class KVConfig
{
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>What the reader does with each member it knows, by JSON name.</summary>
    internal static readonly Dictionary<string, Action<KVConfig, JsonElement>> Members = new(StringComparer.Ordinal)
    {
        [nameof(Name)] = (c, e) => c.Name = e.GetString(),
        [nameof(gameKvId)] = (c, e) => c.gameKvId = e.GetString(),
        [nameof(Vibration)] = (c, e) => c.Vibration = e.GetBoolean(),
        [nameof(VibrationDebugLog)] = (c, e) => c.VibrationDebugLog = e.GetBoolean(),
        [nameof(SoundEffect)] = (c, e) => c.SoundEffect = e.GetBoolean(),
        [nameof(SoundMusic)] = (c, e) => c.SoundMusic = e.GetBoolean(),
        [nameof(ABVersion)] = (c, e) => c.ABVersion = e.GetUInt32(),
        [nameof(ABForcedSample)] = (c, e) => c.ABForcedSample = e.GetString()!,
        [nameof(ABSamples)] = (c, e) => c.ABSamples = Strings(e)!,
        [nameof(ABDebugLog)] = (c, e) => c.ABDebugLog = e.GetBoolean(),
        [nameof(UseBanners)] = (c, e) => c.UseBanners = e.GetBoolean(),
        [nameof(UseBannersInEditor)] = (c, e) => c.UseBannersInEditor = e.GetBoolean(),
        [nameof(TransparentBannerBackground)] = (c, e) => c.TransparentBannerBackground = e.GetBoolean(),
        [nameof(InterstitialInterval)] = (c, e) => c.InterstitialInterval = e.GetSingle(),
        [nameof(rewardedResetDelay)] = (c, e) => c.rewardedResetDelay = e.GetBoolean(),
        [nameof(PauseGameDuringAd)] = (c, e) => c.PauseGameDuringAd = e.GetBoolean(),
        [nameof(activeLogs)] = (c, e) => c.activeLogs = LogCategories(e),
        [nameof(MmpAttribution)] = (c, e) => c.MmpAttribution = e.GetBoolean(),
        [nameof(URL_PROD)] = (c, e) => c.URL_PROD = e.GetString()!,
        [nameof(URL_DEV)] = (c, e) => c.URL_DEV = e.GetString()!,
        [nameof(DEV_MODE)] = (c, e) => c.DEV_MODE = e.GetBoolean(),
        [nameof(API_KEY)] = (c, e) => c.API_KEY = e.GetString()!,
        [nameof(DataPrivacyUrl)] = (c, e) => c.DataPrivacyUrl = e.GetString()!,
        [nameof(DemoAdsFillRate)] = (c, e) => c.DemoAdsFillRate = e.GetSingle(),
        [nameof(DemoAdsDisplayFailureRate)] = (c, e) => c.DemoAdsDisplayFailureRate = e.GetSingle(),
        [nameof(IosInterstitial)] = (c, e) => c.IosInterstitial = e.GetString(),
        [nameof(IosRewarded)] = (c, e) => c.IosRewarded = e.GetString(),
        [nameof(IosBanner)] = (c, e) => c.IosBanner = e.GetString(),
        [nameof(AndroidInterstitial)] = (c, e) => c.AndroidInterstitial = e.GetString(),
        [nameof(AndroidRewarded)] = (c, e) => c.AndroidRewarded = e.GetString(),
        [nameof(AndroidBanner)] = (c, e) => c.AndroidBanner = e.GetString(),
        [nameof(NotifAuthorizationAlert)] = (c, e) => c.NotifAuthorizationAlert = e.GetBoolean(),
        [nameof(NotifAuthorizationBadge)] = (c, e) => c.NotifAuthorizationBadge = e.GetBoolean(),
        [nameof(NotifAuthorizationSound)] = (c, e) => c.NotifAuthorizationSound = e.GetBoolean(),
        [nameof(NotificationsAuto)] = (c, e) => c.NotificationsAuto = Notifications(e)!,
    };

    /// <summary>
    /// Throws on malformed text or a value of the wrong kind and never returns null; Parse is the
    /// caller that turns those exceptions into a null result.
    /// </summary>
    private static KVConfig Read(string json)
    {
        // The elements read from the document are valid only until it is disposed, so the setters
        // must store plain strings, numbers and arrays and never keep a JsonElement.
        using var doc = JsonDocument.Parse(json, DocumentOptions);
        // Starting from a constructed KVConfig is what keeps the defaults: a text without
        // InterstitialInterval leaves it at 120. If a setter throws halfway, the partly filled
        // object is dropped with the exception.
        return Fill(new KVConfig(), doc.RootElement, Members, "configuration");
    }

    /// <summary>
    /// Shared by the configuration and its notifications; the word passed as what appears only in
    /// error messages. The target is changed in place and returned, so a call can stand inside an
    /// expression.
    /// </summary>
    private static T Fill<T>(T target, JsonElement e, Dictionary<string, Action<T, JsonElement>> members, string what)
    {
        // Catches a root or a notification that is valid JSON of another shape: the text [] fails
        // here with "the configuration is not an object".
        if (e.ValueKind != JsonValueKind.Object) throw new JsonException($"the {what} is not an object");
        // Members come in document order, so when a name occurs twice the later value wins. Names
        // compare ordinally: "vibration" is skipped and does not set Vibration.
        foreach (var member in e.EnumerateObject())
            if (members.TryGetValue(member.Name, out var set))
            {
                // The typed getters throw InvalidOperationException for a wrong kind and
                // FormatException for a number that does not fit, such as -1 for ABVersion. A
                // JsonException from a nested notification is not caught here and keeps its own,
                // more exact message.
                try { set(target, member.Value); }
                catch (Exception x) when (x is InvalidOperationException or FormatException)
                {
                    // Adds the member's name, which the getter's own exception lacks. "Vibration":
                    // 1 gives: "Vibration" does not hold a configuration value of its kind
                    // (Number).
                    throw new JsonException($"\"{member.Name}\" does not hold a {what} value of its kind ({member.Value.ValueKind})", x);
                }
            }
        return target;
    }

    /// <summary>
    /// A JSON null gives a null array in place of the empty default, and null elements stay null.
    /// ToArray runs the lazy query at once, while the document is open and inside Fill's try, so a
    /// number among the strings is reported under its member.
    /// </summary>
    private static string?[]? Strings(JsonElement e) =>
        e.ValueKind == JsonValueKind.Null ? null : e.EnumerateArray().Select(s => s.GetString()).ToArray();

    /// <summary>
    /// Each object fills a fresh Notification, so options it leaves out stay true. A null entry is
    /// kept as null, which means readers of the array can meet one.
    /// </summary>
    private static Notification?[]? Notifications(JsonElement e) =>
        e.ValueKind == JsonValueKind.Null ? null
            : e.EnumerateArray().Select(n => n.ValueKind == JsonValueKind.Null ? null : Fill(new Notification(), n, Notification.Members, "notification")).ToArray();

    // by name, several joined by commas, or by number, as the enum's JSON form allows
    private static KVLogCategories LogCategories(JsonElement e) =>
        e.ValueKind == JsonValueKind.Number ? (KVLogCategories)e.GetInt32()
            : Enum.TryParse(e.GetString(), ignoreCase: true, out KVLogCategories v) && !int.TryParse(e.GetString(), out _) ? v
            : throw new FormatException($"\"{e.GetString()}\" names no log category");

    public sealed partial class Notification
    {
        /// <summary>
        /// Used when Fill reads one entry of NotificationsAuto. A wrong value here, such as 1.5 for
        /// minutes, fails the entire configuration and not just that notification.
        /// </summary>
        internal static readonly Dictionary<string, Action<Notification, JsonElement>> Members = new(StringComparer.Ordinal)
        {
            [nameof(key)] = (n, e) => n.key = e.GetString(),
            [nameof(title)] = (n, e) => n.title = e.GetString(),
            [nameof(message)] = (n, e) => n.message = e.GetString(),
            [nameof(minutes)] = (n, e) => n.minutes = e.GetInt32(),
            [nameof(repeats)] = (n, e) => n.repeats = e.GetBoolean(),
            [nameof(optionAlert)] = (n, e) => n.optionAlert = e.GetBoolean(),
            [nameof(optionSound)] = (n, e) => n.optionSound = e.GetBoolean(),
            [nameof(optionBadge)] = (n, e) => n.optionBadge = e.GetBoolean(),
            [nameof(numberBadge)] = (n, e) => n.numberBadge = e.GetInt32(),
        };
    }
}
