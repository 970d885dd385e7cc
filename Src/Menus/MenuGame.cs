using System.Collections;
using System.Globalization;
using System.Numerics;
using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane;

/// <summary>
/// The head-up display while a level is played: health stars, passengers aboard, the delivered
/// counter, the back button and the tutorial panels that freeze the game until closed.
/// </summary>
public sealed class MenuGame : KVBehaviour
{
    public const int TUTO_MOVE = 0;
    public const int TUTO_CLIENT = 1;
    public const int TUTO_CRASH = 2;

    public Button bBack = null!;
    public Text tClientAmount = null!;
    public RectTransform? clientCounter;
    private Tween? counterTween;
    public List<RectTransform> stars = [];
    private int starID = -1;
    /// <summary>The passenger icons of the level's seats, left to right.</summary>
    public List<RectTransform> clients = [];
    public int clientID;
    /// <summary>Every seat the row can hold, left to right: a slot whose first child is its passenger icon.</summary>
    public List<RectTransform> seats = [];
    /// <summary>The card behind the seats, sized to the seats shown.</summary>
    public RectTransform? seatRow;
    public float seatPitch = 116f;
    public float seatRowPadding = 30f;
    public List<GameObject> tutos = [];
    public List<Button> buttonsTuto = [];
    /// <summary>The hint button and what it opens.</summary>
    public Hints? hints;
    /// <summary>The time scale before the first open panel froze the game: a tester's need not be 1.</summary>
    private float _scaleBeforePanel = 1f;

    protected override void Start()
    {
        bBack.onClick.AddListener(() => MenuFlow.ThenSetState(this, States.Home));
        for (int i = 0; i < buttonsTuto.Count; i++)
        {
            int id = i;
            buttonsTuto[i].onClick.AddListener(() => ShowTuto(id, false));
        }
        starID = stars.Count - 1;
    }

    protected override void OnEnable()
    {
        var map = game.map;
        if (!map.IsAlive()) return;
        if (map!.isTutoMap == 1 && !game.IsFirstTimeMove())
        {
            game.menuGame.ShowTuto(TUTO_MOVE, true);
            game.SetFirstTimeMove(true);
        }
        if (map.isTutoMap == 2 && !game.IsFirstTimeCrash())
        {
            game.menuGame.ShowTuto(TUTO_CRASH, true);
            game.SetFirstTimeCrash(true);
        }
    }

    protected override void OnDisable()
    {
        // only a tester's jump hides the HUD over an open panel: the game must not stay frozen
        bool open = false;
        foreach (var t in tutos)
        {
            if (!t.IsAlive() || !t.activeSelf) continue;
            t.SetActive(false);
            open = true;
        }
        if (open) Time.timeScale = _scaleBeforePanel;
    }

    protected override void Update()
    {
        // the platform's back (Escape on a desktop): an open tutorial closes as its button does, once
        // that takes a tap; else it is the back button
        if (!BackKey.Take(BackLayer.Game)) return;
        if (hints.IsAlive() && hints!.Back()) return;
        int open = tutos.FindIndex(t => t.activeSelf);
        if (open < 0) bBack.Click();
        else if (open < buttonsTuto.Count) buttonsTuto[open].Click();
    }

    public void ResetUI()
    {
        var taxi = game.CurrentTaxi();
        // one star per health point: a level that starts with less shows fewer
        int health = taxi?.health ?? stars.Count;
        // the last attempt's shrinks, shakes and pops would otherwise finish over this one
        for (int i = 0; i < stars.Count; i++)
        {
            Tweens.Kill(stars[i]);
            stars[i].localEulerAngles = Vector3.Zero;
            stars[i].localScale = i < health ? Vector3.One : Vector3.Zero;
        }
        ShowSeats(taxi?.maxClientAmount ?? clients.Count);
        starID = Math.Clamp(health, 0, stars.Count) - 1;
    }

    /// <summary>
    /// Shows the first <paramref name="count"/> seats, all empty, centred on a row fitted to them;
    /// their icons become the passenger icons.
    /// </summary>
    public void ShowSeats(int count)
    {
        if (seats.Count > 0)
        {
            count = Math.Clamp(count, 1, seats.Count);
            clients.Clear();
            for (int i = 0; i < seats.Count; i++)
            {
                seats[i].gameObject.SetActive(i < count);
                seats[i].anchoredPosition = new Vector2((i - (count - 1) * 0.5f) * seatPitch, 0f);
                var icon = (RectTransform)seats[i].GetChild(0);
                Tweens.Kill(icon);
                icon.localScale = Vector3.Zero;
                if (i < count) clients.Add(icon);
            }
            if (seatRow.IsAlive()) seatRow!.sizeDelta = seatRow.sizeDelta with { X = count * seatPitch + seatRowPadding };
        }
        else
        {
            foreach (var c in clients)
            {
                Tweens.Kill(c);
                c.localScale = Vector3.Zero;
            }
        }
        clientID = 0;
    }

    public void UpdateClientAmount(int clientArrived)
    {
        int max = game.map.IsAlive() ? game.map!.maxClient : 0;
        tClientAmount.text = clientArrived.ToString(CultureInfo.InvariantCulture) + " / " + max.ToString(CultureInfo.InvariantCulture);
        // one punch at a time: the previous one ends on its rest scale first
        counterTween?.Kill(true);
        counterTween = clientCounter.IsAlive() ? clientCounter!.TweenPunchScale(new Vector3(0.2f), 0.3f, 2, 0f) : null;
        if (clientArrived > 0) GameAudio.Play(GameAudio.DELIVER);
    }

    /// <summary>Hides the rightmost star still shown; stars never come back within a level.</summary>
    public void StarLoseAnim()
    {
        if (starID < 0) return;
        var star = stars[starID--];
        star.TweenShakeRotation(0.4f, new Vector3(0f, 0f, 30f), 8, 10f, true, true);
        star.TweenScale(1.3f, 0.2f).OnComplete(() => star.TweenScale(0f, 0.8f).SetEase(Ease.InQuart));
        GameAudio.Play(GameAudio.RUN_AWAY); // a lost star always throws a passenger out
    }

    public void AddClient()
    {
        game.GetComponent<GameAudio>()?.OnBoard();
        if (clients.Count == 0) return;
        int i = clientID;
        clientID = i + 1;
        if (clientID > clients.Count)
        {
            clientID = clients.Count;
            i = clients.Count - 1;
        }
        PopClient(clients[i], 1f, 0.8f, Ease.OutBack);
    }

    public void RemoveClient()
    {
        clientID = Math.Max(0, clientID - 1);
        if (clientID < clients.Count) PopClient(clients[clientID], 0f, 0.6f, Ease.InBack);
    }

    // a seat taken and freed again quickly must end empty: the newer tween replaces the older
    private static void PopClient(RectTransform icon, float scale, float duration, Ease ease)
    {
        Tweens.Kill(icon);
        icon.TweenScale(scale, duration).SetEase(ease);
    }

    /// <summary>Opens or closes a tutorial panel; game time stands still while one is open.</summary>
    public void ShowTuto(int id, bool show)
    {
        if (id < 0 || id >= tutos.Count || id >= buttonsTuto.Count)
        {
            Debug.LogWarning($"[MenuGame] No tutorial panel {id}.");
            return;
        }
        bool wasOpen = tutos.Exists(t => t.activeSelf);
        tutos[id].SetActive(show);
        var button = buttonsTuto[id];
        button.interactable = false;
        StartRoutine(SetInteractable(button));
        if (show && !wasOpen) _scaleBeforePanel = Time.timeScale;
        if (show) Time.timeScale = 0f;
        else if (wasOpen && !tutos.Exists(t => t.activeSelf)) Time.timeScale = _scaleBeforePanel;
    }

    private static IEnumerator SetInteractable(Button btn)
    {
        // real time: the game is frozen while the panel shows
        yield return new WaitForSecondsRealtime(2f);
        btn.interactable = true;
    }
}
