using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane;

/// <summary>
/// The game's sounds, all through the kit's sound manager so its switches and repeat guards apply:
/// the music from start-up, a tap on every button, the end-of-level jingles, and the sounds of
/// play that the HUD and the taxi report.
/// </summary>
public sealed class GameAudio : KVBehaviour
{
    public const string MUSIC = "music";
    public const string TAP = "tap";
    public const string PICKUP = "pickup";
    public const string BOARD = "board";
    public const string DELIVER = "deliver";
    public const string HIT = "hit";
    public const string RUN_AWAY = "runaway";
    public const string STAR = "star";
    public const string WIN = "win";
    public const string LOSE = "lose";

    public float musicVolume = 0.45f;

    /// <summary>The passenger's hop into the taxi, between the pickup and the door.</summary>
    public float boardDelay = 0.35f;

    private Transform? _taxiWithEars;

    private static SoundManager? sound => KVManager.instance?.soundManager;

    /// <summary>Plays one of the game's effects; the guard key keeps a burst of the same event to one sound.</summary>
    public static void Play(string effect, float volume = 1f, float pitch = 1f) => sound?.PlayEffect(effect, volume, pitch, "", 0.03f);

    protected override void Start()
    {
        game.StateMachine.onStateChanged += OnStateChanged;
        // every button of the game's menus and of the kit's panel clicks
        foreach (var button in Scene.FindObjectsOfType<Button>(includeInactive: true)) button.onClick.AddListener(() => Play(TAP, 0.7f));
        StartMusic();
    }

    protected override void Update()
    {
        // music switched on after a start without it: there was no track to resume
        if (sound is { } s && s.GetMusicAudiosource() is null) StartMusic();
        ListenToTaxi();
    }

    private void StartMusic()
    {
        var kv = KVManager.instance;
        if (kv is null || !kv.kvConfig.SoundMusic || !kv.dataManager.GetSoundMusic()) return;
        sound?.PlayMusic(MUSIC, musicVolume);
    }

    private void OnStateChanged(States state)
    {
        if (state == States.Win) Play(WIN, 0.9f);
        else if (state == States.Lose) Play(LOSE, 0.9f);
    }

    /// <summary>Each new map's taxi gets the listener that hears its crashes.</summary>
    private void ListenToTaxi()
    {
        var taxi = game.map.IsAlive() ? game.map!.taxi : null;
        if (taxi is null || taxi == _taxiWithEars) return;
        _taxiWithEars = taxi;
        if (taxi.GetComponent<TaxiCrashSound>() is null) taxi.gameObject.AddComponent<TaxiCrashSound>();
    }

    /// <summary>A passenger got in: the pickup at once, the door as they land.</summary>
    public void OnBoard()
    {
        Play(PICKUP);
        InvokeCallback(boardDelay, () => Play(BOARD, 0.8f));
    }
}

/// <summary>The taxi's ears: every solid contact is a crash with traffic.</summary>
public sealed class TaxiCrashSound : KVBehaviour
{
    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        GameAudio.Play(GameAudio.HIT);
        KVManager.instance?.vibrationManager?.HeavyImpact();
    }
}
