using System.Globalization;
using System.Numerics;
using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane;

/// <summary>
/// The level list, opened from the home screen: every level with the stars of its best win, those
/// past the furthest reached locked, any other one to play again; at its end the way into the
/// endless towns. It is a panel over Home, not a state of its own: playing from it goes to Playing
/// as the home screen's play button does.
/// </summary>
public sealed class LevelList : KVBehaviour
{
    /// <summary>Grid of the entries, in canvas units.</summary>
    public const int COLUMNS = 4;
    public const float ENTRY_WIDTH = 230f, ENTRY_HEIGHT = 250f, GAP = 40f, TOP_PAD = 24f, BOTTOM_PAD = 40f;
    public const float ENDLESS_WIDTH = 820f, ENDLESS_HEIGHT = 200f;

    /// <summary>The card's top below the screen's, its lowest bottom above the screen's (clear of the banner strip), and the view's insets in it.</summary>
    public const float CARD_TOP = 400f, CARD_BOTTOM = 280f, VIEW_TOP = 125f, VIEW_SIDE = 40f;

    /// <summary>The home screen's button that opens the list.</summary>
    public Button bOpen = null!;
    public Button bBack = null!;
    public Button bEndless = null!;
    public Text tStarsTotal = null!;
    public GameObject panel = null!;
    public ScrollView view = null!;
    public RectTransform content = null!;
    public RectTransform cardArea = null!;
    public readonly List<LevelEntry> entries = [];

    /// <summary>Makes the entry of a level in the content; the builder's look.</summary>
    internal Func<RectTransform, int, LevelEntry> newEntry = null!;

    private sealed class Hook
    {
        public Action<Game>? openEndless;
    }

    /// <summary>
    /// What the "Endless" button does; while none is set the button is not shown. Kept per world,
    /// so set it in the game's world (where the main scene is built).
    /// </summary>
    public static Action<Game>? openEndless
    {
        get => World.current.Local<Hook>().openEndless;
        set => World.current.Local<Hook>().openEndless = value;
    }

    /// <summary>The launch's deep link "screen=levels" opens the list once Home is in.</summary>
    public const string LINK_KEY = "screen", LINK_LEVELS = "levels";

    private bool _linkSeen;

    public bool isOpen => panel.activeSelf;

    protected override void Start()
    {
        bOpen.onClick.AddListener(Open);
        bBack.onClick.AddListener(Close);
        bEndless.onClick.AddListener(() =>
        {
            var endless = openEndless;
            if (endless is null) return;
            Close();
            endless(game);
        });
        game.StateMachine.onStateChanged += OnStateChanged;
    }

    protected override void OnDestroyNotQuitting()
    {
        if (game.IsAlive()) game.StateMachine.onStateChanged -= OnStateChanged;
    }

    // whatever leaves Home (or enters it anew) takes the list away with the screen it lay over
    private void OnStateChanged(States state)
    {
        if (isOpen) panel.SetActive(false);
    }

    protected override void Update()
    {
        if (!_linkSeen)
        {
            _linkSeen = true;
            if (Application.launch.deepLink.TryGetValue(LINK_KEY, out string? screen) && screen == LINK_LEVELS) Open();
        }
        if (isOpen && BackKey.Take(BackLayer.Game)) Close();
    }

    /// <summary>Shows the list over the home screen; only Home offers it.</summary>
    public void Open()
    {
        if (!game.StateMachine.IsCurrentState(States.Home)) return;
        Refresh();
        game.menuHome.Hide();
        panel.SetActive(true);
        // the furthest level in the middle of the view, as far as the ends allow
        int index = Math.Clamp(LevelProgress.Furthest(game), 1, Math.Max(1, entries.Count)) - 1;
        float row = index / COLUMNS * (ENTRY_HEIGHT + GAP);
        view.scrollOffset = TOP_PAD + row - (view.rectTransform.rect.height - ENTRY_HEIGHT) * 0.5f;
    }

    /// <summary>Back to the home screen.</summary>
    public void Close()
    {
        panel.SetActive(false);
        if (game.StateMachine.IsCurrentState(States.Home)) game.menuHome.Display();
    }

    /// <summary>
    /// Plays <paramref name="level"/>: the furthest one as the play button would, an earlier one as
    /// a replay. False, and the list stays, when the level is locked or its map does not load.
    /// </summary>
    public bool Play(int level)
    {
        if (!game.StateMachine.IsCurrentState(States.Home) || !LevelProgress.IsUnlocked(game, level)) return false;
        int? replaying = LevelProgress.Replaying(game);
        if (level >= LevelProgress.Furthest(game))
        {
            if (replaying is not null)
            {
                LevelProgress.EndReplay(game);
                game.Reset();
            }
        }
        else if (replaying != level)
        {
            if (!LevelProgress.StartReplay(game, level)) return false;
            game.Reset();
        }
        Close();
        MenuFlow.ThenSetState(this, States.Playing);
        return true;
    }

    /// <summary>One entry per level of the map count, each with its stars and lock as stored now.</summary>
    public void Refresh()
    {
        int count = LevelProgress.LevelCount(game);
        while (entries.Count > count)
        {
            DestroyImmediate(entries[^1].gameObject);
            entries.RemoveAt(entries.Count - 1);
        }
        while (entries.Count < count)
        {
            var entry = newEntry(content, entries.Count + 1);
            entry.button.onClick.AddListener(() => Play(entry.level));
            entries.Add(entry);
        }
        int furthest = LevelProgress.Furthest(game);
        foreach (var e in entries)
        {
            var look = e.level > furthest ? LevelEntry.Look.Locked : e.level == furthest ? LevelEntry.Look.Next : LevelEntry.Look.Passed;
            e.Show(look, LevelProgress.GetBestStars(e.level));
        }
        int rows = (count + COLUMNS - 1) / COLUMNS;
        float height = TOP_PAD + rows * ENTRY_HEIGHT + Math.Max(0, rows - 1) * GAP;
        bool endless = openEndless is not null;
        bEndless.gameObject.SetActive(endless);
        if (endless)
        {
            bEndless.rectTransform.anchoredPosition = new Vector2(0f, -(height + GAP + ENDLESS_HEIGHT * 0.5f));
            height += GAP + ENDLESS_HEIGHT;
        }
        content.sizeDelta = content.sizeDelta with { Y = height + BOTTOM_PAD };
        FitCard();
        view.scrollOffset = view.scrollOffset; // within the new length
        tStarsTotal.text = game.GetStarsTotal().ToString(CultureInfo.InvariantCulture);
    }

    // the screen may change size while the list is open
    protected override void LateUpdate()
    {
        if (isOpen) FitCard();
    }

    /// <summary>The card as long as the entries need, down to the lowest it may reach; what does not fit scrolls.</summary>
    private void FitCard()
    {
        if (cardArea.parent is not RectTransform screen) return;
        float room = screen.rect.height - CARD_TOP - CARD_BOTTOM;
        float wanted = content.sizeDelta.Y + VIEW_TOP + VIEW_SIDE;
        float height = MathF.Max(0f, MathF.Min(room, wanted));
        if (cardArea.sizeDelta.Y != height) cardArea.sizeDelta = cardArea.sizeDelta with { Y = height };
    }

    /// <summary>Where entry <paramref name="level"/> sits in the content: its centre, from the content's top centre.</summary>
    public static Vector2 EntryCentre(int level)
    {
        int i = level - 1;
        int column = i % COLUMNS, row = i / COLUMNS;
        float x = (column - (COLUMNS - 1) * 0.5f) * (ENTRY_WIDTH + GAP);
        float y = -(TOP_PAD + row * (ENTRY_HEIGHT + GAP) + ENTRY_HEIGHT * 0.5f);
        return new Vector2(x, y);
    }
}

/// <summary>One level of the list: its number, its best stars, a lock while it is out of reach.</summary>
public sealed class LevelEntry : Behaviour
{
    public enum Look { Passed, Next, Locked }

    public int level;
    public Button button = null!;
    public Image face = null!;
    public Image lip = null!;
    public Text tNumber = null!;
    public List<Image> stars = [];
    public Image iLock = null!;

    public Look look { get; private set; }
    public int shownStars { get; private set; }

    /// <summary>Face, lip and number colours of each look.</summary>
    internal (Color face, Color lip, Color ink)[] paints = [];

    internal Color starOn, starOff;

    public void Show(Look look, int best)
    {
        this.look = look;
        shownStars = look == Look.Locked ? 0 : Math.Min(best, stars.Count);
        var (f, l, ink) = paints[(int)look];
        face.color = f;
        lip.color = l;
        tNumber.color = ink;
        // a locked tile takes no press and no focus; a drag on it still scrolls the list
        button.interactable = look != Look.Locked;
        // a locked level has not been reached, so no stars: its lock stands in their place
        iLock.gameObject.SetActive(look == Look.Locked);
        for (int i = 0; i < stars.Count; i++)
        {
            stars[i].gameObject.SetActive(look != Look.Locked);
            stars[i].color = i < shownStars ? starOn : starOff;
        }
    }
}
