using System.Collections;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Korvane.Engine;
using Korvane.Vostrel;
using Debug = Korvane.Engine.Debug;

namespace Korvane;

/// <summary>
/// Base of every game component: the registry of the objects that exist once per scene, show and
/// hide, delayed and repeating callbacks, and the test-build debug log.
/// </summary>
public abstract partial class KVBehaviour : Behaviour
{
    // The registry of this component's world: non-owning, written by the component each entry
    // names, never cleared; a new world starts with an empty one.
    private GameRegistry? _registry;

    protected bool isQuitting;
    private Color _logColor;

    internal GameRegistry registry => _registry ??= gameObject.world.Local<GameRegistry>();

    public Game game { get => registry.game!; protected set => registry.game = value; }
    public DataManager dataManager { get => registry.dataManager!; protected set => registry.dataManager = value; }
    public ResourcesManager resourcesManager { get => registry.resourcesManager!; protected set => registry.resourcesManager = value; }
    public Player player { get => registry.player!; protected set => registry.player = value; }
    public Cam cam { get => registry.cam!; protected set => registry.cam = value; }

    /// <summary>The kit's root object; only the creation hook fills it.</summary>
    public KVManager kvManager
    {
        get => registry.kvManager!;
        private set { }
    }

    protected override void Awake()
    {
        var r = registry;
        if (r.kvManager is null) r.kvManager = KVManager.instance;
    }

    protected override void OnApplicationQuit() => isQuitting = true;

    protected override void OnDestroy()
    {
        // shutdown destroys in no defined order: clean-up runs only for a destruction during play
        if (!isQuitting) OnDestroyNotQuitting();
    }

    protected virtual void OnDestroyNotQuitting() { }

    public virtual void Display() => gameObject.SetActive(true);

    public virtual void Hide() => gameObject.SetActive(false);

    // ---- callbacks ----

    /// <summary>Calls <paramref name="lambda"/> once after <paramref name="delay"/> seconds, never inside this call.</summary>
    public Routine InvokeCallback(float delay, Action lambda, bool unscaleTIme = false) =>
        StartRoutine(_InvokeCallback(delay, lambda, unscaleTIme));

    /// <summary>Calls <paramref name="lambda"/> after <paramref name="delay"/>, then every <paramref name="repeatRate"/> seconds until stopped.</summary>
    public Routine InvokeCallbackRepeating(float delay, float repeatRate, Action lambda, bool unscaleTIme = false) =>
        StartRoutine(_InvokeCallbackRepeating(delay, repeatRate, lambda, unscaleTIme));

    private static object Wait(float seconds, bool unscaled) =>
        unscaled ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);

    private static IEnumerator _InvokeCallback(float delay, Action lambda, bool unscaled)
    {
        yield return Wait(delay, unscaled);
        lambda();
    }

    private static IEnumerator _InvokeCallbackRepeating(float delay, float repeatRate, Action lambda, bool unscaled)
    {
        yield return Wait(delay, unscaled);
        while (true)
        {
            lambda();
            yield return Wait(repeatRate, unscaled);
        }
    }

    // ---- screen ----

    public float ScreenScaleW() => Screen.width / (float)Screen.referenceWidth;

    public float ScreenScaleH() => Screen.height / (float)Screen.referenceHeight;

    // ---- debug log, test builds only ----

    [MethodImpl(MethodImplOptions.NoInlining)]
    protected void Log(object? msg) => PrettyLog(msg, Debug.Log);

    [MethodImpl(MethodImplOptions.NoInlining)]
    protected void LogWarning(object? msg) => PrettyLog(msg, Debug.LogWarning);

    [MethodImpl(MethodImplOptions.NoInlining)]
    protected void LogError(object? msg) => PrettyLog(msg, Debug.LogError);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PrettyLog(object? msg, Action<object?> logCallback)
    {
        if (!KVManager.IsTestBuild()) return; // no stack capture outside test builds
        // read from the frame itself, as a native build keeps it
        var frame = new StackTrace(false).GetFrame(2);
        var method = frame is null ? null : DiagnosticMethodInfo.Create(frame);
        // "Namespace.Outer+Inner`1[[...]]": the namespace, and the innermost type's own name
        string typeName = method?.DeclaringTypeName ?? "";
        if (typeName.IndexOf('[') is int args and >= 0) typeName = typeName[..args];
        int nested = typeName.IndexOf('+');
        int dot = (nested < 0 ? typeName : typeName[..nested]).LastIndexOf('.');
        int name = Math.Max(dot, typeName.LastIndexOf('+')) + 1;
        logCallback(FormatLog(dot < 0 ? "" : typeName[..dot], typeName[name..], method?.Name ?? "", msg));
    }

    internal static string FormatLog(string ns, string cls, string method, object? msg) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}.{1}.{2} :: {3} \n", ns, cls, method, msg);

    /// <summary>A stable colour per class for log output: hue from the class name, saturation drawn once.</summary>
    internal Color logColor
    {
        get
        {
            var v = new Vector4(_logColor.r, _logColor.g, _logColor.b, _logColor.a);
            if (v.LengthSquared() < 9.9999994e-11f)
            {
                float hue = (Fnv1a(GetType().Name) % 360u) / 360f;
                _logColor = Color.HSVToRGB(hue, Engine.Random.Range(0.6f, 0.8f), 0.8f, true);
            }
            return _logColor;
        }
    }

    /// <summary>32-bit FNV-1a over the UTF-16 code units.</summary>
    internal static uint Fnv1a(string text)
    {
        uint hash = 2166136261u;
        foreach (char c in text) hash = unchecked((hash ^ c) * 16777619u);
        return hash;
    }
}
