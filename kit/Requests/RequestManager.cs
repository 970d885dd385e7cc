using System.Globalization;
using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>
/// Builds the addresses of the maker's games web service and sends GET and POST requests over the
/// engine's web requests. Answers reach their callbacks on the main thread, one per frame; a
/// failure reaches its callback as none. Nothing is retried or queued.
/// </summary>
[CreationPriority(-15)]
public sealed class RequestManager : BaseManager
{
    /// <summary>Base address of the games web service, ending in "/v"; from the configuration. Empty: none.</summary>
    public static string URL_PROD
    {
        get => KitRegistry.current.urlProd;
        set => KitRegistry.current.urlProd = value;
    }

    /// <summary>Base address of a local development server, ending in "/v"; from the configuration.</summary>
    public static string URL_DEV
    {
        get => KitRegistry.current.urlDev;
        set => KitRegistry.current.urlDev = value;
    }

    public const int VERSION = 6;

    /// <summary>Use the development server; from the configuration.</summary>
    public static bool DEV_MODE
    {
        get => KitRegistry.current.devMode;
        set => KitRegistry.current.devMode = value;
    }

    public const int PLATFORM = 2;

    /// <summary>Takes the answer body, or none when the request failed.</summary>
    public delegate void OnComplete(string? text);

    /// <summary>
    /// Asks the platform for the advertising identifier and hands it to the callback (none when
    /// there is none). A desktop has no advertising identifier; a platform port replaces this.
    /// </summary>
    public static Action<Action<string?>> advertisingIdProvider
    {
        get => KitRegistry.current.advertisingIdProvider;
        set => KitRegistry.current.advertisingIdProvider = value;
    }

    /// <summary>Seconds a request may take before it counts as failed: a dead network holds nothing for long.</summary>
    public int timeoutSeconds = 10;

    // in the order sent; a request without a callback is kept only to report its failure
    private readonly List<(WebRequest request, OnComplete? action, bool post)> _requests = [];

    // the kinds of failed post already told to a developer who named a collector at launch
    private readonly HashSet<(WebRequestResult result, long code)> _postFailuresTold = [];

    protected override void Awake()
    {
        kvManager.requestManager = this;
        var config = kvManager.kvConfig;
        URL_PROD = config.URL_PROD;
        URL_DEV = config.URL_DEV;
        DEV_MODE = config.DEV_MODE;
        // a collector named at launch replaces both configured services
        if (!string.IsNullOrEmpty(Application.launch.analyticsUrl))
        {
            URL_PROD = CollectorBase(Application.launch.analyticsUrl);
            URL_DEV = URL_PROD;
        }
    }

    /// <summary>
    /// The collector's base address ending in "/v". Given as its root ("http://127.0.0.1:5080"), the
    /// version would otherwise be glued to the port ("…:50806").
    /// </summary>
    internal static string CollectorBase(string url)
    {
        string trimmed = url.TrimEnd('/');
        return trimmed.EndsWith("/v", StringComparison.Ordinal) ? trimmed : trimmed + "/v";
    }

    protected override void Start()
    {
        advertisingIdProvider(id =>
        {
            if (!string.IsNullOrEmpty(id)) kvManager.dataManager.SetAdvertisingId(id);
        });
    }

    protected override void Update()
    {
        for (int i = 0; i < _requests.Count; i++)
        {
            var (request, action, post) = _requests[i];
            if (!request.isDone) continue;
            _requests.RemoveAt(i);
            if (request.result == WebRequestResult.Success)
            {
                action?.Invoke(request.text ?? "");
            }
            else
            {
                RequestLog($"[{request.GetType().Name}][ERROR] {request.url} {request.error}");
                // a developer who named a collector wants to know it is not getting the sessions, whatever the logs say;
                // once per kind, as a dead collector fails every post alike
                if (post && !string.IsNullOrEmpty(Application.launch.analyticsUrl) && _postFailuresTold.Add((request.result, request.responseCode)))
                    Debug.LogWarning($"[Vostrel - Request] a post to the collector failed: {request.url} {request.error} (other failures of this kind are not shown)");
                action?.Invoke(null);
            }
            return; // one answer per frame
        }
    }

    // ---- addresses ----

    public static string GetUrlEmptyStatic(string path, bool prod) =>
        GetBaseUrl(prod) + VERSION.ToString(CultureInfo.InvariantCulture) + "/" + path;

    /// <summary>The base address requests go to: the development server in dev mode unless <paramref name="prod"/>.</summary>
    public static string GetBaseUrl(bool prod) => DEV_MODE && !prod ? URL_DEV : URL_PROD;

    /// <summary>
    /// There is a service to talk to: its base address is an absolute http or https address. A build
    /// ships with none, so nothing leaves the machine until a developer names one.
    /// </summary>
    public static bool HasService(bool prod = false) =>
        Uri.TryCreate(GetBaseUrl(prod), UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public string GetUrlEmpty(string path) => GetUrlEmptyStatic(path, false);

    /// <summary>The address with the game's and the device's query values, then <paramref name="gets"/> as given.</summary>
    public string GetUrl(string path, string gets) =>
        GetUrlEmpty(path) + "?"
        + "&game_key=" + Escape(GetGameKey())
        + "&game_version=" + Escape(GetGameVersion())
        + "&game_ab_testing=" + Escape(GetGameAbTesting())
        + "&device_platform=" + GetDevicePlatform().ToString(CultureInfo.InvariantCulture)
        + "&device_key=" + Escape(GetDeviceKey())
        + "&device_advertising_id=" + Escape(GetAdvertisingId())
        + gets;

    // a value with '&', '#' or a space would otherwise break the query
    private static string Escape(string? value) => Uri.EscapeDataString(value ?? "");

    public string GetGameKey() => kvManager.kvConfig.gameKvId ?? "";
    public string GetGameVersion() => Application.version;
    public string GetGameAbTesting() => kvManager.abTestingManager.GetPlayerSample();
    public int GetDevicePlatform() => PLATFORM;
    public string GetDeviceKey() => kvManager.kvConfig.deviceKey;
    public string GetAdvertisingId() => kvManager.dataManager.GetAdvertisingId();
    public int GetPlatform() => PLATFORM;

    // ---- requests ----

    public void SendGet(string uri, OnComplete? action)
    {
        var request = WebRequest.Get(uri);
        request.timeout = timeoutSeconds;
        Track(request.Send(), action, post: false);
        RequestLog("[GET] " + uri);
    }

    public void SendPost(string uri, string data, OnComplete? action)
    {
        var request = WebRequest.Post(uri, data, "application/json");
        request.timeout = timeoutSeconds;
        Track(request.Send(), action, post: true);
        RequestLog("[POST] " + uri + " = " + data);
    }

    /// <summary>Requests whose answer or failure has not been handled yet.</summary>
    public int pendingCount => _requests.Count;

    private void Track(WebRequest request, OnComplete? action, bool post) => _requests.Add((request, action, post));

    private void RequestLog(string message)
    {
        if ((kvManager.kvConfig.activeLogs & KVConfig.KVLogCategories.VORequests) != 0)
            Debug.Log("[Vostrel - Request]" + message);
    }
}
