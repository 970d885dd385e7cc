using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>
/// What the kit keeps for one run, in its world: the root object, the addresses and switches the
/// managers read from the configuration, and the SDK seams tests replace. A new world starts with
/// none of it, as a new run does.
/// </summary>
internal sealed class KitRegistry
{
    public KVManager? root;
    public KVManager? baseRoot;

    public string urlProd = KVConfig.DEFAULT_URL_PROD;
    public string urlDev = KVConfig.DEFAULT_URL_DEV;
    public bool devMode;
    public Action<Action<string?>> advertisingIdProvider = static done => done(null);

    public bool showSessionDebug;
    public int loadTimeFrames = 10;

    public Func<IAdMediation> adMediation = static () => new DesktopAdMediation();
    public Func<string, IAttributionSdk> attributionSdk = DesktopAttributionSdk.GetInstance;

    // the back key's owner of the frame
    public int backFrame = -1;
    public BackLayer backTop;
    public bool backUsed;

    /// <summary>The current world's.</summary>
    public static KitRegistry current => World.current.Local<KitRegistry>();
}
