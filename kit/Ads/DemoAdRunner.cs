/*
 * Runs the demo ads on one canvas for DesktopAdMediation, which gets its runner from Create and
 * passes in delays and callbacks. Update drives everything in unscaled time: it counts down the
 * timers, then advances a showing full-screen ad through TickScreen, then handles the back key.
 * ShowFullScreen stores the callbacks of one show, and Close hides the ad and drops them, so a
 * show ends exactly once. The banner and the full-screen ad share _bannerWasVisible, which holds
 * the banner's wanted state while an ad covers it. The status screen and the banner are built on
 * first use, the full-screen ad up front.
 */
using System.Globalization;
using System.Numerics;
using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>
/// The demo mediation's presence in the world: its timers, and its full-screen ad and banner on a
/// canvas above every other one.
/// </summary>
internal sealed class DemoAdRunner : Behaviour
{
    public const int SORTING_ORDER = 1000;
    public const string APP_NAME = "Block Garden";

    private static readonly Color Night = new(0.07f, 0.09f, 0.15f, 1f);
    private static readonly Color Cream = Color.FromBytes(0xfd, 0xf4, 0xe0);
    private static readonly Color Ink = Color.FromBytes(0x23, 0x2a, 0x3a);
    private static readonly Color Leaf = Color.FromBytes(0x3d, 0xb8, 0x5c);
    private static readonly Color Sun = Color.FromBytes(0xff, 0xc8, 0x2e);

    /// <summary>
    /// Seconds left and what to run then. Entries stay in the order they were added, and new ones
    /// go to the end, which the loop in Update relies on.
    /// </summary>
    private readonly List<(float left, Action action)> _timers = [];
    private DesktopAdMediation _sdk = null!;
    private CanvasScaler _scaler = null!;

    // full-screen ad
    private GameObject _screen = null!;
    private Text _tAd = null!, _tTagline = null!, _tInstall = null!, _tFooter = null!, _tCountdown = null!, _tProgress = null!, _tRating = null!;
    private GameObject _countdown = null!, _progress = null!;
    private Button _bClose = null!, _bInstall = null!;
    private Image _fill = null!;
    /// <summary>
    /// _rewardGiven latches once the reward callback has run, so later ticks of the same show can't
    /// reward again.
    /// </summary>
    private bool _isRewarded, _rewardGiven;
    private float _left, _duration;
    /// <summary>
    /// The callbacks of the current show only: ShowFullScreen sets them and Close clears them.
    /// </summary>
    private Action? _onClose, _onReward, _onClick;

    // the mediation's own status screen, for testers
    private GameObject? _status;
    private Text? _tStatus;

    // banner
    private GameObject? _banner;
    /// <summary>
    /// The banner state to restore when the full-screen ad closes; it has meaning only while one
    /// shows.
    /// </summary>
    private bool _bannerWasVisible;
    private Text? _tBannerTagline, _tBannerPlay;

    /// <summary>
    /// The screen object's own active flag is the only record of a showing ad. The mediation
    /// refuses a second show by it, and Close and SetBannerVisible branch on it.
    /// </summary>
    public bool isShowingFullScreen => _screen.activeSelf;

    public static DemoAdRunner Create(DesktopAdMediation sdk)
    {
        var canvas = KitStyle.PersistentCanvas("DemoAdsCanvas", SORTING_ORDER);
        var runner = canvas.gameObject.AddComponent<DemoAdRunner>();
        runner._sdk = sdk;
        runner._scaler = canvas.GetComponent<CanvasScaler>()!;
        // The screen must exist before the runner is handed out, as isShowingFullScreen reads
        // _screen without a null check.
        runner.BuildScreen(canvas.rectTransform);
        return runner;
    }

    /// <summary>
    /// The action runs from Update, never inside this call, even for zero seconds. There is no way
    /// to cancel it, so the action must still be valid when it runs.
    /// </summary>
    public void After(float seconds, Action action) => _timers.Add((seconds, action));

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        // Set each frame so that a resized window is followed: 1600x900 gives 1, while 900x1600 or
        // a square window gives 0.
        _scaler.matchWidthOrHeight = Screen.width > Screen.height ? 1f : 0f;
        // Count is read again on each pass, so a timer added by an action is reached in this same
        // loop and loses this frame's dt too: 0.8 s added in a 0.1 s frame leaves it with 0.7 s.
        for (int i = 0; i < _timers.Count; i++)
        {
            var (left, action) = _timers[i];
            left -= dt;
            if (left > 0f)
            {
                // The tuple is a copy, so the reduced time has to be written back.
                _timers[i] = (left, action);
                continue;
            }
            // Removed before it runs, so the action can add timers without upsetting the index,
            // and one that throws isn't run again next frame. Stepping i back keeps the entry that
            // moved into this place from being skipped.
            _timers.RemoveAt(i--);
            action();
        }
        if (isShowingFullScreen) TickScreen(dt);
        // Comes after TickScreen, so a close button that appeared in this frame can already be
        // pressed.
        if (BackKey.Take(BackLayer.Ad)) Back();
    }

    /// <summary>Presses the full-screen ad's close button, as a player does, once it shows; false when there is none to press.</summary>
    public bool PressClose()
    {
        if (!isShowingFullScreen || !_bClose.gameObject.activeSelf) return false;
        _bClose.Click();
        return true;
    }

    /// <summary>The back key: the status screen goes first; an ad only once its close button shows.</summary>
    private void Back()
    {
        if (isShowingStatus) _status!.SetActive(false);
        else if (_bClose.gameObject.activeSelf) _bClose.Click();
    }

    // ---- full-screen ad ----

    public void ShowFullScreen(bool isRewarded, float duration, Action onClick, Action onReward, Action onClose)
    {
        _isRewarded = isRewarded;
        _rewardGiven = false;
        // The floor of 0.1 s keeps the division in TickScreen away from zero when the duration is
        // set to zero or less.
        _duration = MathF.Max(0.1f, duration);
        _left = _duration;
        _onClick = onClick;
        _onReward = onReward;
        _onClose = onClose;
        RefreshScreenTexts();
        // An interstitial starts with the countdown in the corner and no close button; a rewarded
        // ad starts with the close button and the progress bar.
        _countdown.SetActive(!isRewarded);
        _bClose.gameObject.SetActive(isRewarded);
        _progress.SetActive(isRewarded);
        _screen.SetActive(true);
        // a full-screen ad covers the banner too
        _bannerWasVisible = _banner is not null && _banner.activeSelf;
        _banner?.SetActive(false);
        // Fills in the first countdown or progress values at once, without using up time, so the
        // previous show's values aren't seen until the next Update.
        TickScreen(0f);
    }

    /// <summary>
    /// Advances the showing ad by dt seconds; zero only redraws it. With 5 s in all and 1.2 s left,
    /// a rewarded ad's bar stands at 1 - 1.2 / 5 = 0.76 and its text says 2 seconds.
    /// </summary>
    private void TickScreen(float dt)
    {
        if (_left > 0f) _left -= dt;
        if (_isRewarded)
        {
            _fill.fillAmount = 1f - MathF.Max(0f, _left) / _duration;
            if (_left <= 0f && !_rewardGiven)
            {
                // Set before the callback, so nothing the callback does can lead to a second
                // reward.
                _rewardGiven = true;
                _onReward?.Invoke();
            }
            _tProgress.text = _rewardGiven ? _sdk.T("Reward earned!") : I18nManager.Fill(_sdk.T("Reward in {0} s"), Seconds());
            return;
        }
        _tCountdown.text = Seconds().ToString(CultureInfo.InvariantCulture);
        // The countdown's own active flag makes this swap happen once per show.
        if (_left <= 0f && _countdown.activeSelf)
        {
            _countdown.SetActive(false);
            _bClose.gameObject.SetActive(true);
        }
    }

    private void RefreshScreenTexts()
    {
        _tAd.text = _sdk.T("Ad");
        _tTagline.text = _sdk.T("Match the blocks, grow a garden!");
        _tInstall.text = _sdk.T("INSTALL");
        _tFooter.text = _sdk.T("Demo ad: nothing is installed.");
        // the rating is a number: written with the language's decimal mark
        var i18n = KVManager.instance?.i18nManager;
        _tRating.text = "\u2605\u2605\u2605\u2605\u2605  " + (i18n is not null ? i18n.FormatNumber(Rating, "0.0") : Rating.ToString("0.0", CultureInfo.InvariantCulture));
    }

    private const double Rating = 4.8;

    /// <summary>
    /// Rounds up, so 2.1 s reads as 3 and 0.01 s as 1; zero appears only when the time is up.
    /// </summary>
    private int Seconds() => (int)MathF.Ceiling(MathF.Max(0f, _left));

    private void Close()
    {
        // A press with no ad showing does nothing, so onClose is raised once per show.
        if (!isShowingFullScreen) return;
        _screen.SetActive(false);
        if (_bannerWasVisible) _banner?.SetActive(true);
        // The callbacks are cleared before onClose runs, because its handler may show the next ad
        // at once. Clearing them afterwards would wipe that ad's callbacks. A rewarded ad closed
        // early loses its onReward here too.
        var close = _onClose;
        _onClose = _onReward = _onClick = null;
        close?.Invoke();
    }

    /// <summary>
    /// Builds the ad once, for both formats. Texts that depend on the language stay empty here, as
    /// RefreshScreenTexts fills them before each show.
    /// </summary>
    private void BuildScreen(RectTransform canvas)
    {
        var screen = UIFactory.CreateImage("FullScreenAd", canvas, Night);
        screen.rectTransform.Stretch();
        _screen = screen.gameObject;

        var adBadge = Rounded("AdBadge", screen.transform, Sun, 40f);
        adBadge.rectTransform.Place(new Vector2(0f, 1f), new Vector2(56f, -70f), new Vector2(240f, 84f));
        _tAd = Label("tAd", adBadge.transform, "Ad", 46, Ink, bold: true);

        var corner = new Vector2(1f, 1f);
        var cornerAt = new Vector2(-56f, -56f);
        var countdown = UIFactory.CreateImage("Countdown", screen.transform, new Color(1f, 1f, 1f, 0.18f));
        countdown.shape = ImageShape.Circle;
        countdown.raycastTarget = false;
        countdown.rectTransform.Place(corner, cornerAt, new Vector2(140f, 140f));
        _tCountdown = Label("tCountdown", countdown.transform, "3", 70, Color.white, bold: true);
        _countdown = countdown.gameObject;

        var close = UIFactory.CreateImage("bClose", screen.transform, Color.white);
        close.shape = ImageShape.Circle;
        // Same corner, offset and size as the countdown, which it replaces when the time is up.
        close.rectTransform.Place(corner, cornerAt, new Vector2(140f, 140f));
        var x = UIFactory.CreateImage("Icon", close.transform, Ink, KitIcons.Close);
        x.raycastTarget = false;
        x.rectTransform.Stretch(28f, 28f, 28f, 28f);
        _bClose = close.gameObject.AddComponent<Button>();
        _bClose.isMain = true; // Enter closes the ad once it can be closed
        _bClose.onClick.AddListener(Close);

        var card = Rounded("Card", screen.transform, Cream, 80f);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(1040f, 1760f));
        var art = UIFactory.CreateImage("Art", card.transform, Color.white, KitArt.AdGarden);
        art.raycastTarget = false;
        art.preserveAspect = true;
        art.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(820f, 820f));
        var title = Label("tTitle", card.transform, APP_NAME, 118, Ink, bold: true);
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -920f), new Vector2(940f, 150f));
        _tTagline = Label("tTagline", card.transform, "", 66, Ink, oneLine: false);
        _tTagline.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -1080f), new Vector2(900f, 190f));
        _tRating = Label("tRating", card.transform, "", 64, Sun, bold: true);
        _tRating.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -1290f), new Vector2(800f, 100f));

        var install = Rounded("bInstall", card.transform, Leaf, 100f);
        install.raycastTarget = true;
        install.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(720f, 200f));
        _tInstall = Label("tInstall", install.transform, "", 88, Color.white, bold: true);
        _tInstall.rectTransform.Stretch(40f, 10f, 40f, 10f);
        _bInstall = install.gameObject.AddComponent<Button>();
        // Looks up _onClick at press time, so this one listener serves each later show. Pressing
        // it leaves the ad open.
        _bInstall.onClick.AddListener(() => _onClick?.Invoke());

        var progress = UIFactory.CreateRect("Progress", screen.transform).Place(new Vector2(0.5f, 0f), new Vector2(0f, 210f), new Vector2(960f, 150f));
        var track = Rounded("Track", progress, new Color(1f, 1f, 1f, 0.18f), 20f);
        track.rectTransform.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(960f, 40f));
        _fill = Rounded("Fill", track.transform, Sun, 20f);
        // A filled image lets TickScreen move the bar through fillAmount alone, without resizing
        // it.
        _fill.imageType = ImageType.Filled;
        _fill.fillMethod = FillMethod.Horizontal;
        _fill.rectTransform.Stretch();
        _tProgress = Label("tProgress", progress, "", 54, Color.white, bold: true);
        _tProgress.rectTransform.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(960f, 90f));
        _progress = progress.gameObject;

        _tFooter = Label("tFooter", screen.transform, "", 42, new Color(1f, 1f, 1f, 0.6f), oneLine: false);
        _tFooter.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(1100f, 80f));

        _screen.SetActive(false);
    }

    // ---- status screen ----

    public bool isShowingStatus => _status is not null && _status.activeSelf;

    /// <summary>The testers' view of the mediation: one line per fact, above everything, until closed.</summary>
    public void ShowStatus(IReadOnlyList<string> lines)
    {
        // Built on first use and then kept; later calls only replace the text, which is a snapshot
        // and doesn't follow changes while open.
        if (_status is null) BuildStatus((RectTransform)transform);
        _tStatus!.text = string.Join("\n", lines);
        _status!.SetActive(true);
    }

    private void BuildStatus(RectTransform canvas)
    {
        var backdrop = UIFactory.CreateImage("MediationStatus", canvas, Night.WithAlpha(0.85f));
        backdrop.rectTransform.Stretch();
        var card = Rounded("Card", backdrop.transform, Cream, 60f);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1040f, 1100f));
        var title = Label("tTitle", card.transform, "Demo mediation", 72, Ink, bold: true);
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(900f, 110f));
        // Calls KitStyle directly, not the Label helper, for wrapped text that starts at the upper
        // left.
        _tStatus = KitStyle.Label("tStatus", card.transform, "", 48, Ink, false, TextAnchor.UpperLeft, false);
        _tStatus.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -220f), new Vector2(900f, 640f));
        var ok = Rounded("bClose", card.transform, Leaf, 70f);
        ok.raycastTarget = true;
        ok.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(520f, 150f));
        Label("tClose", ok.transform, "Close", 64, Color.white, bold: true);
        var status = backdrop.gameObject;
        var bOk = ok.gameObject.AddComponent<Button>();
        bOk.isMain = true;
        bOk.onClick.AddListener(() => status.SetActive(false));
        _status = status;
    }

    // ---- banner ----

    public void CreateBanner(BannerPosition position, Action onClick)
    {
        // Only the first call builds a banner; a later one keeps the first position and click
        // callback.
        if (_banner is not null) return;
        var canvas = (RectTransform)transform;
        var anchor = position == BannerPosition.TopCenter ? new Vector2(0.5f, 1f) : new Vector2(0.5f, 0f);
        var strip = Rounded("DemoBanner", canvas, Color.white, 30f);
        strip.raycastTarget = true;
        // The 12 unit gap points inwards from the anchored edge, so its sign differs between top
        // and bottom.
        strip.rectTransform.Place(anchor, new Vector2(0f, position == BannerPosition.TopCenter ? -12f : 12f), new Vector2(1160f, 160f));
        strip.gameObject.AddComponent<Button>().onClick.AddListener(onClick);

        var icon = Rounded("Icon", strip.transform, Leaf.WithAlpha(0.15f), 24f);
        icon.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(128f, 128f));
        var art = UIFactory.CreateImage("Art", icon.transform, Color.white, KitArt.AdGarden);
        art.raycastTarget = false;
        art.preserveAspect = true;
        art.rectTransform.Stretch(6f, 6f, 6f, 6f);

        var title = Label("tTitle", strip.transform, APP_NAME, 52, Ink, bold: true, TextAnchor.MiddleLeft);
        title.rectTransform.Place(new Vector2(0f, 1f), new Vector2(170f, -14f), new Vector2(540f, 70f));
        _tBannerTagline = Label("tTagline", strip.transform, "", 40, Ink.WithAlpha(0.7f), bold: false, TextAnchor.MiddleLeft);
        _tBannerTagline.rectTransform.Place(new Vector2(0f, 0f), new Vector2(170f, 16f), new Vector2(620f, 62f));

        var badge = Rounded("AdBadge", strip.transform, Sun, 14f);
        badge.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-282f, -16f), new Vector2(160f, 46f));
        // RefreshBannerTexts finds this label by the path AdBadge/tAd, so the two object names
        // must change together with that path.
        Label("tAd", badge.transform, _sdk.T("Ad"), 28, Ink, bold: true);

        var play = Rounded("Play", strip.transform, Leaf, 50f);
        play.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-22f, 0f), new Vector2(240f, 104f));
        _tBannerPlay = Label("tPlay", play.transform, "", 50, Color.white, bold: true);
        _tBannerPlay.rectTransform.Stretch(16f, 6f, 16f, 6f);

        _banner = strip.gameObject;
        // Starts hidden with an empty tagline and button text; SetBannerVisible fills them in
        // before showing it.
        _banner.SetActive(false);
    }

    public void SetBannerVisible(bool visible)
    {
        if (_banner is null) return;
        if (isShowingFullScreen)
        {
            _bannerWasVisible = visible; // shown again when the full-screen ad closes
            return;
        }
        if (visible) RefreshBannerTexts();
        _banner.SetActive(visible);
    }

    /// <summary>Puts the ads' texts into the player's language again, as the game's own texts are.</summary>
    public void RefreshTexts()
    {
        // Done even while an ad covers the banner, because Close shows the banner again without
        // refreshing its texts.
        RefreshBannerTexts();
        if (!isShowingFullScreen) return;
        RefreshScreenTexts();
        // Rewrites the reward progress line in the new language with no time passing.
        TickScreen(0f);
    }

    private void RefreshBannerTexts()
    {
        if (_banner is null) return;
        _tBannerTagline!.text = _sdk.T("Play free now");
        _tBannerPlay!.text = _sdk.T("PLAY");
        var badge = _banner.transform.Find("AdBadge/tAd")?.GetComponent<Text>();
        if (badge is not null) badge.text = _sdk.T("Ad");
    }

    // ---- pieces ----

    private static Image Rounded(string name, Transform parent, Color color, float radius) => KitStyle.Rounded(name, parent, color, radius);

    private static Text Label(string name, Transform parent, string text, int size, Color color, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter, bool oneLine = true)
    {
        var t = KitStyle.Label(name, parent, text, size, color, bold, align, oneLine);
        // Fills the parent with a small margin by default; callers that need a fixed spot call
        // Place or Stretch on the result afterwards.
        t.rectTransform.Stretch(10f, 4f, 10f, 4f);
        return t;
    }
}
