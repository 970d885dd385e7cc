using System.Numerics;
using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>
/// The kit's settings panel: switches for sound effects, music and vibration, the privacy button,
/// the language chooser and the version line, whose double tap opens the testers' window.
/// </summary>
[CreationPriority(-10)]
public sealed class SettingManager : BaseManager
{
    public static readonly Color COLOR_ON = new(1f, 1f, 1f, 1f);
    public static readonly Color COLOR_OFF = new(0.7f, 0.7f, 0.7f, 1f);

    /// <summary>Two taps closer than this, in real seconds, open the testers' window.</summary>
    public const float DOUBLE_TAP = 0.3f;

    public GameObject content = null!;
    public Button bClose = null!;
    public Button bCloseBlackBG = null!;
    public Button bDataPrivacy = null!;
    public Button bSoundEffect = null!;
    public Button bSoundMusic = null!;
    public Button bVibration = null!;
    public GameObject panelBts = null!;
    public Button bLang = null!;
    public Transform langsContent = null!;
    public List<LangSelector> langSelectors = [];
    public Text tVersion = null!;
    public Button bVersion = null!;
    public SettingsDebugWindow debugWindow = null!;
    private float _versionLastClick;

    /// <summary>The flag image inside <see cref="bLang"/>.</summary>
    public Image? iLangFlag;
    /// <summary>Where the language entries are laid out (inside the list's panel).</summary>
    public RectTransform? langsGrid;
    /// <summary>The panel's card, whose height says how far up the panel must go to leave the screen.</summary>
    public RectTransform? card;

    private Tween? _slide;
    private bool _open;

    /// <summary>Shown and not yet closed: what the back key closes (the list first, when it is open).</summary>
    public bool isOpen => _open && content.activeInHierarchy;

    protected override void Awake()
    {
        UpdateCanvasScaler();
        kvManager.settingManager = this;
        var config = kvManager.kvConfig;
        bSoundEffect.gameObject.SetActive(config.SoundEffect);
        bSoundMusic.gameObject.SetActive(config.SoundMusic);
        bVibration.gameObject.SetActive(config.Vibration);
        bLang.gameObject.SetActive(false);
        tVersion.text = "v" + Application.version + "  sdk" + KVConfig.VERSION;
        bVersion.onClick.AddListener(OnVersionTap);
    }

    protected override void Start()
    {
        // read before the first frame, after the A/B component's own start has drawn the sample
        string sample = kvManager.abTestingManager.IsAlive() ? kvManager.abTestingManager.GetPlayerSample() : "";
        if (!string.IsNullOrEmpty(sample)) tVersion.text += " (" + sample + ")";
        InitLangs();
        panelBts.SetActive(bSoundEffect.gameObject.activeSelf || bSoundMusic.gameObject.activeSelf
            || bVibration.gameObject.activeSelf || bLang.gameObject.activeSelf);

        bClose.onClick.AddListener(() =>
        {
            _open = false;
            Tweens.Kill(content.transform); // the opening slide too, when it is still under way
            _slide = content.transform.TweenLocalMoveY(OutOfViewY(), 0.5f).SetEase(Ease.InBack).SetUnscaled();
        });
        bCloseBlackBG.onClick.AddListener(() =>
        {
            _open = false;
            Tweens.Kill(content.transform);
            content.SetActive(false);
        });
        bDataPrivacy.onClick.AddListener(() => kvManager.adsManager.DisplayGDPR());
        bSoundEffect.onClick.AddListener(() =>
        {
            kvManager.dataManager.ToggleSoundEffect();
            UpdateIHM();
        });
        bSoundMusic.onClick.AddListener(() =>
        {
            kvManager.dataManager.ToggleSoundMusic();
            kvManager.soundManager.CheckStartStopMusic();
            UpdateIHM();
        });
        bVibration.onClick.AddListener(() =>
        {
            kvManager.dataManager.ToggleVibration();
            // follows the new setting: felt only when vibration was just switched on
            kvManager.vibrationManager.LightImpact(0.03f, "");
            UpdateIHM();
        });
        UpdateIHM();
        debugWindow.Init();
    }

    /// <summary>Shows the panel, with the language list closed.</summary>
    public void Show()
    {
        _open = true;
        content.SetActive(true);
        langsContent.gameObject.SetActive(false);
    }

    /// <summary>Puts the panel, centred, just above the top of the screen, where nothing of it shows.</summary>
    public void PlaceOutOfView()
    {
        Tweens.Kill(content.transform);
        content.transform.localPosition = new Vector3(0f, OutOfViewY(), 0f);
    }

    /// <summary>
    /// The panel's local height, in canvas units, at which its lowest part (the backdrop, or the card
    /// when the card is the taller) sits on the canvas's top edge.
    /// </summary>
    private float OutOfViewY()
    {
        var panel = (RectTransform)content.transform;
        float top = panel.parent is RectTransform canvas ? canvas.rect.yMax : 0f;
        float lowest = panel.rect.yMin;
        if (card.IsAlive()) lowest = MathF.Min(lowest, card!.localPosition.Y + card.rect.yMin * card.localScale.Y);
        return top - lowest;
    }

    protected override void Update()
    {
        if (!BackKey.Take(BackLayer.Settings)) return;
        // the list closes first, as its own close button does; then the panel, as its close button does
        if (langsContent.gameObject.activeSelf) langsContent.gameObject.SetActive(false);
        else bClose.Click();
    }

    // a closed panel stays out of view when the window changes shape under it
    protected override void LateUpdate()
    {
        if (_open || !content.activeSelf || (_slide is { isActive: true })) return;
        float y = OutOfViewY();
        var at = content.transform.localPosition;
        if (at.Y != y || at.X != 0f) content.transform.localPosition = new Vector3(0f, y, at.Z);
    }

    /// <summary>Tints each switch, and shows its on or off icon, from the stored settings.</summary>
    public void UpdateIHM()
    {
        var config = kvManager.kvConfig;
        var data = kvManager.dataManager;
        if (config.SoundEffect) Tint(bSoundEffect, data.GetSoundEffect(), KitIcons.SoundOn, KitIcons.SoundOff);
        if (config.SoundMusic) Tint(bSoundMusic, data.GetSoundMusic(), KitIcons.MusicOn, KitIcons.MusicOff);
        if (config.Vibration) Tint(bVibration, data.GetVibration(), KitIcons.Vibration, KitIcons.VibrationOff);
    }

    private static void Tint(Button button, bool on, string iconOn, string iconOff)
    {
        if (button.image is { } image) image.color = on ? COLOR_ON : COLOR_OFF;
        var icon = button.transform.Find("Icon")?.GetComponent<Image>();
        if (icon is not null) icon.sprite = on ? iconOn : iconOff;
    }

    private void InitLangs()
    {
        var tables = kvManager.i18nManager.i18NResourcesManager.i18ns;
        if (tables.Count < 2) return;
        bLang.gameObject.SetActive(true);
        SetLangFlag();
        var parent = langsGrid ?? langsContent;
        var entries = new List<LangSelector>();
        foreach (string code in tables.Keys)
        {
            var entry = code == KVDataManager.DEFAULT_LANGUAGE && langSelectors.Count > 0 ? langSelectors[0] : LangSelector.Create(parent);
            entry.Init(code, () =>
            {
                SetLangFlag();
                langsContent.gameObject.SetActive(false);
            });
            entries.Add(entry);
        }
        LayOut(entries);
        bLang.onClick.AddListener(() => langsContent.gameObject.SetActive(true));
    }

    private void SetLangFlag()
    {
        var image = iLangFlag ?? bLang.image;
        if (image is not null) image.sprite = kvManager.i18nManager.GetCurrentSprite();
    }

    /// <summary>Two columns, top to bottom, in the order of the table.</summary>
    private static void LayOut(List<LangSelector> entries)
    {
        const float gapX = 40f, gapY = 24f;
        var size = LangSelector.SIZE;
        for (int i = 0; i < entries.Count; i++)
        {
            int col = i % 2, row = i / 2;
            var rect = (RectTransform)entries[i].transform;
            rect.Place(new Vector2(0.5f, 1f), new Vector2((col - 0.5f) * (size.X + gapX), -row * (size.Y + gapY)), size);
        }
    }

    /// <summary>A wide screen follows its height a little more, so the panel still fits.</summary>
    private void UpdateCanvasScaler()
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is not null) scaler.matchWidthOrHeight = Screen.width > Screen.height ? 0.69f : 0f;
    }

    private void OnVersionTap()
    {
        float now = Time.realtimeSinceStartup;
        if (now - _versionLastClick < DOUBLE_TAP) debugWindow.gameObject.SetActive(true);
        _versionLastClick = now;
    }
}
