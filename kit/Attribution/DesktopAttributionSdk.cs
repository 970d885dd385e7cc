using System.Runtime.CompilerServices;
using System.Text.Json;
using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>
/// The attribution SDK of a desktop: there is no store referral, so the deferred deep-link data
/// comes from the launch option, else from "deeplink.json" in the data folder (a JSON object of
/// strings). Everything the game tells the provider is written to the log; the API key never is.
/// </summary>
public sealed class DesktopAttributionSdk : IAttributionSdk
{
    public const string FILE_NAME = "deeplink.json";
    private const string TAG = "[Attribution SDK] ";
    private const int MaxFileBytes = 64 * 1024;

    // one instance per API key, for each run
    private static readonly ConditionalWeakTable<World, Dictionary<string, DesktopAttributionSdk>> Instances = new();

    private string? _customerUserId;

    public bool connected { get; private set; }
    public bool optedOut { get; private set; }
    public bool revenueSubscribed { get; private set; }

    private DesktopAttributionSdk(string apiKey)
    {
        if (!IsApiKey(apiKey)) Debug.LogWarning(TAG + "the API key is not 32 upper-case letters and digits; check the configuration.");
    }

    public static IAttributionSdk GetInstance(string apiKey)
    {
        var perKey = Instances.GetOrCreateValue(World.current);
        if (!perKey.TryGetValue(apiKey, out var sdk)) perKey[apiKey] = sdk = new DesktopAttributionSdk(apiKey);
        return sdk;
    }

    public static bool IsApiKey(string? key) => key is { Length: 32 } && key.All(c => char.IsAsciiLetterUpper(c) || char.IsAsciiDigit(c));

    public void SetCustomerUserId(string customerUserId) => _customerUserId = customerUserId;

    public void Connect()
    {
        if (connected) return;
        connected = true;
        Debug.Log(TAG + "connected" + (string.IsNullOrEmpty(_customerUserId) ? " without a customer user id" : ""));
    }

    public void GetDeferredDeeplink(Action<IReadOnlyDictionary<string, string>> callback)
    {
        var launch = Application.launch.deepLink;
        callback(launch.Count > 0 ? launch : ReadFile(Path.Combine(Application.dataPath, FILE_NAME)));
    }

    public void SendEvent(string eventName)
    {
        if (optedOut) return;
        Debug.Log(TAG + "event " + eventName);
    }

    public void OptIn()
    {
        optedOut = false;
        Debug.Log(TAG + "opt-in");
    }

    public void OptOut()
    {
        optedOut = true;
        Debug.Log(TAG + "opt-out");
    }

    public void SubscribeToAdRevenue()
    {
        revenueSubscribed = true;
        Debug.Log(TAG + "subscribed to ad revenue");
    }

    /// <summary>The file's members as texts (true, 12 and "x" alike); a missing file is no data, a bad one a warning.</summary>
    internal static IReadOnlyDictionary<string, string> ReadFile(string path)
    {
        var data = new Dictionary<string, string>();
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return data;
            if (info.Length > MaxFileBytes)
            {
                Debug.LogWarning($"{TAG}{path} is larger than {MaxFileBytes} bytes; ignored.");
                return data;
            }
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the document is not a JSON object");
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                string? text = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString(),
                    JsonValueKind.True or JsonValueKind.False or JsonValueKind.Number => member.Value.GetRawText(),
                    _ => null,
                };
                if (text is not null) data[member.Name] = text;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogWarning($"{TAG}{path} could not be read: {e.Message}");
            data.Clear();
        }
        return data;
    }
}
